namespace Mumo.Engine;

/// <summary>
/// One running game: its scene, clock, devices, stores and services, and the frame loop that
/// calls the components in the engine's fixed order. Hosts (the window, the headless host) make
/// one and call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? _current;

    private readonly CallbackList<Component> _frame = new();
    private readonly CallbackList<Component> _afterFrame = new();
    private readonly CallbackList<Component> _physics = new();
    private readonly CallbackList<IAnimated> _animated = new();
    private List<Component> _startQueue = [];
    private List<Component> _starting = [];
    private readonly List<SceneObject> _removals = [];
    private readonly Dictionary<object, object> _locals = [];

    /// <summary>Makes a game; it becomes the current one of this thread.</summary>
    public Runtime(IAppHost appHost, PrefsStore prefs, IAudioOutput audio, int randomSeed = 1)
    {
        AppHost = appHost;
        Prefs = prefs;
        Audio = audio;
        Buses = new AudioBuses(this);
        Random = new Random(randomSeed);
        MakeCurrent();
    }

    /// <summary>The game running on this thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");

    /// <summary>The game running on this thread, or null.</summary>
    public static Runtime? CurrentOrNull => _current;

    /// <summary>The preference store.</summary>
    public PrefsStore Prefs { get; }

    /// <summary>The application services of the host.</summary>
    public IAppHost AppHost { get; }

    /// <summary>Where sounds go.</summary>
    public IAudioOutput Audio { get; }

    /// <summary>The volume of effects and music, and the mute over both.</summary>
    public AudioBuses Buses { get; }

    /// <summary>The input devices; the host fills them before each frame.</summary>
    public DeviceState Devices { get; } = new();

    /// <summary>Window width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the player asked for less motion: particle effects then move gently (see <see cref="ParticleSystem"/>).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Whether the game wants the window to fill the screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>True once the game asked to end; the window closes after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Where this game's log lines go (null: nowhere).</summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>Errors raised by game callbacks so far (they were logged and the frame went on).</summary>
    public List<Exception> Errors { get; } = [];

    /// <summary>Every object of the scene, including those kept across loads.</summary>
    public ListView<SceneObject> Objects => new(ObjectList);

    internal List<SceneObject> ObjectList { get; } = [];

    internal GameClock Clock { get; } = new();

    internal Random Random { get; }

    internal SceneSwitch SceneSwitch { get; } = new();

    internal AssetRegistry Assets { get; } = new();

    internal MainThreadContext Context { get; } = new();

    internal PhysicsWorld Physics { get; } = new();

    internal CallbackList<Sequence> Sequences { get; } = new();

    internal List<Camera> Cameras { get; } = [];

    internal List<DirectionalLight> Lights { get; } = [];

    internal List<PointLight> PointLights { get; } = [];

    internal UiSystem Ui { get; } = new();

    internal event Action<string>? DeepLinkActivated;

    internal event Action<bool>? FocusChanged;

    /// <summary>Makes this game the current one of the calling thread, with its synchronisation context.</summary>
    public void MakeCurrent()
    {
        _current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Stops being the current game of the calling thread (after <see cref="Shutdown"/>).</summary>
    public void Release()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void RunFrame(float realDeltaTime)
    {
        MakeCurrent();
        if (Clock.FrameCount == 0 && Prefs.LoadWarning is { } warning)
        {
            EngineLog.Warning(warning);
        }
        Clock.BeginFrame(realDeltaTime);
        Devices.Keyboard?.BeginFrame();
        Context.BeginFrame(Clock.RealTimeSinceStart);
        Ui.Update(this, Clock.RealDeltaTime);

        // Objects made since the last frame start before their first physics step.
        RunStarts();
        for (var steps = 0; Clock.TryBeginPhysicsStep(steps); steps++)
        {
            try
            {
                Walk<PhysicsStepHook>(_physics);
                Physics.Step(Clock.FixedDeltaTime);
                Physics.DispatchTriggers();
            }
            finally
            {
                Clock.EndPhysicsStep();
            }
        }

        RunStarts();
        Walk<FrameHook>(_frame);
        ResumeSequences();
        AdvanceAnimated();
        Walk<AfterFrameHook>(_afterFrame);
        Context.RunPending();

        ProcessRemovals();
        if (SceneSwitch.HasPending)
        {
            SceneSwitch.Apply(this);
            ProcessRemovals();
        }
        Devices.Keyboard?.EndFrame();
        Prefs.Save();
    }

    /// <summary>Raises the deep-link event on the main thread; the link becomes the absolute URL first.</summary>
    public void OpenDeepLink(string url) => Context.Post(
        _ =>
        {
            AppHost.AbsoluteUrl = url;
            DeepLinkActivated?.Invoke(url);
        },
        null);

    /// <summary>Raises the focus event on the main thread.</summary>
    public void ChangeFocus(bool focused) => Context.Post(_ => FocusChanged?.Invoke(focused), null);

    /// <summary>Ends the game: every object is removed, the physics world freed and the preferences saved.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        foreach (var o in ObjectList.Where(o => o.Transform.Parent is null).ToArray())
        {
            o.Destroy();
        }
        ProcessRemovals();
        Physics.Dispose();
        Prefs.Save();
    }

    internal T GetLocal<T>(object key, Func<T> create) where T : class
    {
        if (!_locals.TryGetValue(key, out var value))
        {
            value = create();
            _locals[key] = value;
        }
        return (T)value;
    }

    internal T? PeekLocal<T>(object key) where T : class => _locals.TryGetValue(key, out var v) ? (T)v : null;

    internal void SetLocal(object key, object? value)
    {
        if (value is null)
        {
            _locals.Remove(key);
        }
        else
        {
            _locals[key] = value;
        }
    }

    internal void ReportError(Exception e) => Errors.Add(e);

    internal void Register(Component c)
    {
        var hooks = HookScanner.Of(c.GetType());
        if ((hooks & Hooks.Frame) != 0)
        {
            _frame.Add(c);
        }
        if ((hooks & Hooks.AfterFrame) != 0)
        {
            _afterFrame.Add(c);
        }
        if ((hooks & Hooks.PhysicsStep) != 0)
        {
            _physics.Add(c);
        }
        if (c is IAnimated a)
        {
            _animated.Add(a);
        }
    }

    internal void Unregister(Component c)
    {
        var hooks = HookScanner.Of(c.GetType());
        if ((hooks & Hooks.Frame) != 0)
        {
            _frame.Remove(c);
        }
        if ((hooks & Hooks.AfterFrame) != 0)
        {
            _afterFrame.Remove(c);
        }
        if ((hooks & Hooks.PhysicsStep) != 0)
        {
            _physics.Remove(c);
        }
        if (c is IAnimated a)
        {
            _animated.Remove(a);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (c.IsEnableCalled && !c.HasStarted && !_startQueue.Contains(c))
        {
            _startQueue.Add(c);
        }
    }

    internal void QueueRemoval(SceneObject o) => _removals.Add(o);

    /// <summary>Removes every object that is not kept across loads (the scene switch).</summary>
    internal void UnloadScene()
    {
        foreach (var o in ObjectList.Where(o => o.Transform.Parent is null && !o.KeptAcrossLoads).ToArray())
        {
            o.Destroy();
        }
        ProcessRemovals();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }
        // The two lists take turns: what these starts switch on queues in the emptied one, for the next round.
        (_starting, _startQueue) = (_startQueue, _starting);
        foreach (var c in _starting)
        {
            // A component that is not enabled now starts when it is next enabled.
            if (c.HasStarted || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.HasStarted = true;
            c.RunHook<StartHook>();
        }
        _starting.Clear();
    }

    /// <summary>Calls one hook on every started, active component of the list; a struct per hook lets the call be direct.</summary>
    private static void Walk<THook>(CallbackList<Component> list)
        where THook : struct, IHook
    {
        var count = list.BeginWalk();
        var i = 0;
        try
        {
            // The handler sits outside the loop so the walk itself stays tight; after an error it goes on with the next one.
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        var c = list[i];
                        if (c is not null && c.IsCallable)
                        {
                            THook.Call(c);
                        }
                    }
                }
                catch (Exception e)
                {
                    var c = list[i]!;
                    EngineLog.Exception(e, $"{c.GetType().Name}.{THook.Name} on '{c.SceneObject.Name}'");
                    i++;
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void ResumeSequences()
    {
        var count = Sequences.BeginWalk();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var s = Sequences[i];
                if (s is null)
                {
                    continue;
                }
                if (s.IsFinished || !s.Owner.IsActiveAndEnabled)
                {
                    s.Stop();
                    Sequences.Remove(s);
                    continue;
                }
                if (s.IsReady())
                {
                    s.Advance();
                }
                if (s.IsFinished)
                {
                    Sequences.Remove(s);
                }
            }
        }
        finally
        {
            Sequences.EndWalk();
        }
    }

    private void AdvanceAnimated()
    {
        var scaled = Clock.DeltaTime;
        var real = Clock.RealDeltaTime;
        var count = _animated.BeginWalk();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var a = _animated[i];
                if (a is null || a is not Component { IsActiveAndEnabled: true } c)
                {
                    continue;
                }
                try
                {
                    a.Advance(scaled, real);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"{c.GetType().Name} on '{c.SceneObject.Name}'");
                }
            }
        }
        finally
        {
            _animated.EndWalk();
        }
    }

    private void ProcessRemovals()
    {
        // Destruction callbacks may remove more objects; those go in the same pass. The lists are
        // lent: a fire ball going out every few frames makes no garbage here.
        var batch = ScratchList<SceneObject>.Rent();
        var tree = ScratchList<SceneObject>.Rent();
        var components = ScratchList<Component>.Rent();
        for (var guard = 0; _removals.Count > 0 && guard < 64; guard++)
        {
            batch.AddRange(_removals);
            _removals.Clear();
            foreach (var root in batch)
            {
                if (!root.InScene)
                {
                    continue;
                }
                root.CollectSubtree(tree);
                foreach (var o in tree)
                {
                    foreach (var c in o.Components)
                    {
                        c.RunDisable();
                    }
                }
                foreach (var o in tree)
                {
                    foreach (var c in o.Components)
                    {
                        components.Add(c);
                    }
                    foreach (var c in components)
                    {
                        c.RunDestroy();
                    }
                    components.Clear();
                }
                root.Transform.DetachFromParentForRemoval();
                root.RemoveFromScene();
                foreach (var o in tree)
                {
                    ObjectList.Remove(o);
                }
                tree.Clear();
            }
            batch.Clear();
        }
        ScratchList<Component>.Return(components);
        ScratchList<SceneObject>.Return(tree);
        ScratchList<SceneObject>.Return(batch);
    }
}

