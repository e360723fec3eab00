namespace Sources.Sound;

/// <summary>
/// Plays a <see cref="MusicRecipe"/> into one loop of samples. The loop is rendered as a circle:
/// whatever rings on past the end (a note's release, the echo) comes back in at the start, so the
/// last sample leads into the first exactly as the music would go on, and the loop has no seam.
/// A track strikes the same few notes again and again, so each different note is synthesised
/// once and mixed in wherever it is struck: a long track costs little more than a short one.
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

    /// <summary>How loud each repeat of the lead's echo is against the one before.</summary>
    private const float EchoFeedback = 0.32f;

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
    public static int LoopLength(MusicRecipe recipe) =>
        (int)MathF.Round(recipe.Sections.Sum(s => Tokens(s.Chords).Length) * StepsPerBar * StepSeconds(recipe) * Rate);

    /// <summary>Every note the recipe strikes in one loop, in the order of its sections.</summary>
    internal static IReadOnlyList<Strike> Score(MusicRecipe recipe)
    {
        var strikes = new List<Strike>();
        var sectionStart = 0;
        foreach (var section in recipe.Sections)
        {
            var chords = Tokens(section.Chords).Select(Chord.Parse).ToList();
            var steps = chords.Count * StepsPerBar;
            var melody = Tokens(section.Melody);
            if (melody.Length is not 0 && melody.Length != steps)
            {
                throw new FormatException($"the melody over '{section.Chords}' has {melody.Length} steps, not {steps} ({chords.Count} bars)");
            }
            var lead = (section.Voice ?? recipe.Voice) == MelodyVoice.Bell ? Instrument.Bell : Instrument.Flute;
            foreach (var (start, held, token) in Hits(melody))
            {
                strikes.Add(new(lead, sectionStart + start, held, NoteNumber(token)));
            }
            for (var bar = 0; bar < chords.Count; bar++)
            {
                strikes.AddRange(chords[bar].PadVoicing().Select(note => new Strike(Instrument.Pad, sectionStart + (bar * StepsPerBar), StepsPerBar, note)));
            }
            // The patterns run on through the section, each bar's notes taken from its chord.
            Chord ChordAt(int step) => chords[step / StepsPerBar];
            foreach (var (start, held, token) in Hits(Repeated(section.BassPattern, steps)))
            {
                strikes.Add(new(Instrument.Bass, sectionStart + start, held, ChordAt(start).Root + 36 + (token == "5" ? 7 : 0)));
            }
            foreach (var (start, _, token) in Hits(Repeated(section.ArpPattern, steps)))
            {
                strikes.Add(new(Instrument.Pluck, sectionStart + start, 1, ChordAt(start).Degree(int.Parse(token, System.Globalization.CultureInfo.InvariantCulture)) + 60));
            }
            foreach (var (line, drum) in new[] { (section.Kick, Instrument.Kick), (section.Snare, Instrument.Snare), (section.Hat, Instrument.Hat) })
            {
                strikes.AddRange(Hits(Repeated(line, steps)).Select(h => new Strike(drum, sectionStart + h.Start, 1, 0)));
            }
            sectionStart += steps;
        }
        return strikes;
    }

    /// <summary>One loop of the recipe, peaking at 0.7.</summary>
    public static float[] Render(MusicRecipe recipe)
    {
        var step = StepSeconds(recipe);
        var loop = new Loop(LoopLength(recipe));
        var score = Score(recipe);
        // A note is kept only until its last strike, so the notes of one section don't all wait for the end.
        var strikesLeft = score.CountBy(s => s with { Step = 0 }).ToDictionary();
        var sounds = new Dictionary<Strike, float[]>();
        // A soft echo a dotted eighth behind makes the lead float: each repeat a third as loud, until it fades under hearing.
        var echo = (int)(1.5f * step * Rate);
        foreach (var strike in score)
        {
            var note = strike with { Step = 0 };
            if (!sounds.TryGetValue(note, out var sound))
            {
                sound = Synthesise(note, step);
                sounds[note] = sound;
            }
            var at = (int)MathF.Round(strike.Step * step * Rate);
            loop.Add(at, sound, 1f);
            if (strike.Instrument is Instrument.Bell or Instrument.Flute)
            {
                for (var (repeat, gain) = (1, EchoFeedback); gain > 0.01f; repeat++, gain *= EchoFeedback)
                {
                    loop.Add(at + (repeat * echo), sound, gain);
                }
            }
            if (--strikesLeft[note] == 0)
            {
                sounds.Remove(note);
            }
        }
        loop.StartQuietly((int)(0.005f * Rate));
        return loop.Normalized(Peak);
    }

    /// <summary>The samples of one note, struck at time 0, at its level in the mix.</summary>
    private static float[] Synthesise(Strike note, float step)
    {
        var held = note.Steps * step;
        var f = Frequency(note.Midi);
        return note.Instrument switch
        {
            Instrument.Bell => Sound(held + 1.2f, t => Bell(t, f, held) * 0.42f),
            Instrument.Flute => Sound(held + 0.2f, t => Flute(t, f, held) * 0.34f),
            // The pad swells into each bar and fades under the next one.
            Instrument.Pad => Sound(held + 0.6f, t => Pad(t, f, held) * 0.075f),
            Instrument.Bass => Sound(held + 0.1f, t => Bass(t, f, held) * 0.3f),
            Instrument.Pluck => Sound(0.9f, t => Pluck(t, f) * 0.11f),
            Instrument.Kick => Sound(0.3f, t => Kick(t) * 0.4f),
            Instrument.Snare => Sound(0.25f, t => Snare(t) * 0.16f),
            _ => Sound(0.08f, t => Hat(t) * 0.06f),
        };
    }

    /// <summary><paramref name="seconds"/> of <paramref name="wave"/> (of the time since the note was struck).</summary>
    private static float[] Sound(float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        // The last few milliseconds fade out, so a sound cut at its end never clicks.
        var fade = 0.005f * Rate;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = wave(i / (float)Rate) * MathF.Min(1f, (samples.Length - i) / fade);
        }
        return samples;
    }

    /// <summary>A pattern line repeated to fill <paramref name="steps"/> steps; an empty line stays empty.</summary>
    private static string[] Repeated(string line, int steps)
    {
        var tokens = Tokens(line);
        return tokens.Length == 0 ? tokens : [.. Enumerable.Range(0, steps).Select(i => tokens[i % tokens.Length])];
    }

    /// <summary>Seconds per eighth note.</summary>
    private static float StepSeconds(MusicRecipe recipe) => 30f / recipe.Tempo;

    /// <summary>Equal temperament with A4 (note 69) at 440 Hz.</summary>
    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static string[] Tokens(string line) =>
        line.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);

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

        /// <summary>Adds <paramref name="sound"/> at <paramref name="gain"/> from sample <paramref name="first"/> on.</summary>
        public void Add(int first, float[] sound, float gain)
        {
            var at = first % _samples.Length;
            for (var i = 0; i < sound.Length; i++)
            {
                _samples[at] += sound[i] * gain;
                at = at + 1 == _samples.Length ? 0 : at + 1;
            }
        }

        /// <summary>
        /// Turns the circle so it begins at its quietest sample within <paramref name="reach"/> of
        /// the top. What rings on from the end sounds at the very start, so a track started from
        /// silence would tick; a few milliseconds either way are not heard in the beat.
        /// </summary>
        public void StartQuietly(int reach)
        {
            var n = _samples.Length;
            var start = 0;
            for (var k = -reach; k <= reach; k++)
            {
                var at = ((k % n) + n) % n;
                if (MathF.Abs(_samples[at]) < MathF.Abs(_samples[start]))
                {
                    start = at;
                }
            }
            // A turn by three reversals, in place.
            Array.Reverse(_samples, 0, start);
            Array.Reverse(_samples, start, n - start);
            Array.Reverse(_samples);
        }

        /// <summary>The loop's samples, scaled so the highest is <paramref name="peak"/>; the loop is done with.</summary>
        public float[] Normalized(float peak)
        {
            var highest = 0f;
            foreach (var s in _samples)
            {
                highest = MathF.Max(highest, MathF.Abs(s));
            }
            var gain = highest > 0 ? peak / highest : 0f;
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] *= gain;
            }
            return _samples;
        }
    }
}
/// <summary>A sound of the music.</summary>
internal enum Instrument
{
    Bell,
    Flute,
    Pad,
    Bass,
    Pluck,
    Kick,
    Snare,
    Hat,
}

/// <summary>A note of a track: what plays it, the eighth note it is struck on, how many steps it is held, its pitch (0 for drums).</summary>
internal readonly record struct Strike(Instrument Instrument, int Step, int Steps, int Midi);
