using Mumo.Engine;
using Sources.Content;
using Sources.Tools;

namespace Mumo.Desktop;

/// <summary>What <c>mumo play</c> was asked to do.</summary>
/// <param name="Scene">The scene to run.</param>
/// <param name="Frames">How many frames to run, or null to let the other options decide.</param>
/// <param name="Seconds">How many seconds of frames to run, or null.</param>
/// <param name="InputsFile">The input script to feed to the keyboard, or null.</param>
internal sealed record PlayOptions(string Scene, int? Frames = null, float? Seconds = null, string? InputsFile = null);

/// <summary>Runs a scene in the headless host, as the tests do, and prints a <see cref="PlayReport"/>.</summary>
internal static class PlayCommand
{
    /// <summary>Frames run when nothing else decides: one second at 60 frames per second.</summary>
    public const int DefaultFrames = 60;

    /// <summary>Seconds run past an input script's last event when no length is asked for.</summary>
    private const float AfterLastInput = 1f;

    public static int Run(PlayOptions options, IReadOnlyList<string> commandLine, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        if (InputScriptFile.Read(options.InputsFile, error) is not { } read)
        {
            return ExitCode.Usage;
        }
        var inputs = read.Script;

        using var host = new HeadlessHost(new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = commandLine });
        host.Runtime.LogSink += log;
        GameContent.Install();
        var runner = new LevelRunner(host) { Inputs = inputs };
        if (!runner.Start(options.Scene))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {GameLaunch.UnknownScene(options.Scene)}");
            return ExitCode.Usage;
        }
        if (runner.LoadError is { } loadError)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: scene '{options.Scene}' did not load: {loadError}");
            return ExitCode.Failed;
        }
        runner.Run(FramesToRun(options, inputs, host.FrameTime));
        output.WriteLine(runner.Report().ToJson());
        return ExitCode.Ok;
    }

    private static int FramesToRun(PlayOptions options, InputScript? inputs, float frameTime)
    {
        if (options.Frames is { } frames)
        {
            return frames;
        }
        var seconds = options.Seconds ?? (inputs is not null ? inputs.EndTime + AfterLastInput : (float?)null);
        return seconds is { } s ? (int)MathF.Ceiling((s / frameTime) - 1e-4f) : DefaultFrames;
    }
}