/// <summary>One of the hooks the frame loop walks.</summary>
internal interface IHook
{
    static abstract string Name { get; }

    static abstract void Call(Component c);
}

internal readonly struct CreateHook : IHook
{
    public static string Name => nameof(Component.OnCreate);

    public static void Call(Component c) => c.OnCreate();
}

internal readonly struct StartHook : IHook
{
    public static string Name => nameof(Component.OnStart);

    public static void Call(Component c) => c.OnStart();
}

internal readonly struct DestroyHook : IHook
{
    public static string Name => nameof(Component.OnDestroy);

    public static void Call(Component c) => c.OnDestroy();
}

internal readonly struct FrameHook : IHook
{
    public static string Name => nameof(Component.OnFrame);

    public static void Call(Component c) => c.OnFrame();
}

internal readonly struct AfterFrameHook : IHook
{
    public static string Name => nameof(Component.OnAfterFrame);

    public static void Call(Component c) => c.OnAfterFrame();
}

internal readonly struct PhysicsStepHook : IHook
{
    public static string Name => nameof(Component.OnPhysicsStep);

    public static void Call(Component c) => c.OnPhysicsStep();
}

/// <summary>Something the engine advances once per frame after the timed sequences (animators, particles).</summary>
internal interface IAnimated
{
    void Advance(float scaledDeltaTime, float realDeltaTime);
}

/// <summary>
/// A value that exists once per running game, made on first use: the home of the game's shared
/// services, so every new game (and every test) starts from fresh ones.
/// </summary>
public sealed class RuntimeLocal<T>(Func<T> create) where T : class
{
    /// <summary>The value of the current game, made on first use.</summary>
    public T Value => Runtime.Current.GetLocal(this, create);

    /// <summary>The value of the current game if it was made, else null.</summary>
    public T? ValueOrNull => Runtime.CurrentOrNull?.PeekLocal<T>(this);

    /// <summary>Replaces the value of the current game (null forgets it).</summary>
    public void Set(T? value) => Runtime.Current.SetLocal(this, value);
}
