using System.Collections.Concurrent;
using System.Numerics;
using Mumo.Engine;
using Sources.Game;
using Sources.Platform;

namespace Sources.Sound;

/// <summary>Told when one of the two sound switches changes.</summary>
public interface ISoundStateListener
{
    /// <summary>The effects switch is now <paramref name="enabled"/>.</summary>
    void OnSoundStateChanged(bool enabled);

    /// <summary>The music switch is now <paramref name="enabled"/>.</summary>
    void OnMusicStateChanged(bool enabled);
}

/// <summary>A music track that was started: its looping source and the name it was started with.</summary>
public sealed class MusicTrack
{
    private readonly AudioSource _source;
    private readonly string _resourceName;

    /// <summary>Wraps <paramref name="source"/> and makes it loop.</summary>
    public MusicTrack(AudioSource source, string resourceName)
    {
        _source = source;
        _resourceName = resourceName;
        _source.Loop = true;
    }

    /// <summary>The track's player.</summary>
    public AudioSource Source => _source;

    /// <summary>The name the track was started with.</summary>
    public string ResourceName => _resourceName;
}

/// <summary>
/// The one sound service: effects played by name from "Sounds/", overlapping on one source;
/// looping sounds and music tracks, each on a source of its own; and the two persisted switches,
/// effects and music, with listeners told of every change. Its object survives scene loads, so
/// loops and music go on across scenes until stopped.
/// </summary>
public sealed class SoundManager
{
    private const string SoundEnabledKey = "soundEnabled";
    private const string MusicEnabledKey = "musicEnabled";
    private const string EffectsVolumeKey = "effectsVolume";
    private const string MusicVolumeKey = "musicVolume";
    private const string MuteInBackgroundKey = "muteInBackground";

    /// <summary>The loudest a volume goes, in per cent.</summary>
    public const int MaxVolume = 100;

    private static readonly RuntimeLocal<SoundManager> _instance = new(() => new SoundManager());

    private readonly List<MusicTrack> _tracks = [];
    private readonly List<AudioSource> _loopSounds = [];
    private readonly List<ISoundStateListener> _listeners = [];
    private readonly SceneObject _obj;
    private readonly AudioSource _effectsSource;
    private bool _soundEnabled;
    private bool _musicEnabled;
    private bool _musicPaused;
    private int _effectsVolume;
    private int _musicVolume;
    private bool _muteInBackground;

    private SoundManager()
    {
        _obj = SceneObject.Create("SoundManager");
        _obj.KeepAcrossLoads();
        _effectsSource = _obj.AddComponent<AudioSource>();
        _soundEnabled = Stored(SoundEnabledKey, 1, Settings.IsSwitch) != 0;
        _musicEnabled = Stored(MusicEnabledKey, 1, Settings.IsSwitch) != 0;
        _effectsVolume = Stored(EffectsVolumeKey, MaxVolume, IsVolume);
        _musicVolume = Stored(MusicVolumeKey, MaxVolume, IsVolume);
        _muteInBackground = Stored(MuteInBackgroundKey, 1, Settings.IsSwitch) != 0;
        Runtime.Current.Buses.SetVolume(AudioBus.Effects, _effectsVolume / (float)MaxVolume);
        Runtime.Current.Buses.SetVolume(AudioBus.Music, _musicVolume / (float)MaxVolume);
        Mumo.Engine.App.FocusChanged += OnFocusChanged;
    }

