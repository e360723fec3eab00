using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The desktop window: it runs a game frame by frame with real frame time, fills the keyboard and
/// gamepad, follows the game's frame-rate and vertical-sync wishes, toggles full screen on F11,
/// reports focus changes, and draws the world and the interface after every frame.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly DeviceReader _devices = new();
    private readonly FontLibrary _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private bool _fullScreen;

    /// <summary>Preference keys of the window's place and size between runs.</summary>
    private static readonly string[] _windowKeys = ["WindowX", "WindowY", "WindowWidth", "WindowHeight"];

    /// <summary>Preference key of whether the window filled the screen when the last run ended.</summary>
    private const string FullScreenKey = "FullScreen";

    /// <summary>The narrowest a resizable window may be made, pixels: half the interface's design, where its text still reads.</summary>
    public const int MinWidth = 960;

    /// <summary>The lowest a resizable window may be made, pixels.</summary>
    public const int MinHeight = 540;
    private volatile bool _closeRequested;
    private bool _shown;

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> when there is no display to
    /// open it on. When the window system fails once raylib has begun to start it, raylib can't
    /// return safely (it would go on to draw with no OpenGL), so <paramref name="cannotOpen"/> hears
    /// why, as one line, and the process ends there with exit code 1. <paramref name="multisampling"/>
    /// says whether edges are smoothed.
    /// </summary>
    public GameWindow(int width, int height, string title, bool resizable, Action<string> cannotOpen, Multisampling multisampling = Multisampling.Auto)
    {
        if (DisplayProbe.WhyNoDisplay(out var display) is { } reason)
        {
            throw new InvalidOperationException(CantOpen(reason));
        }
        // The block textures are painted while the window system starts.
        SurfaceTextures.PaintAhead();
        using (display)
        {
            RaylibLog.Install();
            Multisampled = MultisamplingChoice.Wanted(multisampling, MultisamplingChoice.LikelySoftwareHere());
            var flags = resizable ? ConfigFlags.ResizableWindow : 0;
            if (Multisampled)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            Rl.SetConfigFlags(flags);
            RaylibLog.OnWindowStartFailed = why =>
            {
                cannotOpen(CantOpen($"the window system did not start ({why})"));
                Environment.Exit(1);
            };
            try
            {
                Rl.InitWindow(width, height, title);
            }
            finally
            {
                RaylibLog.OnWindowStartFailed = null;
            }
        }
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException(CantOpen("the window system did not start"));
        }
        if (resizable)
        {
            Rl.SetWindowMinSize(MinWidth, MinHeight);
        }
        Renderer = MultisamplingChoice.CurrentRenderer();
        if (Multisampled && multisampling == Multisampling.Auto && MultisamplingChoice.IsSoftware(Renderer))
        {
            EngineLog.Warning($"4x multisampling is on, but {Renderer} draws in software; set the preference {MultisamplingChoice.PrefKey} to 0 for faster frames.");
        }
        // Escape belongs to the game (menus), not to closing the window.
        Rl.SetExitKey(KeyboardKey.Null);
        try
        {
            _fonts = new FontLibrary();
            _scene = new SceneRenderer();
            _ui = new UiRenderer(_fonts, (view, topLeft, size) => _scene.DrawStage(view, topLeft, size, Rl.GetScreenWidth(), Rl.GetScreenHeight()));
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
    }

    /// <summary>Raised once, on the game's thread, as soon as the first frame has been shown.</summary>
    public event Action? FirstFrameShown;

    /// <summary>OpenGL's name for the renderer drawing the window, or null when it could not be asked.</summary>
    public string? Renderer { get; }

    /// <summary>Whether edges are smoothed with 4× multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>The sides of the window's icon pictures, smallest first; empty until an icon is set.</summary>
    public IReadOnlyList<int> IconSizes { get; private set; } = [];

    /// <summary>
    /// Gives the window its icon from PNG pictures of several sizes (the window system shows the
    /// one that fits) and logs the sizes it took.
    /// </summary>
    public void SetIcon(IEnumerable<byte[]> pngs)
    {
        IconSizes = IconPictures.SetWindowIcon(pngs);
        EngineLog.Info($"window icon: {string.Join(", ", IconSizes)} px");
    }

    /// <summary>
    /// Runs <paramref name="runtime"/> until the window is closed (or the program is interrupted
    /// from its terminal), then shuts the game down, which saves the preferences.
    /// </summary>
    public void Run(Runtime runtime)
    {
        runtime.MakeCurrent();
        RestorePlace(runtime);
        bool focused = Rl.IsWindowFocused();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        try
        {
            while (!_closeRequested && !runtime.QuitRequested && !Rl.WindowShouldClose())
            {
                runtime.MakeCurrent();
                ApplyTiming();
                _devices.Read(runtime.Devices);
                if (Rl.IsKeyPressed(KeyboardKey.F11))
                {
                    runtime.FullScreen = !runtime.FullScreen;
                }
                ApplyFullScreen(runtime);
                bool nowFocused = Rl.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    runtime.ChangeFocus(focused);
                }
                var frameTime = Rl.GetFrameTime();
                RunAndDraw(runtime, frameTime, savePngTo: null);
                (runtime.Audio as RaylibAudio)?.Tick(frameTime);
            }
        }
        finally
        {
            KeepPlace(runtime.Prefs);
            runtime.Shutdown();
        }
    }

    // The window's size and place at the end of a run, for the next one; a full screen keeps the window's.
    private void KeepPlace(PrefsStore prefs)
    {
        prefs.SetInt(FullScreenKey, _fullScreen ? 1 : 0);
        if (_fullScreen)
        {
            return;
        }
        var at = Rl.GetWindowPosition();
        prefs.SetInt(_windowKeys[0], (int)at.X);
        prefs.SetInt(_windowKeys[1], (int)at.Y);
        prefs.SetInt(_windowKeys[2], Rl.GetScreenWidth());
        prefs.SetInt(_windowKeys[3], Rl.GetScreenHeight());
    }

    private static void RestorePlace(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        runtime.FullScreen = prefs.GetInt(FullScreenKey, 0) == 1;
        if (!_windowKeys.All(prefs.HasKey))
        {
            return;
        }
        var (x, y, w, h) = (prefs.GetInt(_windowKeys[0], 0), prefs.GetInt(_windowKeys[1], 0), prefs.GetInt(_windowKeys[2], 0), prefs.GetInt(_windowKeys[3], 0));
        // A place from a screen no longer there (or a damaged one) is not taken.
        var monitor = Rl.GetCurrentMonitor();
        if (w < MinWidth || h < MinHeight || w > Rl.GetMonitorWidth(monitor) || h > Rl.GetMonitorHeight(monitor)
            || x < 0 || y < 0 || x + w > Rl.GetMonitorWidth(monitor) || y + h > Rl.GetMonitorHeight(monitor))
        {
            return;
        }
        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition(x, y);
    }

    private void ApplyFullScreen(Runtime runtime)
    {
        if (runtime.FullScreen != _fullScreen)
        {
            Rl.ToggleBorderlessWindowed();
            _fullScreen = runtime.FullScreen;
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of fixed length as fast as possible, without reading
    /// devices (<paramref name="beforeFrame"/> may script them), and saves the last one as a PNG
    /// file; false when the window was closed first or the file could not be written. With
    /// <paramref name="stats"/> every frame's cost is added to it.
    /// </summary>
    public bool SaveScreenshot(Runtime runtime, int frames, float frameTime, string pngPath, Action? beforeFrame = null, FrameStats? stats = null)
    {
        runtime.MakeCurrent();
        if (stats is not null)
        {
            stats.Renderer = Renderer;
            stats.Multisampled = Multisampled;
        }
        Rl.SetTargetFPS(0);
        Rl.ClearWindowState(ConfigFlags.VSyncHint);
        for (var i = 1; i <= frames; i++)
        {
            if (Rl.WindowShouldClose())
            {
                return false;
            }
            beforeFrame?.Invoke();
            var start = FrameStats.Start();
            var saved = RunAndDraw(runtime, frameTime, i == frames ? pngPath : null);
            // Saving the picture is no part of a frame's cost.
            stats?.Add(start, _scene.MeshesDrawn, _scene.ParticlesDrawn, timed: i < frames);
            if (saved is { } done)
            {
                return done;
            }
        }
        return false;
    }

    /// <summary>Runs and draws one frame of fixed length without reading devices (a caller scripts them).</summary>
    public void RunFrame(Runtime runtime, float frameTime)
    {
        runtime.MakeCurrent();
        RunAndDraw(runtime, frameTime, savePngTo: null);
    }

    /// <summary>
    /// Runs and draws one frame of fixed length without reading devices, and returns its picture
    /// (rows from the top, RGBA); with <paramref name="savePngTo"/> it is also saved as a PNG file.
    /// </summary>
    public unsafe Image Capture(Runtime runtime, float frameTime, string? savePngTo = null)
    {
        runtime.MakeCurrent();
        RunAndBeginDrawing(runtime, frameTime);
        Rlgl.DrawRenderBatchActive();
        var picture = Rl.LoadImageFromScreen();
        Rl.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
        if (savePngTo is not null)
        {
            Rl.ExportImage(picture, savePngTo);
        }
        var rgba = new byte[picture.Width * picture.Height * 4];
        new ReadOnlySpan<byte>(picture.Data, rgba.Length).CopyTo(rgba);
        var image = new Image("frame", picture.Width, picture.Height, rgba);
        Rl.UnloadImage(picture);
        EndFrame();
        return image;
    }

    /// <summary>Closes the window and frees what it drew with.</summary>
    public void Dispose()
    {
        _devices.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        Rl.CloseWindow();
    }

    private static string CantOpen(string reason) => $"Can't open a window: {reason} (run it on a desktop, or under xvfb-run).";

    private void RequestClose(PosixSignalContext context)
    {
        // Finish the frame in progress and close like the window's close button does.
        context.Cancel = true;
        _closeRequested = true;
    }

    /// <summary>One frame of the game and its picture; with <paramref name="savePngTo"/> the picture is also saved, and the result says whether that worked.</summary>
    private bool? RunAndDraw(Runtime runtime, float frameTime, string? savePngTo)
    {
        RunAndBeginDrawing(runtime, frameTime);
        bool? saved = null;
        if (savePngTo is not null)
        {
            // Read the picture before it is shown: after the swap the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            saved = Rl.ExportImage(image, savePngTo);
            Rl.UnloadImage(image);
        }
        EndFrame();
        return saved;
    }

    // Shows the frame drawn; the log says when the first one was shown, counted from the process's start.
    private void EndFrame()
    {
        Rl.EndDrawing();
        if (!_shown)
        {
            _shown = true;
            EngineLog.Info($"first frame shown {SinceProcessStart().TotalSeconds:0.000} s after the process started");
            FirstFrameShown?.Invoke();
        }
    }

    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    // One frame of the game at the window's size, drawn into a frame left open for the caller to read or show.
    private void RunAndBeginDrawing(Runtime runtime, float frameTime)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        runtime.ScreenWidth = width;
        runtime.ScreenHeight = height;
        runtime.RunFrame(frameTime);
        Rl.BeginDrawing();
        _scene.Draw(runtime, width, height);
        _ui.Draw(runtime, width, height);
    }

    private void ApplyTiming()
    {
        var frameRate = Time.TargetFrameRate;
        if (frameRate != _appliedFrameRate)
        {
            Rl.SetTargetFPS(Math.Max(frameRate, 0));
            _appliedFrameRate = frameRate;
        }
        var vsync = Time.VSyncCount;
        if (vsync != _appliedVSync)
        {
            if (vsync > 0)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _appliedVSync = vsync;
        }
    }
}
