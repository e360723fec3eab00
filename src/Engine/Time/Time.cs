namespace Mumo.Engine;

/// <summary>Frame time, game time and the physics step of the running game.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds when no game is running.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game accounts for, in seconds; a longer stall is cut to this.</summary>
    public const float MaxFrameTime = GameClock.MaxFrameTime;

    /// <summary>Scaled time step of this frame in seconds (the physics step inside physics-step callbacks).</summary>
    public static float DeltaTime => Runtime.CurrentOrNull?.Clock.DeltaTime ?? 0f;

    /// <summary>Real time step of this frame in seconds, unaffected by the time scale.</summary>
    public static float RealDeltaTime => Runtime.CurrentOrNull?.Clock.RealDeltaTime ?? 0f;

    /// <summary>Scale of game time: 0 stops scaled time, physics steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => Runtime.CurrentOrNull?.Clock.TimeScale ?? 1f;
        set => Runtime.Current.Clock.TimeScale = MathF.Max(0f, value);
    }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime => Runtime.CurrentOrNull?.Clock.FixedDeltaTime ?? DefaultFixedDeltaTime;

    /// <summary>Scaled game time since the game started, in seconds.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartDouble;

    /// <summary>Real time since the game started, in seconds.</summary>
    public static float RealTimeSinceStart => (float)RealTimeSinceStartDouble;

    /// <summary>Number of frames begun since the game started.</summary>
    public static long FrameCount => Runtime.CurrentOrNull?.Clock.FrameCount ?? 0;

    /// <summary>Number of physics steps run since the game started.</summary>
    public static long PhysicsStepCount => Runtime.CurrentOrNull?.Clock.PhysicsStepCount ?? 0;

    /// <summary>True while physics-step callbacks run.</summary>
    public static bool InPhysicsStep => Runtime.CurrentOrNull?.Clock.InPhysicsStep ?? false;

    /// <summary>Frames per second the window aims at; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.CurrentOrNull?.Clock.TargetFrameRate ?? 60;
        set => Runtime.Current.Clock.TargetFrameRate = value;
    }

    /// <summary>Vertical sync: 0 off, 1 wait for every vertical blank.</summary>
    public static int VSyncCount
    {
        get => Runtime.CurrentOrNull?.Clock.VSyncCount ?? 1;
        set => Runtime.Current.Clock.VSyncCount = value;
    }

    internal static double TimeSinceStartDouble => Runtime.CurrentOrNull?.Clock.TimeSinceStart ?? 0d;

    internal static double RealTimeSinceStartDouble => Runtime.CurrentOrNull?.Clock.RealTimeSinceStart ?? 0d;
}

/// <summary>The clock of one running game.</summary>
internal sealed class GameClock
{
    /// <summary>Longest frame the game accounts for; a longer stall is cut to this.</summary>
    public const float MaxFrameTime = 0.5f;

    /// <summary>Most physics steps run in one frame; time beyond them is dropped so a stall can't snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 10;

    private float _frameDeltaTime;
    private double _accumulator;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDeltaTime;

    public float RealDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;

    public double TimeSinceStart { get; private set; }

    public double RealTimeSinceStart { get; private set; }

    public long FrameCount { get; private set; }

    public long PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public int VSyncCount { get; set; } = 1;

    public void BeginFrame(float realDeltaTime)
    {
        RealDeltaTime = MathF.Max(0f, realDeltaTime);
        _frameDeltaTime = MathF.Min(RealDeltaTime, MaxFrameTime) * TimeScale;
        TimeSinceStart += _frameDeltaTime;
        RealTimeSinceStart += RealDeltaTime;
        _accumulator += _frameDeltaTime;
        FrameCount++;
    }

    /// <summary>Drops the game time waiting for a physics step: the next step comes a whole step from now.</summary>
    public void ResetPhysicsPhase() => _accumulator = 0;

    /// <summary>Takes one physics step from the accumulator if it holds one; false when it doesn't.</summary>
    public bool TryBeginPhysicsStep(int stepsThisFrame)
    {
        if (_accumulator + 1e-9 < FixedDeltaTime)
        {
            return false;
        }
        if (stepsThisFrame >= MaxPhysicsStepsPerFrame)
        {
            _accumulator %= FixedDeltaTime;
            return false;
        }
        _accumulator -= FixedDeltaTime;
        PhysicsStepCount++;
        InPhysicsStep = true;
        return true;
    }

    public void EndPhysicsStep() => InPhysicsStep = false;
}
