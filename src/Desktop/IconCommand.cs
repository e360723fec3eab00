using System.Numerics;
using Mumo.Engine;
using Mumo.Engine.Raylib;
using Sources.Content;
using Sources.Entities.Mumo;

namespace Mumo.Desktop;

/// <summary>
/// Draws the game's icon the way a screenshot is made: the hero alone on the sky, facing the
/// viewer, rendered large in a window, then written at every size of the icon set.
/// </summary>
internal static class IconCommand
{
    /// <summary>The side the icon is drawn at before it is scaled down, pixels.</summary>
    public const int DrawnSide = 1024;

    private const string StageScene = "IconStage";

    /// <summary>Frames drawn before the picture is kept: the skin is put on in the first ones.</summary>
    private const int Frames = 5;

    /// <summary>Height the camera looks at, units: the middle of the hero, from its feet to the top of its head.</summary>
    private const float LookHeight = 1.45f;

    /// <summary>Half the height the icon shows, units: the hero with a little sky around it.</summary>
    private const float HalfView = 1.9f;

    private const float FieldOfView = 30f;

    /// <summary>How far the hero is turned from facing the viewer, degrees: enough to look round.</summary>
    private const float Turn = 20f;

    public static int Run(string outDir, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --out-dir: can't use '{outDir}': {e.Message}");
            return ExitCode.Usage;
        }
        var drawn = Path.Combine(outDir, $".mumo-drawn-{Environment.ProcessId}.png");
        var previousContext = SynchronizationContext.Current;
        var app = new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = GameLaunch.CommandLine([]) };
        var runtime = new Runtime(app, new PrefsStore(), new SilentAudio()) { LogSink = log };
        try
        {
            GameContent.Install();
            Scenes.Register(StageScene, BuildStage);
            if (GameLaunch.OpenWindow(DrawnSide, DrawnSide, resizable: false, error) is not { } window)
            {
                return ExitCode.Failed;
            }
            bool saved;
            using (window)
            {
                Scenes.Load(StageScene);
                saved = window.SaveScreenshot(runtime, Frames, HeadlessHost.DefaultFrameTime, drawn);
            }
            if (!saved || !IconPictures.Write(drawn, GameIcon.Sizes, size => Path.Combine(outDir, GameIcon.FileName(size))))
            {
                error.WriteLine($"{GameLaunch.ProgramName}: --out-dir: can't write the icon into '{outDir}'");
                return ExitCode.Failed;
            }
            var windows = GameIcon.WindowsSizes.Select(size => (size, File.ReadAllBytes(Path.Combine(outDir, GameIcon.FileName(size))))).ToArray();
            using (var ico = File.Create(Path.Combine(outDir, GameIcon.WindowsFileName)))
            {
                IconFile.Write(ico, windows);
            }
            foreach (var size in GameIcon.Sizes)
            {
                output.WriteLine(Path.Combine(outDir, GameIcon.FileName(size)));
            }
            output.WriteLine(Path.Combine(outDir, GameIcon.WindowsFileName));
            return ExitCode.Ok;
        }
        catch (IOException e)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --out-dir: can't write the icon into '{outDir}': {e.Message}");
            return ExitCode.Failed;
        }
        finally
        {
            File.Delete(drawn);
            runtime.Shutdown();
            runtime.Release();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (app.OwnedDataFolder is { } folder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void BuildStage()
    {
        var distance = HalfView / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var camera = SceneObject.Create("Camera", new Vector3(0f, LookHeight, -distance), Quaternion.Identity).AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        var hero = SceneObject.Create("Mumo");
        var parts = HeroModel.Build(hero);
        // The figure looks along +z; the viewer stands at -z.
        parts.Body.LocalEulerAngles = new Vector3(0f, 180f - Turn, 0f);
        HeroModel.AddSkin(hero, parts, "mumo");
    }
}
