using Mumo.Engine;
using Mumo.Engine.Raylib;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Desktop;

/// <summary>How to start the game in its window.</summary>
/// <param name="DataDir">Where the preferences and the player's files live.</param>
/// <param name="CommandLine">What the game's launch-argument parser sees, the program's name first.</param>
/// <param name="Profile">The kind of machine the game behaves as.</param>
/// <param name="Server">The game server to talk to.</param>
/// <param name="Url">A shared link to open, or null.</param>
/// <param name="GhostFile">A replay file to race as the ghost, or null.</param>
/// <param name="WatchFile">A replay file to watch, played alone, or null.</param>
/// <param name="EditFile">A level file to open in the level editor, or null.</param>
internal sealed record WindowLaunch(
    string DataDir,
    IReadOnlyList<string> CommandLine,
    AppPlatform Profile = AppPlatform.Desktop,
    ServerChoice? Server = null,
    string? Url = null,
    string? GhostFile = null,
    string? WatchFile = null,
    string? EditFile = null);

/// <summary>Plays the game in a 1280 × 720 resizable window until it is closed.</summary>
internal static class WindowPlay
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(WindowLaunch launch, Action<LogLevel, string>? log, TextWriter error)
    {
        if (!GameLaunch.UseDataDir(launch.DataDir, error))
        {
            return ExitCode.Failed;
        }
        var ghost = launch.GhostFile is { } ghostFile ? ReplayFile.Read("--ghost", ghostFile, error) : null;
        if (launch.GhostFile is not null && ghost is null)
        {
            return ExitCode.Failed;
        }
        var watched = launch.WatchFile is { } watchFile ? ReplayFile.Read("--watch", watchFile, error) : null;
        if (launch.WatchFile is not null && watched is null)
        {
            return ExitCode.Failed;
        }

        var prefs = new PrefsStore(Path.Combine(launch.DataDir, GameLaunch.PrefsFileName));
        using var audio = new RaylibAudio();
        var host = new DesktopAppHost(GameLaunch.Version, launch.DataDir, launch.CommandLine, launch.Profile) { AbsoluteUrl = launch.Url ?? "" };
        var runtime = new Runtime(host, prefs, audio) { LogSink = log };
        // The first frame doesn't need the embedded server, and its start would only slow that frame on a busy machine.
        using var server = (launch.Server ?? ServerChoice.EmbeddedServer).Prepare(launch.DataDir);
        GameContent.Install();
        _ = Task.Run(Sources.Sound.SoundBank.MakeEffects);
        using var links = LinkForwarding.Listen(launch.DataDir, runtime);
        if (launch.EditFile is { } editFile)
        {
            try
            {
                Sources.Editor.EditorScene.Open(editFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: can't open {editFile}: {e.Message}");
                return ExitCode.Failed;
            }
        }
        else if (watched is not null)
        {
            Levels.Watch(watched);
        }
        else if (ghost is not null)
        {
            Levels.StartWithGhost(ghost);
        }
        else
        {
            Scenes.Load(GameLaunch.FirstScene);
        }

        if (GameLaunch.OpenWindow(Width, Height, resizable: true, error, MultisamplingChoice.FromPrefs(prefs)) is not { } window)
        {
            return ExitCode.Failed;
        }
        using (window)
        {
            // The game's requests wait for the embedded server's start, which begins once the first frame is shown.
            server.Apply();
            window.FirstFrameShown += server.Go;
            window.Run(runtime);
        }
        return ExitCode.Ok;
    }
}
