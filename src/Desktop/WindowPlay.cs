using Mumo.Engine;
using Mumo.Engine.Raylib;

namespace Mumo.Desktop;

/// <summary>How to start the game in its window.</summary>
/// <param name="DataDir">Where the preferences and the player's files live.</param>
/// <param name="CommandLine">What the game's launch-argument parser sees, the program's name first.</param>
internal sealed record WindowLaunch(string DataDir, IReadOnlyList<string> CommandLine);

/// <summary>Plays the game in a 1280 × 720 resizable window until it is closed.</summary>
internal static class WindowPlay
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(WindowLaunch launch, Action<LogLevel, string>? log, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(launch.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --data-dir: can't use '{launch.DataDir}': {e.Message}");
            return ExitCode.Failed;
        }

        var prefs = new PrefsStore(Path.Combine(launch.DataDir, GameLaunch.PrefsFileName));
        using var audio = new RaylibAudio();
        var runtime = new Runtime(new DesktopAppHost(GameLaunch.Version, launch.DataDir, launch.CommandLine), prefs, audio)
        {
            LogSink = log,
        };
        if (GameLaunch.InstallAndLoad(GameLaunch.FirstScene) is null)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {GameLaunch.UnknownScene(GameLaunch.FirstScene)}");
            return ExitCode.Failed;
        }

        GameWindow window;
        try
        {
            window = new GameWindow(Width, Height, GameLaunch.Title, resizable: true);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {e.Message}");
            return ExitCode.Failed;
        }
        using (window)
        {
            window.Run(runtime);
        }
        return ExitCode.Ok;
    }
}
