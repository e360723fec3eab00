using System.Numerics;
using Mumo.Engine;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Replay.ReplayObjects;

namespace Sources.Replay;

/// <summary>One ghost object: its copy, and the poses it is shown between within a physics step.</summary>
public sealed class ReplayObjectInstance
{
    /// <summary>Fastest animation a ghost plays: well beyond the hero's own speeds.</summary>
    public const float MaxAnimationSpeed = 10f;

    private readonly Animator? _animator;
    private readonly Transform _origin;
    private ReplayTransform _prev;
    private ReplayTransform _next;
    private ReplayTransform _current;
    private string? _animationQueue;

    /// <summary>Wraps a ghost copy, starting from where it stands.</summary>
    public ReplayObjectInstance(SceneObject entity)
    {
        Entity = entity;
        _animator = entity.GetComponent<Animator>();
        _origin = entity.Transform;
        _prev = _next = _current = ReplayTransform.From(_origin);
    }

    /// <summary>The ghost copy.</summary>
    public SceneObject Entity { get; }

    /// <summary>The step's target; the move starts from the pose last shown. A pose that can't be shown (not finite, no rotation) is skipped.</summary>
    public void SetTransform(ReplayTransform t)
    {
        if (!IsShowable(t))
        {
            return;
        }
        _prev = _current;
        _next = t;
    }

    /// <summary>Shows the pose a share <paramref name="t"/> of the way through the step.</summary>
    public void CommitTransform(float t)
    {
        if (Entity.IsDestroyed)
        {
            return;
        }
        var u = Math.Clamp(t, 0f, 1f);
        var to = _next.Angles;
        if (Quaternion.Dot(_prev.Angles, to) < 0f)
        {
            to = -to;
        }
        _current = new ReplayTransform(
            Vector3.Lerp(_prev.Position, _next.Position, u),
            Quaternion.Normalize(Quaternion.Lerp(_prev.Angles, to, u)),
            Vector3.Lerp(_prev.Scale, _next.Scale, u));
        _current.ApplyTo(_origin);
    }

    private static bool IsShowable(ReplayTransform t) =>
        float.IsFinite(t.Position.X + t.Position.Y + t.Position.Z)
        && float.IsFinite(t.Scale.X + t.Scale.Y + t.Scale.Z)
        && float.IsFinite(t.Angles.LengthSquared()) && t.Angles.LengthSquared() > 1e-6f;

    /// <summary>The next step starts where this one was headed.</summary>
    public void NextFrame() => _prev = _next;

    /// <summary>Queues an animation for the end of the step; a later one in the same step replaces it.</summary>
    public void SetAnimation(string anim) => _animationQueue = anim;

    /// <summary>Starts the queued animation.</summary>
    public void CommitAnimation()
    {
        if (!string.IsNullOrEmpty(_animationQueue))
        {
            _animator?.Play(_animationQueue);
            _animationQueue = null;
        }
    }

    /// <summary>Sets the animation speed at once, within what a run can ask for; a speed that is not a number is ignored.</summary>
    public void SetAnimationSpeed(float speed)
    {
        if (_animator is not null && !float.IsNaN(speed))
        {
            _animator.Speed = Math.Clamp(speed, 0f, MaxAnimationSpeed);
        }
    }
}

/// <summary>
/// Plays an opponent's replay as a ghost: one replay frame per physics step, poses interpolated
/// between steps. The ghost has no physics and no influence on the game: it builds only inert
/// replay views (<see cref="GhostViews"/>), and clamps the animation speeds it is given.
/// </summary>
public sealed class ReplayPlayer : Component, IReplayCommandVisitor
{
    /// <summary>Most ghost objects alive at once, and most made in one physics step: an honest run shows the hero and a burn or two.</summary>
    public const int MaxObjects = 32;

    private static readonly RuntimeLocal<Holder> _shared = new(() => new Holder());

    private readonly Dictionary<int, ReplayObjectInstance> _gameObjects = [];
    private readonly Dictionary<ReplayCommandNames, Action<BaseReplayCommand>> _commandHandlers = [];
    private ReplayData? _data;
    private int _currentFrame;
    private float _fixedFrameTime;
    private bool _refusalLogged;
    private int _madeThisStep;

