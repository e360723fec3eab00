namespace Mumo.Engine;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    /// <summary>The clip's resource name.</summary>
    public string Name { get; } = name;

    /// <summary>Mono samples in [-1, 1].</summary>
    public float[] Samples { get; } = samples;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; } = sampleRate;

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
        Runtime.Current.Audio.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));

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

/// <summary>Audio for a host without a sound device: remembers the one-shots played, for tests and headless runs.</summary>
public sealed class SilentAudio : IAudioOutput
{
    /// <summary>Every one-shot played so far: clip name and volume.</summary>
    public List<(string Clip, float Volume)> OneShots { get; } = [];

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));

    /// <inheritdoc/>
    public void Update(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Release(AudioSource source)
    {
    }
}
