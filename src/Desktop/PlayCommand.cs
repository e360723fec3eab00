using System.Runtime.InteropServices;
using Mumo.Engine;
using Sources.Content;
using Sources.Tools;

namespace Mumo.Desktop;

/// <summary>What <c>mumo play</c> was asked to do.</summary>
/// <param name="Scene">The level to run.</param>
/// <param name="Frames">How many frames to run, or null to let the other options decide.</param>
/// <param name="Seconds">How many seconds of frames to run, or null.</param>
/// <param name="InputsFile">The input script to feed to the keyboard, or null.</param>
/// <param name="GhostFiles">Replay files to race as ghosts: the first as the opponent, the others beside it.</param>
/// <param name="ReplayOutFile">Where to write the recorded run, or null.</param>
/// <param name="Server">The game server to talk to.</param>
/// <param name="Profile">The kind of machine the game behaves as.</param>
/// <param name="DataDir">The game's data folder, or null for a temporary one.</param>
/// <param name="PlayerName">The player's name, or null to type one in as a new player does.</param>
internal sealed record PlayOptions(
    string Scene,
    int? Frames = null,
    float? Seconds = null,
    string? InputsFile = null,
    IReadOnlyList<string>? GhostFiles = null,
    string? ReplayOutFile = null,
    ServerChoice? Server = null,
    AppPlatform Profile = AppPlatform.Desktop,
    string? DataDir = null,
    string? PlayerName = null);

/// <summary>Runs a level in the headless host from the start scene through the screens, as the tests do, and prints a <see cref="PlayReport"/>.</summary>
internal static class PlayCommand
{
    /// <summary>Frames run when nothing else decides: one second at 60 frames per second.</summary>
    public const int DefaultFrames = 60;

    /// <summary>Seconds run past an input script's last event when no length is asked for; a won level ends the run sooner.</summary>
    private const float AfterLastInput = 30f;

    public static int Run(PlayOptions options, IReadOnlyList<string> commandLine, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        if (options.PlayerName is { } name && !Sources.Replay.Data.PlayerNames.IsValid(name))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: -playerName: '{name}' is no name the game takes: {Sources.Replay.Data.PlayerNames.Rule}");
            return ExitCode.Usage;
        }
        // Ended by a signal, the run stops at its next frame and ends as it would have, so its temporary data folder goes too.
        using var stop = new CancellationTokenSource();
        PosixSignal? stoppedBy = null;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stoppedBy = context.Signal;
            stop.Cancel();
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            return Play(options, commandLine, log, output, error, stop.Token);
        }
        catch (OperationCanceledException) when (stoppedBy is { } signal)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: play: stopped by {signal}");
            return ExitCode.Signalled(signal);
        }
    }

    private static int Play(PlayOptions options, IReadOnlyList<string> commandLine, Action<LogLevel, string>? log, TextWriter output, TextWriter error, CancellationToken stopping)
    {
        if (InputScriptFile.Read(options.InputsFile, error) is not { } read)
        {
            return ExitCode.Usage;
        }
        if (ReplayFile.ReadGhosts(options.GhostFiles ?? [], options.Scene, error, out var ghostsFailed) is not { } ghosts)
        {
            return ghostsFailed;
        }

        if (options.DataDir is { } folder && !GameLaunch.UseDataDir(folder, error))
        {
            return ExitCode.Failed;
        }

        var app = new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = commandLine, Platform = options.Profile };
        if (options.DataDir is { } dataDir)
        {
            app.DataFolder = dataDir;
        }
        using var host = new HeadlessHost(app) { Stopping = stopping };
        host.Runtime.LogSink += log;
        using var server = (options.Server ?? ServerChoice.EmbeddedServer).Begin(app.DataFolder);
        GameContent.Install();
        if (!Scenes.Exists(options.Scene) && !Sources.Server.PlayerLevels.IsCode(options.Scene))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {GameLaunch.UnknownScene(options.Scene)}");
            return ExitCode.Usage;
        }
        server.Apply();
        var runner = new LevelRunner(host) { Inputs = read.Script, Ghost = ghosts.FirstOrDefault(), Rivals = [.. ghosts.Skip(1)], PlayerName = options.PlayerName };
        runner.Start(options.Scene);
        if (runner.LoadError is { } loadError)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {options.Scene} did not start: {loadError}");
            return ExitCode.Failed;
        }
        runner.Run(FramesToRun(options, read.Script, host.FrameTime));
        if (options.ReplayOutFile is { } replayOut)
        {
            if (runner.RecordedReplay() is not { } replay)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: --replay-out: nothing was recorded");
                return ExitCode.Failed;
            }
            if (!ReplayFile.Write("--replay-out", replayOut, replay, error))
            {
                return ExitCode.Failed;
            }
        }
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