    /// <summary>How loud the effects are, 0 to 100 per cent; stored and heard at once.</summary>
    public int EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = StoreVolume(AudioBus.Effects, EffectsVolumeKey, value);
    }

    /// <summary>How loud the music is, 0 to 100 per cent; stored and heard at once.</summary>
    public int MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = StoreVolume(AudioBus.Music, MusicVolumeKey, value);
    }

    // A bus's volume, clamped to 0–100, stored and heard at once.
    private static int StoreVolume(AudioBus bus, string key, int value)
    {
        var volume = Math.Clamp(value, 0, MaxVolume);
        Prefs.SetInt(key, volume);
        Runtime.Current.Buses.SetVolume(bus, volume / (float)MaxVolume);
        return volume;
    }

    /// <summary>On the desktop, whether the game falls silent while its window is in the background.</summary>
    public bool MuteInBackground
    {
        get => _muteInBackground;
        set
        {
            _muteInBackground = value;
            Store(MuteInBackgroundKey, value);
            if (!value)
            {
                Runtime.Current.Buses.Muted = false;
            }
        }
    }

    /// <summary>The service, made on first use.</summary>
    public static SoundManager Shared => _instance.Value;

    /// <summary>The effects switch; it is stored and saved at once, and looping sounds follow it.</summary>
    public bool SoundsEnabled
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            Store(SoundEnabledKey, value);
            foreach (var loop in _loopSounds)
            {
                ApplySoundState(loop);
            }
            foreach (var l in _listeners.ToArray())
            {
                l.OnSoundStateChanged(value);
            }
        }
    }

    /// <summary>The music switch; it is stored and saved at once, and the tracks follow it.</summary>
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            _musicEnabled = value;
            Store(MusicEnabledKey, value);
            ApplyMusicState();
            foreach (var l in _listeners.ToArray())
            {
                l.OnMusicStateChanged(value);
            }
        }
    }

    private static readonly ConcurrentDictionary<string, string> _clipPaths = new(StringComparer.Ordinal);

    /// <summary>Plays an effect once; nothing when effects are off (the clip is not even loaded) or the clip is missing.</summary>
    public static void PlaySound(string resourceName, float volumeScale)
    {
        var manager = Shared;
        if (!manager._soundEnabled)
        {
            return;
        }
        if (LoadClip(resourceName) is { } clip)
        {
            manager._effectsSource.PlayOneShot(clip, volumeScale);
        }
    }

    /// <summary>Plays one of a numbered family of effects: <paramref name="prefix"/> followed by a number from min to max, both included.</summary>
    public static void PlaySoundRandom(string prefix, int minIndex, int maxIndex)
    {
        var name = prefix + GameRandom.RangeInclusive(minIndex, maxIndex).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("play sound: " + name);
        PlaySound(name, 1f);
    }

    /// <summary>The clip "Sounds/" + name, or none (logged).</summary>
    public static AudioClip? LoadClip(string resourceName)
    {
        // The path of each effect is made once: effects play every few frames in a busy level.
        var path = _clipPaths.GetOrAdd(resourceName, static name => "Sounds/" + name);
        var clip = Resources.LoadAudio(path);
        if (clip is null)
        {
            EngineLog.Error("Can't find sound effect: " + path);
        }
        return clip;
    }

    /// <summary>Starts the effect "Sounds/" + name looping; the source is the handle for <see cref="StopLoop"/>.</summary>
    public static AudioSource PlayLoop(string resourceName) => PlayLoop(LoadClip(resourceName));

    /// <summary>Starts <paramref name="clip"/> looping on a source of its own, playing only while effects are on.</summary>
    public static AudioSource PlayLoop(AudioClip? clip)
    {
        var manager = Shared;
        var source = manager.NewSource("Loop " + clip?.Name);
        source.Loop = true;
        source.Clip = clip;
        manager._loopSounds.Add(source);
        manager.ApplySoundState(source);
        return source;
    }

    /// <summary>Stops a looping sound and frees its source; a source that is not a running loop is left alone.</summary>
    public static void StopLoop(AudioSource source)
    {
        var manager = Shared;
        if (!manager._loopSounds.Remove(source))
        {
            return;
        }
        source.Stop();
        source.SceneObject.Destroy();
    }

    /// <summary>Stops every looping sound, the last started first.</summary>
    public void StopLoopSounds()
    {
        for (var i = _loopSounds.Count - 1; i >= 0; i--)
        {
            StopLoop(_loopSounds[i]);
        }
    }

    /// <summary>
    /// Starts the music track at the resource path <paramref name="resourceName"/> (a full path,
    /// not under "Sounds/") at <paramref name="startVolume"/>; a track already started under that
    /// name is returned as it is.
    /// </summary>
    public MusicTrack PlayTrack(string resourceName, float startVolume)
    {
        Log.Info("play track: " + resourceName);
        if (_tracks.Find(t => t.ResourceName == resourceName) is { } running)
        {
            return running;
        }
        var source = NewSource("Track " + resourceName);
        source.Bus = AudioBus.Music;
        source.Clip = Resources.LoadAudio(resourceName);
        if (source.Clip is null)
        {
            EngineLog.Error("Can't find music track: " + resourceName);
        }
        source.Volume = startVolume;
        var track = new MusicTrack(source, resourceName);
        _tracks.Add(track);
        ApplyMusicState();
        return track;
    }

    /// <summary>True when a track started under that name has not been stopped, playing or not.</summary>
    public bool IsTrackPlaying(string resourceName) => _tracks.Exists(t => t.ResourceName == resourceName);

    /// <summary>Stops every track and frees its source.</summary>
    public void StopAllTracks()
    {
        foreach (var track in _tracks)
        {
            track.Source.Stop();
            track.Source.SceneObject.Destroy();
        }
        _tracks.Clear();
    }

    /// <summary>Holds the music where it is, whatever the switch says.</summary>
    public void PauseTrack()
    {
        _musicPaused = true;
        ApplyMusicState();
    }

    /// <summary>Lets held music go on (if the switch allows).</summary>
    public void ResumeTrack()
    {
        _musicPaused = false;
        ApplyMusicState();
    }

    /// <summary>Adds a listener and tells it both switches at once, music first.</summary>
    public void AddListener(ISoundStateListener listener)
    {
        _listeners.Add(listener);
        listener.OnMusicStateChanged(_musicEnabled);
        listener.OnSoundStateChanged(_soundEnabled);
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(ISoundStateListener listener) => _listeners.Remove(listener);

    // A phone keeps its own way: the scene music holds the track while the game is away.
    private void OnFocusChanged(bool focused)
    {
        if (!IPlatform.Shared.IsMobile())
        {
            Runtime.Current.Buses.Muted = _muteInBackground && !focused;
        }
    }

    private static bool IsVolume(int value) => value is >= 0 and <= MaxVolume;

    /// <summary>The stored number, or the default when none is stored; one the game can't use is reported and replaced.</summary>
    private static int Stored(string key, int defaultValue, Func<int, bool> valid)
    {
        var value = Prefs.GetInt(key, defaultValue);
        if (valid(value))
        {
            return value;
        }
        DamageNotices.ReportSetting(key);
        Prefs.SetInt(key, defaultValue);
        return defaultValue;
    }

    private static void Store(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>A source on a child of the service's object, so it lives across scenes and goes away on its own.</summary>
    private AudioSource NewSource(string name) => SceneObject.Create(name, _obj.Transform).AddComponent<AudioSource>();

    private void ApplySoundState(AudioSource loop)
    {
        if (_soundEnabled)
        {
            loop.Play();
        }
        else
        {
            loop.Pause();
        }
    }

    private void ApplyMusicState()
    {
        foreach (var track in _tracks)
        {
            if (!_musicEnabled || _musicPaused)
            {
                track.Source.Pause();
            }
            else if (!track.Source.IsPlaying)
            {
                track.Source.Play();
            }
        }
    }
}

/// <summary>Effects that fade with their distance from the hero.</summary>
public static class SoundListener
{
    /// <summary>At or beyond this distance a positional effect is not played.</summary>
    public const float MaxDistance = 20f;

    /// <summary>Up to this distance a positional effect plays at full volume.</summary>
    public const float MinDistance = 10f;

    private static readonly RuntimeLocal<Box> _position = new(() => new Box());

    /// <summary>The listening point: the hero writes its position here every frame.</summary>
    public static Vector3 Position
    {
        get => _position.Value.Value;
        set => _position.Value.Value = value;
    }

    /// <summary>Plays an effect at full volume up to 10 units away, fading to nothing at 20.</summary>
    public static void PlaySound(string soundName, Vector3 pos)
    {
        var d = Vector3.Distance(pos, Position);
        if (d < MaxDistance)
        {
            SoundManager.PlaySound(soundName, 1f - (MathF.Max(d - MinDistance, 0f) / (MaxDistance - MinDistance)));
        }
    }

    private sealed class Box
    {
        public Vector3 Value { get; set; }
    }
}
