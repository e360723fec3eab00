using Mumo.Engine;

namespace Sources.Sound;

/// <summary>
/// The game's sounds, synthesised: effects (short tones, chirps and noise bursts shaped by
/// envelopes, small, crisp and in tune with each other) and the music tracks of
/// <see cref="MusicRecipes"/>, each made when first wanted, so a run without sound never makes them.
/// </summary>
public static class SoundBank
{
    /// <summary>Samples per second of every effect.</summary>
    private const int Rate = 22050;

    private static readonly Lazy<IReadOnlyList<AudioClip>> _effects = new(Make);

    /// <summary>The tracks as the tools and tests hear them, each made once; the game plays clips of its own (see <see cref="RenewTrack"/>).</summary>
    private static readonly IReadOnlyList<AudioClip> _tracks = [.. MusicRecipes.All.Select(Track)];

    /// <summary>Names of every effect, as the game plays them (without "Sounds/").</summary>
    public static IEnumerable<string> EffectNames => _effects.Value.Select(c => c.Name);

    /// <summary>Resource paths of every music track, as the game plays them.</summary>
    public static IEnumerable<string> TrackNames => _tracks.Select(c => c.Name);

    /// <summary>Registers every effect under "Sounds/" + its name and every track under its path.</summary>
    public static void Register()
    {
        foreach (var clip in _effects.Value)
        {
            Resources.RegisterAudio("Sounds/" + clip.Name, clip);
        }
        foreach (var recipe in MusicRecipes.All)
        {
            RenewTrack(recipe.Name);
        }
    }

    /// <summary>Makes every effect's samples now: a window does, on a worker thread, so that no effect's first play waits a frame for them.</summary>
    public static void MakeEffects()
    {
        foreach (var clip in _effects.Value)
        {
            _ = clip.Samples;
        }
    }

    /// <summary>
    /// Puts a clip of the track under its path that is not made yet. A track that stops is
    /// renewed, so it lets go of its samples (a minute and a half of music is some 16 MB) and is
    /// made again only if it plays again.
    /// </summary>
    public static void RenewTrack(string name)
    {
        if (MusicRecipes.All.FirstOrDefault(r => r.Name == name) is { } recipe)
        {
            Resources.RegisterAudio(name, Track(recipe));
        }
    }

    /// <summary>The effect or track of that name, or none.</summary>
    public static AudioClip? Find(string name) =>
        _effects.Value.FirstOrDefault(c => c.Name == name) ?? _tracks.FirstOrDefault(c => c.Name == name);

    private static AudioClip Track(MusicRecipe recipe) => new(recipe.Name, MusicSynth.Rate, () => MusicSynth.Render(recipe));

