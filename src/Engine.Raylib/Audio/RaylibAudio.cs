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

    /// <summary>Samples a source's stream takes at a time: two are queued, 0.37 s of music, enough to ride over a slow frame or a scene load.</summary>
    private const int StreamChunk = 8192;

    private readonly Dictionary<AudioClip, ClipVoices> _clips = [];
    private readonly Dictionary<AudioSource, SourceVoice> _sources = [];
    private readonly Dictionary<AudioClip, Task<int>> _preparing = [];
    private readonly bool _ready;

    /// <summary>Opens the default audio device; without one every call does nothing.</summary>
    public RaylibAudio()
    {
        RaylibLog.Install();
        AlsaQuiet.Install();
        Rl.InitAudioDevice();
        _ready = Rl.IsAudioDeviceReady();
        Rl.SetAudioStreamBufferSizeDefault(StreamChunk);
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
        }
        if (voice.Stream is null && voice.Clip is { } clip && IsPrepared(clip) && clip is { Samples.Length: > 0, SampleRate: > 0 })
        {
            voice.Stream = Rl.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        }
        if (voice.Stream is not { } stream)
        {
            return;
        }
        Rl.SetAudioStreamVolume(stream, source.EffectiveVolume);
        if (source.IsPlaying)
        {
            if (voice.State == VoiceState.Paused)
            {
                Rl.ResumeAudioStream(stream);
            }
            // Play() on a playing source starts its clip again: the source's time went back to 0.
            else if (voice.State == VoiceState.Stopped || (source.PlaybackTime == 0f && voice.Elapsed > 0f))
            {
                voice.Start(source.Loop);
            }
            voice.State = VoiceState.Playing;
        }
        else if (source.IsPaused)
        {
            if (voice.State == VoiceState.Playing)
            {
                Rl.PauseAudioStream(stream);
                voice.State = VoiceState.Paused;
            }
        }
        else if (voice.State != VoiceState.Stopped)
        {
            voice.Stop();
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

    /// <summary>Feeds the sources' streams after a frame: loops run on without a seam, ended clips tell their source; sources whose clip has just been made start.</summary>
    public void Tick(float realDeltaTime)
    {
        if (!_ready)
        {
            return;
        }
        foreach (var source in _sources.Where(p => p.Value.Stream is null && p.Value.Clip is { } clip && IsPrepared(clip)).Select(p => p.Key).ToArray())
        {
            Update(source);
        }
        foreach (var (source, voice) in _sources)
        {
            if (voice.State != VoiceState.Playing)
            {
                continue;
            }
            voice.Elapsed += realDeltaTime;
            voice.Feed(source.Loop);
            if (!source.Loop && voice.Elapsed >= voice.Clip!.Length)
            {
                voice.Stop();
                source.Finished();
                continue;
            }
            source.PlaybackTime = voice.Elapsed % voice.Clip!.Length;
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

    /// <summary>
    /// True once the clip's samples exist. A clip made on first use (a music track) is made on a
    /// worker thread instead, so the frame doesn't wait for it; its source starts a little later.
    /// </summary>
    private bool IsPrepared(AudioClip clip)
    {
        if (clip.IsMade)
        {
            // Made: the clip is no longer held here, so a track let go of can be collected.
            _preparing.Remove(clip);
            return true;
        }
        if (!_preparing.TryGetValue(clip, out var making))
        {
            _preparing[clip] = Task.Run(() => clip.Samples.Length);
            return false;
        }
        if (making.IsFaulted)
        {
            EngineLog.Warning($"Can't make the sound {clip.Name}: {making.Exception?.InnerException?.Message}");
            _preparing[clip] = Task.FromResult(0);
        }
        return false;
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

    /// <summary>
    /// A source's own voice: a stream fed from its clip a chunk at a time. A looping clip wraps
    /// round inside a chunk, so the end runs into the start sample for sample.
    /// </summary>
    private sealed class SourceVoice
    {
        private readonly float[] _chunk = new float[StreamChunk];
        private int _cursor;
        private bool _ended;

        public AudioClip? Clip { get; set; }

        public AudioStream? Stream { get; set; }

        public VoiceState State { get; set; }

        public float Elapsed { get; set; }

        public void Start(bool loop)
        {
            var stream = Stream!.Value;
            Halt(stream);
            _cursor = 0;
            _ended = false;
            Elapsed = 0f;
            Feed(loop);
            Rl.PlayAudioStream(stream);
        }

        /// <summary>Tops the stream's queue up with the clip's next samples (silence after the end of a clip that doesn't loop).</summary>
        public unsafe void Feed(bool loop)
        {
            var stream = Stream!.Value;
            var samples = Clip!.Samples;
            while (Rl.IsAudioStreamProcessed(stream))
            {
                for (var i = 0; i < _chunk.Length; i++)
                {
                    if (_cursor >= samples.Length)
                    {
                        _ended |= !loop;
                        _cursor = loop ? 0 : _cursor;
                    }
                    _chunk[i] = _ended ? 0f : samples[_cursor++];
                }
                fixed (float* data = _chunk)
                {
                    Rl.UpdateAudioStream(stream, data, _chunk.Length);
                }
            }
        }

        public void Stop()
        {
            if (Stream is { } stream)
            {
                Halt(stream);
            }
            State = VoiceState.Stopped;
            Elapsed = 0f;
        }

        /// <summary>
        /// Stops the stream and empties its queue. raylib only empties the queue of a stream that
        /// is playing, so a paused one is let go on first; otherwise its stale samples would play
        /// at the next start.
        /// </summary>
        private static void Halt(AudioStream stream)
        {
            Rl.ResumeAudioStream(stream);
            Rl.StopAudioStream(stream);
        }

        public void Unload()
        {
            if (Stream is { } stream)
            {
                Halt(stream);
                Rl.UnloadAudioStream(stream);
            }
            Stream = null;
            State = VoiceState.Stopped;
            Elapsed = 0f;
        }
    }
}
