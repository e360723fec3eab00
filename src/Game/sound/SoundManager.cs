using System.Numerics;
using Mumo.Engine;

namespace Sources.Sound;

/// <summary>
/// The one sound service: effects played by name from "Sounds/", overlapping on one source, and
/// the persisted effects switch. It lives on an object that survives scene loads.
/// </summary>
public sealed class SoundManager
{
    private const string SoundEnabledKey = "soundEnabled";

    private static readonly RuntimeLocal<SoundManager> _instance = new(() => new SoundManager());

    private readonly AudioSource _effectsSource;
    private bool _soundEnabled;

    private SoundManager()
    {
        var obj = SceneObject.Create("SoundManager");
        obj.KeepAcrossLoads();
        _effectsSource = obj.AddComponent<AudioSource>();
        _soundEnabled = Prefs.GetInt(SoundEnabledKey, 1) != 0;
    }

    /// <summary>The service, made on first use.</summary>
    public static SoundManager Shared => _instance.Value;

    /// <summary>The effects switch; it is stored and saved at once.</summary>
    public bool SoundsEnabled
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            Prefs.SetInt(SoundEnabledKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Plays an effect once; nothing when effects are off or the clip is missing.</summary>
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

    /// <summary>The clip "Sounds/" + name, or none (logged).</summary>
    public static AudioClip? LoadClip(string resourceName)
    {
        var path = "Sounds/" + resourceName;
        var clip = Resources.LoadAudio(path);
        if (clip is null)
        {
            EngineLog.Error("Can't find sound effect: " + path);
        }
        return clip;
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
