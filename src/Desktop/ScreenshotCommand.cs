using Mumo.Engine;
using Mumo.Engine.Raylib;

namespace Mumo.Desktop;

/// <summary>What <c>mumo screenshot</c> was asked to do.</summary>
/// <param name="Scene">The scene to render.</param>
/// <param name="OutPath">The PNG file to write.</param>
/// <param name="Frames">Frames to render; the last one is saved.</param>
/// <param name="Size">The window's size.</param>
/// <param name="InputsFile">An input script to play while rendering, or null.</param>
/// <param name="FrameStats">Print one JSON line with the frame times and what was drawn.</param>
internal sealed record ScreenshotOptions(string Scene, string OutPath, int Frames, WindowSize Size, string? InputsFile = null, bool FrameStats = false);

/// <summary>Renders frames of a scene in a real window and saves the last one as a PNG file.</summary>
internal static class ScreenshotCommand
{
    /// <summary>Frames rendered when none are asked for: one second of game time.</summary>
    public const int DefaultFrames = 60;

    public static int Run(ScreenshotOptions options, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        var (scene, outPath, frames, size, inputsFile, printStats) = options;
        if (InputScriptFile.Read(inputsFile, error) is not { } inputs)
        {
            return ExitCode.Usage;
        }
        var fullPath = Path.GetFullPath(outPath);
        if (!string.Equals(Path.GetExtension(fullPath), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return Usage(error, $"--out: '{outPath}' is not a .png file name");
        }
        if (!Directory.Exists(Path.GetDirectoryName(fullPath)))
        {
            return Usage(error, $"--out: the folder of '{outPath}' does not exist");
        }

        // A screenshot is a look at the scene, not a session: nothing is stored and no link is opened.
        var previousContext = SynchronizationContext.Current;
        var runtime = new Runtime(new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = GameLaunch.CommandLine([]) }, new PrefsStore(), new SilentAudio())
        {
            LogSink = log,
        };
        try
        {
            if (GameLaunch.InstallAndLoad(scene) is not { } load)
            {
                return Usage(error, GameLaunch.UnknownScene(scene));
            }

            GameWindow window;
            try
            {
                window = new GameWindow(size.Width, size.Height, GameLaunch.Title, resizable: false);
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: {e.Message}");
                return ExitCode.Failed;
            }
            bool saved;
            var stats = printStats ? new FrameStats() : null;
            using (window)
            {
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
            if (load.Error is { } loadError)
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
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine($"{GameLaunch.ProgramName}: {message}");
        return ExitCode.Usage;
    }
}
