namespace Sources.Sound;

/// <summary>
/// Plays a <see cref="MusicRecipe"/> into one loop of samples. The loop is rendered as a circle:
/// whatever rings on past the end (a note's release, the echo) comes back in at the start, so the
/// last sample leads into the first exactly as the music would go on, and the loop has no seam.
/// </summary>
public static class MusicSynth
{
    /// <summary>Samples per second of the music.</summary>
    public const int Rate = 44100;

    /// <summary>Eighth notes per bar.</summary>
    public const int StepsPerBar = 8;

    /// <summary>Highest sample of a rendered loop: a little headroom under full scale.</summary>
    private const float Peak = 0.7f;

    private const float Tau = MathF.Tau;

    private static readonly Dictionary<string, int[]> _chordShapes = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
    };

    /// <summary>Length of one loop of <paramref name="recipe"/> in samples.</summary>
    public static int LoopLength(MusicRecipe recipe) => (int)MathF.Round(Chords(recipe).Count * StepsPerBar * StepSeconds(recipe) * Rate);

    /// <summary>One loop of the recipe, peaking at 0.7.</summary>
    public static float[] Render(MusicRecipe recipe)
    {
        var chords = Chords(recipe);
        var step = StepSeconds(recipe);
        var loop = new Loop(LoopLength(recipe));

        var melody = new Loop(loop.Length);
        foreach (var (start, steps, midi) in Notes(Tokens(recipe.Melody)))
        {
            var duration = steps * step;
            if (recipe.Voice == MelodyVoice.Bell)
            {
                melody.Add(start * step, duration + 1.2f, t => Bell(t, Frequency(midi), duration) * 0.42f);
            }
            else
            {
                melody.Add(start * step, duration + 0.2f, t => Flute(t, Frequency(midi), duration) * 0.34f);
            }
        }
        // A soft echo a dotted eighth behind makes the lead float.
        melody.Echo((int)(1.5f * step * Rate), 0.32f);
        loop.Mix(melody, 1f);

        var bass = Tokens(recipe.BassPattern);
        var arp = Tokens(recipe.ArpPattern);
        for (var bar = 0; bar < chords.Count; bar++)
        {
            var chord = chords[bar];
            var barStart = bar * StepsPerBar * step;
            var barLength = StepsPerBar * step;
            foreach (var note in chord.PadVoicing())
            {
                // The pad swells into each bar and fades under the next one.
                loop.Add(barStart, barLength + 0.6f, t => Pad(t, Frequency(note), barLength) * 0.075f);
            }
            foreach (var (start, steps, token) in Hits(bass))
            {
                var midi = chord.Root + 36 + (token == "5" ? 7 : 0);
                var duration = steps * step;
                loop.Add(barStart + (start * step), duration + 0.1f, t => Bass(t, Frequency(midi), duration) * 0.3f);
            }
            foreach (var (start, _, token) in Hits(arp))
            {
                var midi = chord.Degree(int.Parse(token, System.Globalization.CultureInfo.InvariantCulture)) + 60;
                loop.Add(barStart + (start * step), 0.9f, t => Pluck(t, Frequency(midi)) * 0.11f);
            }
            foreach (var (start, _, _) in Hits(Tokens(recipe.Kick)))
            {
                loop.Add(barStart + (start * step), 0.3f, t => Kick(t) * 0.4f);
            }
            foreach (var (start, _, _) in Hits(Tokens(recipe.Snare)))
            {
                loop.Add(barStart + (start * step), 0.25f, t => Snare(t) * 0.16f);
            }
            foreach (var (start, _, _) in Hits(Tokens(recipe.Hat)))
            {
                loop.Add(barStart + (start * step), 0.08f, t => Hat(t) * 0.06f);
            }
        }
        return loop.Normalized(Peak);
    }

    /// <summary>Seconds per eighth note.</summary>
    private static float StepSeconds(MusicRecipe recipe) => 30f / recipe.Tempo;

    /// <summary>Equal temperament with A4 (note 69) at 440 Hz.</summary>
    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static List<Chord> Chords(MusicRecipe recipe) => [.. Tokens(recipe.Chords).Select(Chord.Parse)];

    private static string[] Tokens(string line) =>
        line.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The notes of a melody line: first step, length in steps, pitch.</summary>
    private static IEnumerable<(int Start, int Steps, int Midi)> Notes(string[] tokens)
    {
        foreach (var (start, steps, token) in Hits(tokens))
        {
            yield return (start, steps, NoteNumber(token));
        }
    }

    /// <summary>Every struck step of a line (anything but "-" and "."), with how many steps it is held.</summary>
    private static IEnumerable<(int Start, int Steps, string Token)> Hits(string[] tokens)
    {
        for (var i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".")
            {
                continue;
            }
            var steps = 1;
            while (i + steps < tokens.Length && tokens[i + steps] == "-")
            {
                steps++;
            }
            yield return (i, steps, tokens[i]);
        }
    }

    /// <summary>"C4" is 60, "A4" 69, "F#5" 78, "Bb3" 58.</summary>
    internal static int NoteNumber(string name)
    {
        var semitone = PitchClass(name, out var rest);
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"'{name}' is not a note (like C4, F#5 or Bb3)");
        }
        return ((octave + 1) * 12) + semitone;
    }

    /// <summary>The pitch class (0 for C) of a note or chord name; <paramref name="rest"/> is what follows it.</summary>
    private static int PitchClass(string name, out string rest)
    {
        var letter = name.Length > 0 ? "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal) : -1;
        if (letter < 0)
        {
            throw new FormatException($"'{name}' does not start with a note letter A to G");
        }
        var semitone = letter;
        var i = 1;
        if (i < name.Length && name[i] is '#' or 'b')
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        rest = name[i..];
        return (semitone + 12) % 12;
    }

    private static float Envelope(float t, float attack, float held, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }
        if (t < held)
        {
            return 1f;
        }
        return MathF.Max(0f, 1f - ((t - held) / release));
    }

    private static float Bell(float t, float f, float held)
    {
        var ring = MathF.Exp(-t * 1.6f) * Envelope(t, 0.006f, held, 1.2f);
        var tone = MathF.Sin(Tau * f * t) + (0.22f * MathF.Sin(Tau * 2f * f * t) * MathF.Exp(-t * 3f)) + (0.06f * MathF.Sin(Tau * 3f * f * t) * MathF.Exp(-t * 6f));
        return tone * ring;
    }

    private static float Flute(float t, float f, float held)
    {
        // A gentle vibrato comes in once the note has settled.
        var vibrato = 1f + (0.004f * MathF.Sin(Tau * 5.5f * t) * MathF.Min(1f, t / 0.3f));
        var phase = Tau * f * vibrato * t;
        var tone = MathF.Sin(phase) + (0.18f * MathF.Sin(2f * phase)) + (0.08f * MathF.Sin(3f * phase));
        var sustain = 0.75f + (0.25f * MathF.Exp(-t * 8f));
        return tone * sustain * Envelope(t, 0.02f, held, 0.2f);
    }

    private static float Pad(float t, float f, float held)
    {
        // Two voices a few cents apart beat slowly against each other.
        var tone = MathF.Sin(Tau * f * 0.998f * t) + MathF.Sin(Tau * f * 1.002f * t) + (0.25f * MathF.Sin(Tau * 2f * f * t));
        return tone * Envelope(t, 0.35f, held, 0.6f);
    }

    private static float Bass(float t, float f, float held)
    {
        var tone = MathF.Sin(Tau * f * t) + (0.3f * MathF.Sin(Tau * 2f * f * t) * MathF.Exp(-t * 6f));
        var body = 0.6f + (0.4f * MathF.Exp(-t * 5f));
        return tone * body * Envelope(t, 0.005f, held, 0.1f);
    }

    private static float Pluck(float t, float f)
    {
        var tone = MathF.Sin(Tau * f * t) + (0.35f * MathF.Sin(Tau * 2f * f * t) * MathF.Exp(-t * 10f));
        return tone * MathF.Exp(-t * 5f) * Envelope(t, 0.003f, 0.9f, 0.001f) * MathF.Min(1f, (0.9f - t) / 0.05f);
    }

    private static float Kick(float t)
    {
        // The pitch falls from 130 Hz to 45 Hz; its phase is the integral of that glide.
        const float k = 25f;
        var phase = Tau * ((45f * t) + (85f / k * (1f - MathF.Exp(-k * t))));
        return MathF.Sin(phase) * MathF.Exp(-t * 14f) * MathF.Min(1f, t / 0.002f);
    }

    private static float Snare(float t) =>
        ((Noise(t, 3) * 0.7f) + (0.5f * MathF.Sin(Tau * 185f * t))) * MathF.Exp(-t * 22f) * MathF.Min(1f, t / 0.002f);

    private static float Hat(float t) =>
        (Noise(t, 7) - Noise(t - (1f / Rate), 7)) * 0.5f * MathF.Exp(-t * 60f) * MathF.Min(1f, t / 0.001f);

    /// <summary>Repeatable white noise in [-1, 1]: a hash of the sample index.</summary>
    private static float Noise(float t, int seed)
    {
        var i = (uint)(int)(t * Rate) + ((uint)seed * 7919u);
        i = (i ^ 61u) ^ (i >> 16);
        i *= 9u;
        i ^= i >> 4;
        i *= 0x27d4eb2du;
        i ^= i >> 15;
        return ((i & 0xFFFF) / 32767.5f) - 1f;
    }

    /// <summary>A chord of the recipe: its root's pitch class and its intervals.</summary>
    private sealed record Chord(int Root, int[] Intervals)
    {
        public static Chord Parse(string name)
        {
            var root = PitchClass(name, out var quality);
            return _chordShapes.TryGetValue(quality, out var shape)
                ? new Chord(root, shape)
                : throw new FormatException($"'{name}': the chord kind '{quality}' is not one of {string.Join(", ", _chordShapes.Keys.Select(k => "'" + k + "'"))}");
        }

        /// <summary>A chord degree (1, 3, 5, 7 and an octave up 8, 10, 12) in semitones above the root's C.</summary>
        public int Degree(int degree)
        {
            var octave = degree > 7 ? 12 : 0;
            var index = ((degree - 1) % 7) / 2;
            // A chord without a seventh plays the octave for it.
            return Root + octave + (index < Intervals.Length ? Intervals[index] : 12);
        }

        /// <summary>The pad's notes: the chord stacked upward from the root in the octave below middle C.</summary>
        public IEnumerable<int> PadVoicing() => Intervals.Select(i => 48 + Root + i);
    }

    /// <summary>A loop of samples where anything written past the end wraps around to the start.</summary>
    private sealed class Loop(int length)
    {
        private readonly float[] _samples = new float[length];

        public int Length => _samples.Length;

        /// <summary>Adds <paramref name="wave"/> (of the time since its start) from <paramref name="start"/> seconds on for <paramref name="seconds"/>.</summary>
        public void Add(float start, float seconds, Func<float, float> wave)
        {
            var first = (int)MathF.Round(start * Rate);
            var count = (int)(seconds * Rate);
            // The last few milliseconds fade out, so a sound cut at its end never clicks.
            var fade = 0.005f * Rate;
            for (var i = 0; i < count; i++)
            {
                _samples[(first + i) % _samples.Length] += wave(i / (float)Rate) * MathF.Min(1f, (count - i) / fade);
            }
        }

        public void Mix(Loop other, float gain)
        {
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] += other._samples[i] * gain;
            }
        }

        /// <summary>A feedback echo; run round the circle until the echoes of the end have come back in at the start.</summary>
        public void Echo(int delay, float feedback)
        {
            var dry = (float[])_samples.Clone();
            var wet = new float[_samples.Length];
            for (var pass = 0; pass < 3; pass++)
            {
                for (var i = 0; i < wet.Length; i++)
                {
                    var back = ((i - delay) % wet.Length + wet.Length) % wet.Length;
                    wet[i] = (dry[back] + wet[back]) * feedback;
                }
            }
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] = dry[i] + wet[i];
            }
        }

        public float[] Normalized(float peak)
        {
            var highest = _samples.Max(MathF.Abs);
            var gain = highest > 0 ? peak / highest : 0f;
            return [.. _samples.Select(s => s * gain)];
        }
    }
}
