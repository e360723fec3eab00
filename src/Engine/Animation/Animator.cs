namespace Mumo.Engine;

/// <summary>
/// A procedural animation clip: a function that poses the model for a time in the clip, its
/// length, whether it loops, and events that call named handlers at given times.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<float>? sample = null)
{
    private readonly List<(float Time, string Handler)> _events = [];

    /// <summary>The state name the clip is played by.</summary>
    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = MathF.Max(length, 1e-3f);

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>Poses the model for a time in [0, Length].</summary>
    public Action<float>? Sample { get; } = sample;

    /// <summary>The events, in time order.</summary>
    public ListView<(float Time, string Handler)> Events => new(_events);

    /// <summary>Adds an event that sends the message <paramref name="handler"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, string handler)
    {
        _events.Add((time, handler));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>
/// Plays named states of procedural clips at a speed, in scaled or real time. Clip events send
/// their message to every component of the animator's object.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private float _time;

    /// <summary>Playback speed: 1 normal, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance with real time, so the animation runs on while the game is paused.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>The state playing, or null.</summary>
    public string? CurrentState => _clip?.Name;

    /// <summary>Seconds into the current state's clip, within one lap of a looping clip.</summary>
    public float StateTime => _time;

    /// <summary>Adds a state played by its clip's name.</summary>
    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        return this;
    }

    /// <summary>True when a state of that name exists.</summary>
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts the state from its beginning and poses the model at once; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            EngineLog.Warning($"Animator on '{SceneObject?.Name}' has no state '{state}'.");
            return;
        }
        _clip = clip;
        _time = 0f;
        _clip.Sample?.Invoke(0f);
        FireEvents(-1f, 0f);
    }

    void IAnimated.Advance(float scaledDeltaTime, float realDeltaTime)
    {
        if (_clip is null)
        {
            return;
        }
        var step = (UseRealTime ? realDeltaTime : scaledDeltaTime) * Speed;
        // Also holds the pose for a speed that is not a number.
        if (!(step > 0f))
        {
            return;
        }
        var clip = _clip;
        var to = _time + step;
        FireEvents(_time, to);
        if (_clip != clip)
        {
            // A handler switched the state, which posed the model already.
            return;
        }
        // Time is kept within one lap, so it stays exact however long or fast the clip plays.
        _time = !clip.Loop ? MathF.Min(to, clip.Length) : float.IsFinite(to) ? to % clip.Length : 0f;
        clip.Sample?.Invoke(_time);
    }

    /// <summary>
    /// Sends every event whose time lies in (from, to]; <paramref name="from"/> lies within the first
    /// lap. A step reaching past the lap's end sends the events of the next lap too, but never more:
    /// at a huge speed a footstep per lap crossed would never end the frame.
    /// </summary>
    private void FireEvents(float from, float to)
    {
        var clip = _clip!;
        var laps = clip.Loop && to >= clip.Length ? 2 : 1;
        for (var lap = 0; lap < laps; lap++)
        {
            foreach (var (time, handler) in clip.Events)
            {
                var at = (lap * clip.Length) + time;
                if (at > from && at <= to)
                {
                    SendMessage(handler);
                    if (_clip != clip)
                    {
                        // A handler switched the state; the rest of this clip's events are void.
                        return;
                    }
                }
            }
        }
    }
}
