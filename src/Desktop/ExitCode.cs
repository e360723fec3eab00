namespace Mumo.Desktop;

/// <summary>What the program tells the shell when it ends.</summary>
internal static class ExitCode
{
    public const int Ok = 0;

    /// <summary>Something went wrong while running (no display, a file that can't be written, broken content).</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong: an unknown scene, a bad number or size.</summary>
    public const int Usage = 2;
}
