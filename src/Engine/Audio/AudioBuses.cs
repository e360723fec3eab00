namespace Mumo.Engine;

/// <summary>What a source plays on: each bus has a volume of its own.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// The volume of each bus and a mute over all of them. A source sounds at its own volume times its
/// bus's; every change is passed on to the sources at once, so it is heard as it is made.
/// </summary>
public sealed class AudioBuses
{
    private readonly Runtime _runtime;
    private readonly float[] _volumes = [1f, 1f];
    private bool _muted;

    internal AudioBuses(Runtime runtime) => _runtime = runtime;

    /// <summary>True while every bus is silenced (the window in the background).</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted != value)
            {
                _muted = value;
                Changed();
            }
        }
    }

    /// <summary>The volume of a bus, in [0, 1].</summary>
    public float GetVolume(AudioBus bus) => _volumes[(int)bus];

    /// <summary>Sets the volume of a bus, clamped to [0, 1].</summary>
    public void SetVolume(AudioBus bus, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_volumes[(int)bus] != volume)
        {
            _volumes[(int)bus] = volume;
            Changed();
        }
    }

    /// <summary>What a bus multiplies its sources' volume by now.</summary>
    public float Gain(AudioBus bus) => _muted ? 0f : _volumes[(int)bus];

    private void Changed()
    {
        foreach (var source in _runtime.Objects.SelectMany(o => o.GetComponents<AudioSource>()))
        {
            _runtime.Audio.Update(source);
        }
    }
}
