namespace Mumo.Desktop;

/// <summary>What the program tells the shell when it ends.</summary>
internal static class ExitCode
{
    public const int Ok = 0;

    /// <summary>Something went wrong while running (no display, a file that can't be written, broken content).</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong: an unknown scene, a bad number or size.</summary>
    public const int Usage = 2;

    /// <summary>Ended by a signal: 128 and the signal's number, as the shell reports it.</summary>
    public static int Signalled(System.Runtime.InteropServices.PosixSignal signal) => 128 + signal switch
    {
        System.Runtime.InteropServices.PosixSignal.SIGINT => 2,
        System.Runtime.InteropServices.PosixSignal.SIGQUIT => 3,
        _ => 15,
    };
}
