namespace Mumo.Engine;

/// <summary>Application services of a run without a window: a clipboard in memory, links remembered instead of opened.</summary>
public sealed class HeadlessAppHost : IAppHost
{
    /// <inheritdoc/>
    public string Version { get; set; } = "0.0.0";

    /// <inheritdoc/>
    public AppPlatform Platform { get; set; } = AppPlatform.Desktop;

    private string? _dataFolder;

    /// <summary>The data folder; without one set, a fresh temporary folder that the headless host removes when it ends.</summary>
    public string DataFolder
    {
        get => _dataFolder ??= OwnedDataFolder = Directory.CreateTempSubdirectory("mumo-headless-").FullName;
        set => _dataFolder = value;
    }

    /// <summary>The temporary data folder made for this run, or null when the folder was given.</summary>
    public string? OwnedDataFolder { get; private set; }

    /// <inheritdoc/>
    public string AbsoluteUrl { get; set; } = "";

    /// <inheritdoc/>
    public IReadOnlyList<string> CommandLine { get; set; } = ["mumo"];

    /// <inheritdoc/>
    public string Clipboard { get; set; } = "";

    /// <summary>Every address the game asked to open.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <inheritdoc/>
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}

/// <summary>
/// Runs the game without a window or sound: the same frame order with a fixed frame time and
/// scripted devices. Tests, the command line's <c>play</c> and the level checks use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The fixed frame time: 60 frames per second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    /// <summary>Makes a headless game. Without <paramref name="prefs"/> preferences live in memory.</summary>
    public HeadlessHost(HeadlessAppHost? app = null, PrefsStore? prefs = null, int randomSeed = 1)
    {
        App = app ?? new HeadlessAppHost();
        Runtime = new Runtime(App, prefs ?? new PrefsStore(), Audio, randomSeed)
        {
            LogSink = (level, line) => Log.Add((level, line)),
        };
    }

    /// <summary>The running game.</summary>
    public Runtime Runtime { get; }

    /// <summary>The application services (clipboard, opened links, data folder).</summary>
    public HeadlessAppHost App { get; }

    /// <summary>The sounds played.</summary>
    public SilentAudio Audio { get; } = new();

    /// <summary>The keyboard that input scripts press.</summary>
    public KeyboardDevice Keyboard => Runtime.Devices.Keyboard ?? throw new InvalidOperationException("No keyboard.");

    /// <summary>Every log line, in order.</summary>
    public List<(LogLevel Level, string Line)> Log { get; } = [];

    /// <summary>Seconds of real time each frame takes.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Once cancelled, the next frame throws <see cref="OperationCanceledException"/> instead of running, so whoever runs the game unwinds and ends it.</summary>
    public CancellationToken Stopping { get; set; }

    /// <summary>How long past the latest time-out of the requests in flight a frame still waits for them.</summary>
    private static readonly TimeSpan _ioGrace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs one frame. It doesn't start while a request is in flight (up to the request's own
    /// time-out), so a request takes the same number of frames however busy the machine is, and
    /// one that times out does so in the same frame of game time.
    /// </summary>
    public void RunFrame()
    {
        Stopping.ThrowIfCancellationRequested();
        Runtime.Context.WaitForIo(_ioGrace);
        Runtime.RunFrame(FrameTime);
        Frames++;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>Ends the game and restores the thread's previous synchronisation context.</summary>
    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Release();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (App.OwnedDataFolder is { } folder)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
