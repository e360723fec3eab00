using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>What <c>mumo play</c> was asked to do.</summary>
/// <param name="Scene">The scene to run.</param>
/// <param name="Frames">How many frames to run.</param>
internal sealed record PlayOptions(string Scene, int Frames);

/// <summary>Runs a scene in the headless host, as the tests do, and prints a <see cref="PlayReport"/>.</summary>
internal static class PlayCommand
{
    /// <summary>Frames run when none are asked for: one second at 60 frames per second.</summary>
    public const int DefaultFrames = 60;

    public static int Run(PlayOptions options, IReadOnlyList<string> commandLine, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost(new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = commandLine });
        host.Runtime.LogSink += log;
        if (GameLaunch.InstallAndLoad(options.Scene) is not { } load)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {GameLaunch.UnknownScene(options.Scene)}");
            return ExitCode.Usage;
        }
        host.RunFrames(options.Frames);
        if (load.Error is { } loadError)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: scene '{options.Scene}' did not load: {loadError}");
            return ExitCode.Failed;
        }
        var report = new PlayReport(options.Scene, host.Frames, host.Runtime.Objects.Count, host.Runtime.Errors.Count);
        output.WriteLine(report.ToJson());
        return ExitCode.Ok;
    }
}
