using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>Runs a scene in the headless host, as the tests do, and prints a <see cref="PlayReport"/>.</summary>
internal static class PlayCommand
{
    /// <summary>Frames run when none are asked for: one second at 60 frames per second.</summary>
    public const int DefaultFrames = 60;

    public static int Run(string scene, int frames, IReadOnlyList<string> commandLine, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost(new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = commandLine });
        host.Runtime.LogSink += log;
        if (GameLaunch.InstallAndLoad(scene) is not { } load)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {GameLaunch.UnknownScene(scene)}");
            return ExitCode.Usage;
        }
        host.RunFrames(frames);
        if (load.Error is { } loadError)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: scene '{scene}' did not load: {loadError}");
            return ExitCode.Failed;
        }
        var report = new PlayReport(scene, host.Frames, host.Runtime.Objects.Count, host.Runtime.Errors.Count);
        output.WriteLine(report.ToJson());
        return ExitCode.Ok;
    }
}