    /// <summary>The player, made on first use on an object that survives scene loads.</summary>
    public static ReplayPlayer Shared
    {
        get
        {
            var holder = _shared.Value;
            if (holder.Player is null || holder.Player.SceneObject.IsDestroyed)
            {
                var obj = SceneObject.Create("ReplayPlayer");
                obj.KeepAcrossLoads();
                holder.Player = obj.AddComponent<ReplayPlayer>();
            }
            return holder.Player;
        }
    }

    /// <summary>Plays <paramref name="data"/> as a rival beside the opponent, in the level just loaded (it goes with the level), tagged and tinted by <paramref name="tag"/>.</summary>
    public static ReplayPlayer PlayRival(ReplayData data, GhostTag tag)
    {
        var player = SceneObject.Create("RivalPlayer").AddComponent<ReplayPlayer>();
        player.Tag = tag;
        player.Play(data);
        return player;
    }

    /// <summary>The tag its ghost hero shows its name by and tints itself with; none for the opponent's, which the session's first tag follows.</summary>
    public GhostTag? Tag { get; private set; }

    /// <summary>The replay being played, or none.</summary>
    public ReplayData? Data => _data;

    /// <summary>Index of the next frame to play.</summary>
    public int CurrentFrame => _currentFrame;

    /// <summary>True once every frame of the replay being played has been played.</summary>
    public bool IsFinished => _data is not null && _currentFrame >= _data.Length;

    /// <summary>The live ghost objects by replay id.</summary>
    public IReadOnlyDictionary<int, ReplayObjectInstance> Objects => _gameObjects;

    private int LiveObjects()
    {
        var live = 0;
        foreach (var instance in _gameObjects.Values)
        {
            live += instance.Entity.IsDestroyed ? 0 : 1;
        }
        return live;
    }

    /// <summary>The first component of that type on an object of the run not destroyed, or null; looked for without garbage (the watch asks every frame its hero is away).</summary>
    public T? FindLiveView<T>() where T : Component
    {
        foreach (var instance in _gameObjects.Values)
        {
            if (!instance.Entity.IsDestroyed && instance.Entity.GetComponent<T>() is { } view)
            {
                return view;
            }
        }
        return null;
    }

    /// <summary>Plays <paramref name="data"/> from its first frame at the next physics step.</summary>
    public void Play(ReplayData data)
    {
        Stop();
        _data = data;
        _currentFrame = 0;
        _refusalLogged = false;
        Log.Info("Replay started! " + data.Scene + ":" + data.PlayerName);
    }

    /// <summary>Stops playing and removes the ghost objects.</summary>
    public void Stop()
    {
        if (_data is null)
        {
            return;
        }
        _data = null;
        _currentFrame = 0;
        foreach (var instance in _gameObjects.Values)
        {
            if (!instance.Entity.IsDestroyed)
            {
                instance.Entity.Destroy();
            }
        }
        _gameObjects.Clear();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        AddHandler(ReplayCommandNames.Create, c => OnCreateObject((ReplayCreateObject)c));
        AddHandler(ReplayCommandNames.Animation, c =>
        {
            var a = (ReplayPlayAnimation)c;
            Log.Info("play anim: " + a.AnimationName);
            GetObject(a.ObjectId)?.SetAnimation(a.AnimationName);
        });
        AddHandler(ReplayCommandNames.AnimationSpeed, c =>
        {
            var s = (ReplayAnimationSpeed)c;
            GetObject(s.ObjectId)?.SetAnimationSpeed(s.Speed);
        });
        AddHandler(ReplayCommandNames.Destroy, c =>
        {
            var d = (ReplayDestroyObject)c;
            if (_gameObjects.Remove(d.ObjectId, out var instance))
            {
                instance.Entity.Destroy();
            }
        });
    }

    /// <summary>
    /// Shows the replay as it stands before frame <paramref name="frame"/> (kept within the run) and
    /// plays on from there: the ghost objects are made again and every frame before it is applied at once.
    /// </summary>
    public void SeekTo(int frame)
    {
        if (_data is null)
        {
            return;
        }
        var target = Math.Clamp(frame, 0, _data.Length);
        foreach (var instance in _gameObjects.Values)
        {
            if (!instance.Entity.IsDestroyed)
            {
                instance.Entity.Destroy();
            }
        }
        _gameObjects.Clear();
        _currentFrame = 0;
        while (_currentFrame < target)
        {
            PlayFrame();
        }
        ShowFrame();
    }

