using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Plays the game's sounds on the system's audio device. Without a device it logs once and stays
/// silent. One-shots of a clip overlap on a small pool of voices; each source has one voice of its
/// own for its clip, which loops, pauses and stops with the source.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Most copies of one clip sounding at once as one-shots; beyond that one is cut for the new one.</summary>
    private const int MaxOneShotVoicesPerClip = 8;

    private readonly Dictionary<AudioClip, ClipVoices> _clips = [];
    private readonly Dictionary<AudioSource, SourceVoice> _sources = [];
    private readonly bool _ready;

    /// <summary>Opens the default audio device; without one every call does nothing.</summary>
    public RaylibAudio()
    {
        RaylibLog.Install();
        AlsaQuiet.Install();
        Rl.InitAudioDevice();
        _ready = Rl.IsAudioDeviceReady();
        if (!_ready)
        {
            EngineLog.Warning("No audio device; the game plays without sound.");
        }
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_ready || VoicesOf(clip) is not { } voices)
        {
            return;
        }
        var voice = voices.NextOneShot();
        Rl.SetSoundVolume(voice, volume);
        Rl.PlaySound(voice);
    }

    /// <inheritdoc/>
    public void Update(AudioSource source)
    {
        if (!_ready)
        {
            return;
        }
        if (!_sources.TryGetValue(source, out var voice))
        {
            voice = new SourceVoice();
            _sources[source] = voice;
        }
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            voice.Unload();
            voice.Clip = source.Clip;
            if (source.Clip is not null && VoicesOf(source.Clip) is { } voices)
            {
                voice.Sound = Rl.LoadSoundAlias(voices.Sound);
            }
        }
        if (voice.Sound is not { } sound)
        {
            return;
        }
        Rl.SetSoundVolume(sound, source.Volume);
        if (source.IsPlaying)
        {
            if (voice.State == VoiceState.Paused)
            {
                Rl.ResumeSound(sound);
            }
            // Play() on a playing source starts its clip again: the source's time went back to 0.
            else if (voice.State == VoiceState.Stopped || (source.PlaybackTime == 0f && voice.Elapsed > 0f))
            {
                Rl.PlaySound(sound);
                voice.Elapsed = 0f;
            }
            voice.State = VoiceState.Playing;
        }
        else if (source.IsPaused)
        {
            if (voice.State == VoiceState.Playing)
            {
                Rl.PauseSound(sound);
                voice.State = VoiceState.Paused;
            }
        }
        else if (voice.State != VoiceState.Stopped)
        {
            Rl.StopSound(sound);
            voice.State = VoiceState.Stopped;
            voice.Elapsed = 0f;
        }
    }

    /// <inheritdoc/>
    public void Release(AudioSource source)
    {
        if (_sources.Remove(source, out var voice))
        {
            voice.Unload();
        }
    }

    /// <summary>Advances the sources' voices after a frame: loops start again, ended clips tell their source.</summary>
    public void Tick(float realDeltaTime)
    {
        if (!_ready)
        {
            return;
        }
        foreach (var (source, voice) in _sources)
        {
            if (voice.State != VoiceState.Playing || voice.Sound is not { } sound)
            {
                continue;
            }
            voice.Elapsed += realDeltaTime;
            if (!Rl.IsSoundPlaying(sound))
            {
                if (source.Loop)
                {
                    Rl.PlaySound(sound);
                    voice.Elapsed = 0f;
                }
                else
                {
                    voice.State = VoiceState.Stopped;
                    voice.Elapsed = 0f;
                    source.Finished();
                }
            }
            source.PlaybackTime = voice.Elapsed;
        }
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        foreach (var voice in _sources.Values)
        {
            voice.Unload();
        }
        _sources.Clear();
        foreach (var voices in _clips.Values)
        {
            voices.Unload();
        }
        _clips.Clear();
        Rl.CloseAudioDevice();
    }

    /// <summary>The clip's sound, made on first use from its samples; null for an empty clip.</summary>
    private ClipVoices? VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var voices))
        {
            return voices;
        }
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }
        voices = new ClipVoices(SoundFrom(clip));
        _clips[clip] = voices;
        return voices;
    }

    private static unsafe Sound SoundFrom(AudioClip clip)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                // 32-bit samples are floats in raylib's waves.
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound copies the samples, so the array is free again afterwards.
            return Rl.LoadSoundFromWave(wave);
        }
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>A clip's sound and the aliases that let its one-shots overlap.</summary>
    private sealed class ClipVoices(Sound sound)
    {
        private readonly List<Sound> _oneShots = [];
        private int _next;

        public Sound Sound { get; } = sound;

        public Sound NextOneShot()
        {
            foreach (var voice in _oneShots)
            {
                if (!Rl.IsSoundPlaying(voice))
                {
                    return voice;
                }
            }
            if (_oneShots.Count < MaxOneShotVoicesPerClip)
            {
                var alias = Rl.LoadSoundAlias(Sound);
                _oneShots.Add(alias);
                return alias;
            }
            // Every voice is busy: cut them in turn.
            var oldest = _oneShots[_next];
            _next = (_next + 1) % _oneShots.Count;
            Rl.StopSound(oldest);
            return oldest;
        }

        public void Unload()
        {
            foreach (var alias in _oneShots)
            {
                Rl.UnloadSoundAlias(alias);
            }
            _oneShots.Clear();
            Rl.UnloadSound(Sound);
        }
    }

    /// <summary>A source's own voice: an alias of its clip's sound.</summary>
    private sealed class SourceVoice
    {
        public AudioClip? Clip { get; set; }

        public Sound? Sound { get; set; }

        public VoiceState State { get; set; }

        public float Elapsed { get; set; }

        public void Unload()
        {
            if (Sound is { } sound)
            {
                Rl.StopSound(sound);
                Rl.UnloadSoundAlias(sound);
            }
            Sound = null;
            State = VoiceState.Stopped;
            Elapsed = 0f;
        }
    }
}
