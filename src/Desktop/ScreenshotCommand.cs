using Mumo.Engine;
using Mumo.Engine.Raylib;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Tools;
using Sources.UI.Skins;

namespace Mumo.Desktop;

/// <summary>What <c>mumo screenshot</c> was asked to do.</summary>
/// <param name="Scene">The scene to render.</param>
/// <param name="OutPath">The PNG file to write.</param>
/// <param name="Frames">Frames to render; the last one is saved.</param>
/// <param name="Size">The window's size.</param>
/// <param name="InputsFile">An input script to play while rendering, or null.</param>
/// <param name="Screen">A screen or panel to open first, as a player reaches it, or null.</param>
/// <param name="Server">The game server to talk to.</param>
/// <param name="Profile">The kind of machine the game behaves as.</param>
/// <param name="DataDir">The game's data folder, or null for a temporary one.</param>
/// <param name="GhostFiles">Replay files to race as ghosts: the first as the opponent (or the run watched), the others beside it.</param>
/// <param name="FrameStats">Print one JSON line with the frame times and what was drawn.</param>
/// <param name="Skin">The hero's skin, or null for the stored one.</param>
internal sealed record ScreenshotOptions(
    string Scene,
    string OutPath,
    int Frames,
    WindowSize Size,
    string? InputsFile = null,
    string? Screen = null,
    ServerChoice? Server = null,
    AppPlatform Profile = AppPlatform.Desktop,
    string? DataDir = null,
    IReadOnlyList<string>? GhostFiles = null,
    bool FrameStats = false,
    string? Skin = null);

/// <summary>Renders frames of a scene in a real window and saves the last one as a PNG file.</summary>
internal static class ScreenshotCommand
{
    /// <summary>Frames rendered when none are asked for: one second of game time.</summary>
    public const int DefaultFrames = 60;

    public static int Run(ScreenshotOptions options, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        var (scene, outPath, frames, size, inputsFile, screen, printStats) = (options.Scene, options.OutPath, options.Frames, options.Size, options.InputsFile, options.Screen, options.FrameStats);
        if (InputScriptFile.Read(inputsFile, error) is not { } inputs)
        {
            return ExitCode.Usage;
        }
        if (ReplayFile.ReadGhosts(options.GhostFiles ?? [], scene, error, out var ghostsFailed) is not { } ghosts)
        {
            return ghostsFailed;
        }
        var ghost = ghosts.FirstOrDefault();
        IReadOnlyList<Sources.Replay.Data.ReplayData> rivals = [.. ghosts.Skip(1)];
        if (!string.Equals(Path.GetExtension(outPath), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return Usage(error, $"--out: '{outPath}' is not a .png file name");
        }
        var fullPath = Path.GetFullPath(outPath);
        if (!Directory.Exists(Path.GetDirectoryName(fullPath)))
        {
            return Usage(error, $"--out: the folder of '{outPath}' does not exist");
        }

        // A screenshot is a look at the scene, not a session: the preferences (those of --data-dir, when
        // it has some) stay in memory and no link is opened.
        var previousContext = SynchronizationContext.Current;
        var app = new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = GameLaunch.CommandLine([]), Platform = options.Profile };
        if (options.DataDir is { } dataDir)
        {
            app.DataFolder = dataDir;
        }
        var prefsFile = options.DataDir is { } dir ? Path.Combine(dir, GameLaunch.PrefsFileName) : null;
        var prefs = prefsFile is not null && File.Exists(prefsFile) ? PrefsStore.ReadCopy(prefsFile) : new PrefsStore();
        var runtime = new Runtime(app, prefs, new SilentAudio())
        {
            LogSink = log,
        };
        var server = (options.Server ?? ServerChoice.EmbeddedServer).Prepare(app.DataFolder);
        try
        {
            GameContent.Install();
            if (!Scenes.Exists(scene) && !Sources.Server.PlayerLevels.IsCode(scene))
            {
                return Usage(error, GameLaunch.UnknownScene(scene));
            }
            if (screen is not null && ScreenTour.Check(scene, screen) is { } wrongScreen)
            {
                return Usage(error, "--screen: " + wrongScreen);
            }
            if (options.Skin is { } skin)
            {
                if (SkinNames.IndexOf(skin) < 0)
                {
                    return Usage(error, $"--skin: no skin '{skin}' (skins: {string.Join(", ", SkinNames.Skins.Select(s => s.Id))})");
                }
                Settings.Shared.PlayerSkin.Value = skin;
            }

            if (GameLaunch.OpenWindow(size.Width, size.Height, resizable: false, error) is not { } window)
            {
                return ExitCode.Failed;
            }
            // As in the game, the embedded server starts once the first frame is shown; requests wait for it.
            server.Apply();
            window.FirstFrameShown += server.Go;
            bool saved;
            var stats = printStats ? new FrameStats() : null;
            SceneLoadOperation? load = null;
            using (window)
            {
                if (screen is not null)
                {
                    var ui = new UiDriver(runtime, () => window.RunFrame(runtime, HeadlessHost.DefaultFrameTime));
                    if (ScreenTour.Open(ui, scene, screen, ghost, rivals) is { } problem)
                    {
                        error.WriteLine($"{GameLaunch.ProgramName}: --screen {screen}: {problem}");
                        return ExitCode.Failed;
                    }
                }
                else if (ghost is not null)
                {
                    Levels.StartWithGhost(ghost, rivals);
                }
                else
                {
                    load = Scenes.LoadAsync(scene);
                }
                var sceneTime = 0f;
                saved = window.SaveScreenshot(runtime, frames, HeadlessHost.DefaultFrameTime, fullPath, () =>
                {
                    // The first frame builds the scene; the script's clock starts with the scene's first frame.
                    if (Time.FrameCount > 0)
                    {
                        inputs.Script?.Apply(runtime.Devices.Keyboard!, sceneTime);
                        sceneTime += HeadlessHost.DefaultFrameTime;
                    }
                }, stats);
            }
            if (load?.Error is { } loadError)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: scene '{scene}' did not load: {loadError}");
                return ExitCode.Failed;
            }
            if (!saved)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: --out: can't write '{outPath}'");
                return ExitCode.Failed;
            }
            if (stats is not null)
            {
                output.WriteLine(stats.ToJson());
            }
            return ExitCode.Ok;
        }
        finally
        {
            runtime.Shutdown();
            runtime.Release();
            server.Dispose();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (app.OwnedDataFolder is { } folder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine($"{GameLaunch.ProgramName}: {message}");
        return ExitCode.Usage;
    }
}