    /// <summary>Plays the next frame at once and shows it, whatever the game's time does (a paused run steps a frame at a time).</summary>
    public void StepFrame()
    {
        if (IsPlaying())
        {
            PlayFrame();
            ShowFrame();
        }
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        if (IsPlaying())
        {
            PlayFrame();
        }
    }

    // The objects where the last frame played puts them, without easing towards it, until the next step.
    private void ShowFrame()
    {
        _fixedFrameTime = Time.FixedDeltaTime;
        foreach (var instance in _gameObjects.Values)
        {
            instance.CommitTransform(1f);
        }
    }

    private void PlayFrame()
    {
        foreach (var instance in _gameObjects.Values)
        {
            instance.NextFrame();
        }
        _madeThisStep = 0;
        // The frame's commands are read where they are kept: no frame object is made for a step.
        var commands = _data!.CommandCount(_currentFrame);
        for (var i = 0; i < commands; i++)
        {
            _data.VisitCommand(_currentFrame, i, this);
        }
        foreach (var instance in _gameObjects.Values)
        {
            instance.CommitAnimation();
        }
        _fixedFrameTime = 0f;
        _currentFrame++;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!IsPlaying())
        {
            return;
        }
        _fixedFrameTime += Time.DeltaTime;
        var t = MathF.Min(_fixedFrameTime / Time.FixedDeltaTime, 1f);
        foreach (var instance in _gameObjects.Values)
        {
            instance.CommitTransform(t);
        }
    }

    bool IReplayCommandVisitor.Pose(int frame, int objectId, in ReplayTransform pose)
    {
        GetObject(objectId)?.SetTransform(pose);
        return true;
    }

    bool IReplayCommandVisitor.Command(int frame, BaseReplayCommand command)
    {
        if (_commandHandlers.TryGetValue(command.CommandId, out var handler))
        {
            handler(command);
        }
        return true;
    }

    private bool IsPlaying() => _data is not null && _currentFrame < _data.Length;

    private ReplayObjectInstance? GetObject(int id) => _gameObjects.GetValueOrDefault(id);

    private void AddHandler(ReplayCommandNames kind, Action<BaseReplayCommand> handler) => _commandHandlers[kind] = handler;

    private void OnCreateObject(ReplayCreateObject create)
    {
        if (!GhostViews.IsViewTemplate(create.PrefabName))
        {
            Refuse(create.PrefabName);
            return;
        }
        var template = Resources.LoadTemplate(create.PrefabName);
        if (template is null)
        {
            Log.Info("Can't load replay prefab: " + create.PrefabName);
            return;
        }
        if (_gameObjects.ContainsKey(create.ObjectId))
        {
            return;
        }
        // Building thousands of copies would stop the game for minutes. A copy that removed itself
        // (a burn that burnt out) frees its place.
        if (_madeThisStep >= MaxObjects || LiveObjects() >= MaxObjects)
        {
            Refuse("more than " + MaxObjects + " objects");
            return;
        }
        _madeThisStep++;
        // Judged before it joins the scene, so nothing of a refused copy ever runs.
        var copy = template.Build();
        if (!GhostViews.IsInert(copy))
        {
            Refuse(create.PrefabName);
            return;
        }
        foreach (var hero in copy.GetComponentsInChildren<MumoReplayBehaviour>(includeInactive: true))
        {
            hero.Follow(this);
        }
        if (Tag is not null)
        {
            foreach (var fade in copy.GetComponentsInChildren<GhostFade>(includeInactive: true))
            {
                fade.Tint = Tag.Tint;
            }
        }
        copy.Transform.SetPositionAndRotation(create.Position, create.Rotation);
        copy.Transform.SetParent(Transform, keepWorld: true);
        _gameObjects[create.ObjectId] = new ReplayObjectInstance(copy);
    }

    // One line per replay: a hostile one may ask thousands of times.
    private void Refuse(string what)
    {
        if (!_refusalLogged)
        {
            _refusalLogged = true;
            Log.Waning("Ghost skips what it may not make: " + what);
        }
    }

    private sealed class Holder
    {
        public ReplayPlayer? Player { get; set; }
    }
}