    private static List<AudioClip> Make() =>
    [
        Clip("player_step", 0.06f, Loudness.Soft, t => Noise(t, 11) * Decay(t, 60)),
        Clip("player_jump", 0.18f, Loudness.Event, t => Square(Sweep(t, 300, 700, 0.18f)) * Decay(t, 14)),
        Clip("player_grounded", 0.12f, Loudness.Soft, t => ((Sine(t * 90) * 0.8f) + (Noise(t, 3) * 0.3f)) * Decay(t, 30)),
        Clip("player_crashed", 0.5f, Loudness.Event, t => ((Noise(t, 5) * 0.6f) + (Square(Sweep(t, 220, 60, 0.5f)) * 0.4f)) * Decay(t, 6)),
        Clip("player_burn", 0.7f, Loudness.Event, t => Noise(t, 7) * Decay(t, 4) * (0.5f + (0.5f * Sine(t * 9)))),
        Clip("player_appear", 0.5f, Loudness.Event, t => Chord(t, [523.25f, 659.25f, 783.99f], 0.08f) * Decay(t, 5)),
        Clip("player_catch_chain", 0.15f, Loudness.Soft, t => ((Sine(t * 1800) * 0.5f) + (Noise(t, 9) * 0.3f)) * Decay(t, 25)),
        Clip("check_point", 0.6f, Loudness.Reward, t => Chord(t, [659.25f, 880f, 1318.5f], 0.1f) * Decay(t, 4)),
        Clip("diamond_taken", 0.3f, Loudness.Event, t => Sine(Sweep(t, 1200, 2400, 0.08f)) * Decay(t, 12)),
        Clip("key_taken", 0.35f, Loudness.Reward, t => Chord(t, [784f, 1046.5f], 0.07f) * Decay(t, 9)),
        Clip("key_chest_grab", 0.5f, Loudness.Reward, t => Chord(t, [523.25f, 784f, 1046.5f], 0.07f) * Decay(t, 6)),
        Clip("door_unlocked", 0.5f, Loudness.Event, DoorUnlocked),
        Clip("chest_open", 1.0f, Loudness.Reward, t => Chord(t, [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f) * Decay(t, 2.5f)),
        Clip("cannon_shoot", 0.4f, Loudness.Event, t => ((Noise(t, 1) * 0.7f) + (Sine(Sweep(t, 120, 40, 0.4f)) * 0.6f)) * Decay(t, 9)),
        Clip("fireball_poof", 0.3f, Loudness.Event, t => Noise(t, 4) * Decay(t, 14)),
        Clip("platform_step", 0.25f, Loudness.Soft, t => Sine(Sweep(t, 200, 320, 0.25f)) * Decay(t, 10)),
        Clip("level_start", 0.9f, Loudness.Event, t => Chord(t, [392f, 523.25f, 659.25f, 1046.5f], 0.09f) * Decay(t, 2.2f)),
        Clip("button_click", 0.05f, Loudness.Soft, t => ((Sine(t * 1400) * 0.6f) + (Noise(t, 13) * 0.15f)) * Decay(t, 90)),
        Clip("goal_check", 0.45f, Loudness.Event, t => Chord(t, [1318.5f, 1760f], 0.1f) * Decay(t, 6)),
        Clip("goal_uncheck", 0.4f, Loudness.Event, t => Chord(t, [392f, 311.13f], 0.12f) * Decay(t, 6)),
        Clip("level_star", 0.8f, Loudness.Reward, t => Chord(t, [783.99f, 1046.5f, 1318.5f, 1568f], 0.06f) * Decay(t, 4)),
    ];

    /// <summary>
    /// The bolt clacks back, then the lock rings a rising fourth (G4 to C5) in a hollow, reedy tone:
    /// odd harmonics only, like a soft square wave without its buzz.
    /// </summary>
    private static float DoorUnlocked(float t)
    {
        var clack = ((Noise(t, 2) * 0.5f) + Sine(t * 180)) * Decay(t, 70);
        var low = Reed(t, 392f) * Decay(t, 18) * (t < 0.11f ? 1f : Decay(t - 0.11f, 60));
        var high = t < 0.09f ? 0f : Reed(t - 0.09f, 523.25f) * Decay(t - 0.09f, 8) * MathF.Min(1f, (t - 0.09f) / 0.004f);
        return (clack * 0.5f) + (low * 0.7f) + high;
    }

    private static float Reed(float t, float f) => Sine(t * f) + (Sine(t * f * 3) / 3f) + (Sine(t * f * 5) / 8f);

    /// <summary>
    /// An effect, made when first played, at its level: the loudest 50 ms of every effect sits at
    /// its <see cref="Loudness"/>, so the rewards stand out and nothing drowns the rest.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float loudness, Func<float, float> wave) =>
        new(name, Rate, () => Samples(seconds, loudness, wave));

    private static float[] Samples(float seconds, float loudness, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // A 3 ms fade-in and a 10 ms fade-out keep both ends free of clicks.
            var t = i / (float)Rate;
            var edges = MathF.Min(MathF.Min(1f, t / 0.003f), MathF.Min(1f, (seconds - t) / 0.01f));
            samples[i] = wave(t) * edges;
        }
        var gain = MathF.Pow(10f, loudness / 20f) / Loudness.LoudestRms(samples, Rate);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
        }
        return samples;
    }

    private static float Sine(float phaseTimesFrequency) => MathF.Sin(phaseTimesFrequency * MathF.Tau);

    private static float Square(float phaseTimesFrequency) => Sine(phaseTimesFrequency) >= 0 ? 0.6f : -0.6f;

    /// <summary>Phase × frequency of a tone gliding from f0 to f1 over <paramref name="length"/> seconds.</summary>
    private static float Sweep(float t, float f0, float f1, float length)
    {
        var k = (f1 - f0) / length;
        var u = MathF.Min(t, length);
        return (f0 * u) + (0.5f * k * u * u) + (f1 * MathF.Max(0, t - length));
    }

    /// <summary>Notes struck one after another, <paramref name="gap"/> seconds apart, each ringing on.</summary>
    private static float Chord(float t, float[] notes, float gap)
    {
        var sum = 0f;
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * gap;
            if (t >= start)
            {
                sum += Sine((t - start) * notes[n]) * MathF.Exp(-(t - start) * 3f);
            }
        }
        return sum / notes.Length;
    }

    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    /// <summary>Repeatable white noise: a hash of the sample index.</summary>
    private static float Noise(float t, int seed)
    {
        var i = (uint)(t * Rate) + ((uint)seed * 7919u);
        i = (i ^ 61u) ^ (i >> 16);
        i *= 9u;
        i ^= i >> 4;
        i *= 0x27d4eb2du;
        i ^= i >> 15;
        return ((i & 0xFFFF) / 32767.5f) - 1f;
    }
}
