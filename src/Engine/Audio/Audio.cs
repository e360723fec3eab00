namespace Mumo.Engine;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    /// <summary>A clip of the given samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip whose samples are made on first use (long music, so a run that never plays it never pays for it).</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> makeSamples)
    {
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(makeSamples, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The clip's resource name.</summary>
    public string Name { get; }

    /// <summary>Mono samples in [-1, 1].</summary>
    public float[] Samples => _samples.Value;

    /// <summary>True once the samples exist (always, for a clip made from samples).</summary>
    public bool IsMade => _samples.IsValueCreated;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>What the host does with sound; the headless host only remembers what was played.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once, overlapping whatever else plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Brings a source's own voice in line with its state (clip, loop, volume, playing or paused).</summary>
    void Update(AudioSource source);

    /// <summary>Silences a source that is going away.</summary>
    void Release(AudioSource source);
}

/// <summary>Plays audio clips: its own clip (looping or not) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private AudioBus _bus;

    /// <summary>The clip that <see cref="Play"/> starts.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set { _clip = value; Changed(); }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; Changed(); }
    }

    /// <summary>The bus the source plays on.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set { _bus = value; Changed(); }
    }

    /// <summary>How loud the source sounds: its volume times its bus's.</summary>
    public float EffectiveVolume => _volume * (Runtime.CurrentOrNull?.Buses.Gain(_bus) ?? 1f);

    /// <summary>Volume in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    /// <summary>True while the own clip plays (not paused, not stopped).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while the own clip is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Position in the own clip, in seconds, as the host reports it.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>Starts the own clip from its beginning, or resumes it when paused.</summary>
    public void Play()
    {
        if (!IsPaused)
        {
            PlaybackTime = 0;
        }
        IsPlaying = _clip is not null;
        IsPaused = false;
        Changed();
    }

    /// <summary>Pauses the own clip where it is.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            Changed();
        }
    }

    /// <summary>Stops the own clip.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        Changed();
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        Runtime.Current.Audio.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f) * Runtime.Current.Buses.Gain(_bus));

    /// <summary>Called by the host when a non-looping clip reached its end.</summary>
    public void Finished()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Runtime.Current.Audio.Release(this);

    private void Changed()
    {
        if (SceneObject is not null && Runtime.CurrentOrNull is { } runtime)
        {
            runtime.Audio.Update(this);
        }
    }
}

/// <summary>Where a source's own clip is: stopped, playing or paused.</summary>
public enum VoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>What a source did, as the headless host heard it.</summary>
public enum AudioEventKind
{
    /// <summary>A clip played once on top of everything else.</summary>
    OneShot,

    /// <summary>A source started its clip.</summary>
    Play,

    /// <summary>A source paused its clip.</summary>
    Pause,

    /// <summary>A paused source went on.</summary>
    Resume,

    /// <summary>A source stopped its clip (or went away while it sounded).</summary>
    Stop,
}

/// <summary>One thing heard: what happened, which clip, at what volume, and whether the clip loops.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, float Volume, bool Loop);

/// <summary>A source's own clip as it sounds now.</summary>
public readonly record struct AudioVoice(string Clip, VoiceState State, float Volume, bool Loop);

/// <summary>
/// Audio for a host without a sound device: it plays nothing and remembers everything, so tests
/// can hear what played, looped, paused and stopped, and how loud.
/// </summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly Dictionary<AudioSource, AudioVoice> _voices = [];
    private readonly List<AudioSource> _order = [];

    /// <summary>Every one-shot played so far: clip name and volume.</summary>
    public List<(string Clip, float Volume)> OneShots { get; } = [];

    /// <summary>Everything heard so far, in order.</summary>
    public List<AudioEvent> History { get; } = [];

    /// <summary>The sources' own clips that are playing or paused now, oldest source first.</summary>
    public IEnumerable<AudioVoice> Voices => _order.Select(s => _voices[s]).Where(v => v.State != VoiceState.Stopped);

    /// <summary>The clips playing now (not paused).</summary>
    public IEnumerable<AudioVoice> Playing => Voices.Where(v => v.State == VoiceState.Playing);

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        OneShots.Add((clip.Name, volume));
        History.Add(new AudioEvent(AudioEventKind.OneShot, clip.Name, volume, false));
    }

    /// <inheritdoc/>
    public void Update(AudioSource source)
    {
        var state = source.IsPlaying ? VoiceState.Playing : source.IsPaused ? VoiceState.Paused : VoiceState.Stopped;
        var now = new AudioVoice(source.Clip?.Name ?? "", state, source.EffectiveVolume, source.Loop);
        if (!_voices.TryGetValue(source, out var before))
        {
            _order.Add(source);
            before = now with { State = VoiceState.Stopped };
        }
        _voices[source] = now;
        var kind = (before.State, now.State) switch
        {
            (VoiceState.Stopped, VoiceState.Playing) => AudioEventKind.Play,
            (VoiceState.Playing, VoiceState.Paused) => AudioEventKind.Pause,
            (VoiceState.Paused, VoiceState.Playing) => AudioEventKind.Resume,
            (not VoiceState.Stopped, VoiceState.Stopped) => AudioEventKind.Stop,
            _ => (AudioEventKind?)null,
        };
        if (kind is { } k)
        {
            History.Add(new AudioEvent(k, now.Clip, now.Volume, now.Loop));
        }
    }

    /// <inheritdoc/>
    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            _order.Remove(source);
            if (voice.State != VoiceState.Stopped)
            {
                History.Add(new AudioEvent(AudioEventKind.Stop, voice.Clip, voice.Volume, voice.Loop));
            }
        }
    }
}
