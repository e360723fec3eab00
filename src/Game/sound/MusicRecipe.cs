using Sources.Content;

namespace Sources.Sound;

/// <summary>
/// A track of the game's music: its sections, played one after another and then from the top
/// again.
/// </summary>
public sealed record MusicRecipe(string Name, float Tempo, MelodyVoice Voice, IReadOnlyList<MusicSection> Sections);

/// <summary>
/// A section of a track written as a few lines of text, eighth notes a step, eight steps a bar.
/// <see cref="Chords"/> names one chord a bar ("C", "Am7", "Fmaj7", "Gsus4"); the melody is notes
/// ("E5", "F#4", "Bb3"), "-" holding the note before and "." resting, with "|" between bars for
/// the eye, one step for every step of the section, or nothing for a section without a tune. The
/// patterns repeat through the section in their own length (a sixteen-step line spans two bars)
/// over the chord of the bar they fall in: the bass plays "R" (the root) or "5" (its fifth), the
/// arpeggio plays chord degrees (1, 3, 5, 7, 8, 10, 12), and the drum lines strike on "x".
/// </summary>
public sealed record MusicSection(
    string Chords,
    string Melody,
    string BassPattern,
    string ArpPattern = "",
    string Kick = "",
    string Snare = "",
    string Hat = "",
    MelodyVoice? Voice = null);

/// <summary>How the melody sounds.</summary>
public enum MelodyVoice
{
    /// <summary>A soft bell that rings out: calm music.</summary>
    Bell,

    /// <summary>A round, breathy lead that holds its notes: lively music.</summary>
    Flute,
}

/// <summary>
/// The game's music: the menu's track and one for each time of day, so the levels of a morning
/// sound unlike those of the night. Every track runs over a minute and a half before it comes
/// round again: a tune (A), a second tune (B), a break where the beat drops out, the tune again
/// with a new ending, and in most a third tune or a closing phrase.
/// </summary>
public static class MusicRecipes
{
    /// <summary>The start menu: slow and calm, around C major.</summary>
    public static readonly MusicRecipe Menu = MenuTrack();

    /// <summary>Morning: fresh and bouncy in D major.</summary>
    public static readonly MusicRecipe Morning = MorningTrack();

    /// <summary>Noon: brisk and bright in G major with a light beat.</summary>
    public static readonly MusicRecipe Noon = NoonTrack();

    /// <summary>Sunset: warm and unhurried in F major.</summary>
    public static readonly MusicRecipe Sunset = SunsetTrack();

    /// <summary>Night: quiet bells in A minor over a soft pulse.</summary>
    public static readonly MusicRecipe Night = NightTrack();

    /// <summary>Every track, in the order the tools list them.</summary>
    public static IReadOnlyList<MusicRecipe> All { get; } = [Menu, Morning, Noon, Sunset, Night];

    /// <summary>The track of a level played at that time of day.</summary>
    public static MusicRecipe For(Mood mood) => mood switch
    {
        Mood.Morning => Morning,
        Mood.Sunset => Sunset,
        Mood.Night => Night,
        _ => Noon,
    };

    private static MusicRecipe MenuTrack()
    {
        const string bass = "R - - - 5 - - -";
        const string arp = "1 5 8 10 12 10 8 5";
        var a = new MusicSection(
            "Cmaj7 Am7 Fmaj7 G Cmaj7 Em7 Fmaj7 Gsus4",
            """
            E5 - - - G5 - D5 - | C5 - - - E5 - A4 - | A4 - C5 - E5 - - - | D5 - - - B4 - G4 - |
            E5 - - - G5 - A5 - | B5 - - - G5 - E5 - | F5 - E5 - C5 - A4 - | D5 - - - - - . . |
            """,
            bass,
            arp);
        var b = new MusicSection(
            "Fmaj7 G Em7 Am7 Dm7 G Cmaj7 Cmaj7",
            """
            A5 - - - G5 - F5 - | D5 - - - B4 - D5 - | E5 - - - G5 - B5 - | A5 - - - - - E5 - |
            F5 - - - A5 - C6 - | B5 - - - G5 - D5 - | E5 - - - - - G5 - | E5 - - - - - . . |
            """,
            "R - - - R - 5 -",
            "1 3 5 8 10 8 5 3");
        var pause = new MusicSection("Am7 Fmaj7 Cmaj7 G", "", "R - - - - - - -", "1 . 5 . 8 . 10 .");
        var a2 = a with
        {
            Melody = """
                E5 - - - G5 - D5 - | C5 - - - E5 - A4 - | A4 - C5 - E5 - - - | D5 - - - B4 - G4 - |
                G5 - - - E5 - C6 - | B5 - - - G5 - B5 - | A5 - G5 - E5 - C5 - | D5 - - - - - . . |
                """,
        };
        var ending = new MusicSection(
            "Fmaj7 G Cmaj7 Cmaj7",
            "A5 - - - G5 - F5 - | D5 - - - G5 - B5 - | C6 - - - - - - - | - - - - . . . . |",
            bass,
            "1 5 8 12 . . . .");
        return new("Music/menu", 76, MelodyVoice.Bell, [a, b, pause, a2, ending]);
    }

    private static MusicRecipe MorningTrack()
    {
        const string kick = "x . . . x . . .";
        const string hat = ". x . x . x . x";
        var a = new MusicSection(
            "D A Bm G D A G A",
            """
            A4 . D5 . F#5 . E5 D5 | E5 - - - C#5 . A4 . | B4 . D5 . F#5 . E5 D5 | D5 - B4 - G4 - . . |
            A4 . D5 . F#5 . A5 . | A5 - G5 - E5 - C#5 . | B4 . D5 . G5 - F#5 E5 | E5 - - - - - . . |
            """,
            "R . 5 . R . 5 .",
            "1 . 5 8 . 5 10 .",
            Kick: kick,
            Hat: hat);
        var b = new MusicSection(
            "G A F#m Bm G A D D",
            """
            B5 - - A5 G5 - F#5 - | E5 - - - A5 - - - | F#5 - E5 - C#5 - A4 - | B4 - - - D5 - F#5 - |
            G5 - - F#5 E5 - D5 - | C#5 - - - E5 - A5 - | F#5 - - - D5 - - - | D5 - - - . . . . |
            """,
            "R - - R 5 - R -",
            "1 5 8 5 1 5 8 5",
            Kick: kick,
            Snare: ". . . . x . . .",
            Hat: hat);
        var pause = new MusicSection("Bm G D A", "", "R - - - - - - -", "1 5 8 5 10 5 8 5");
        var c = new MusicSection(
            "Em7 A D Bm Em7 A D D",
            """
            G5 - F#5 - E5 - D5 - | C#5 - E5 - A5 - - - | F#5 - - - A5 - D6 - | D6 - - - B5 - F#5 - |
            G5 - F#5 - E5 - B4 - | C#5 - E5 - G5 - - - | F#5 - - - - - E5 - | D5 - - - - - . . |
            """,
            "R . . R . . 5 .",
            "1 3 5 8 5 3 1 3",
            Kick: "x . . x . . x .",
            Hat: "x x x x x x x x",
            Voice: MelodyVoice.Bell);
        var a2 = a with
        {
            Melody = """
                A4 . D5 . F#5 . E5 D5 | E5 - - - C#5 . A4 . | B4 . D5 . F#5 . E5 D5 | D5 - B4 - G4 - . . |
                D5 . F#5 . A5 . D6 . | C#6 - B5 - A5 - E5 . | D5 . B4 . G4 - B4 D5 | E5 - - - A4 - - . |
                """,
        };
        var ending = new MusicSection(
            "G A D D",
            "B4 - D5 - G5 - B5 - | A5 - - - C#6 - - - | D6 - - - - - - - | - - - - . . . . |",
            "R - - - 5 - - -",
            "1 5 8 10 . . . .",
            Kick: "x . . . . . . .");
        return new("Music/morning", 104, MelodyVoice.Flute, [a, b, pause, c, a2, ending]);
    }

    private static MusicRecipe NoonTrack()
    {
        const string bass = "R . R . 5 . R 5";
        const string arp = "1 . 5 8 . 5 10 .";
        const string kick = "x . . . x . . .";
        const string snare = ". . x . . . x .";
        const string hat = ". x . x . x . x";
        var a = new MusicSection(
            "G Em C D G Bm C D",
            """
            D5 . G5 . B5 - A5 G5 | E5 - - . G5 . E5 D5 | E5 . G5 . C6 - B5 A5 | A5 - - - F#5 - D5 . |
            D5 . G5 . B5 - D6 B5 | B5 - A5 . F#5 - D5 . | E5 . G5 A5 G5 . E5 . | D5 - - - . . . . |
            """,
            bass,
            arp,
            kick,
            snare,
            hat);
        var b = new MusicSection(
            "C D Bm Em C D G D",
            """
            G5 - - E5 G5 - A5 - | F#5 - - D5 F#5 - A5 - | B5 - A5 - F#5 - D5 - | E5 - - - B4 - D5 E5 |
            G5 - E5 - C5 - E5 G5 | A5 - F#5 - D5 - A5 - | B5 - - A5 G5 - D5 - | A5 - - - F#5 - - . |
            """,
            bass,
            arp,
            kick,
            snare,
            hat);
        var a2 = a with
        {
            Melody = """
                D5 . G5 . B5 - A5 G5 | E5 - - . G5 . E5 D5 | E5 . G5 . C6 - B5 A5 | A5 - - - F#5 - D5 . |
                G5 . B5 . D6 - E6 D6 | B5 - D6 . A5 - F#5 . | G5 . E5 . C5 . E5 G5 | D5 - - - - - . . |
                """,
            // A roll on the last bar leads into the break.
            Snare = ". . x . . . x . | . . x . . . x . | . . x . . . x . | . . x . . . x . | . . x . . . x . | . . x . . . x . | . . x . . . x . | . . x . x x x x",
        };
        var pause = new MusicSection("Em C G D", "", "R - - - - - - -", "1 5 8 10 12 10 8 5");
        var build = new MusicSection("C D Em D", "", "R . R . R . R .", "1 5 8 10 12 10 8 5", Kick: kick, Hat: "x x x x x x x x");
        var c = new MusicSection(
            "Em C G D Em C Am D",
            """
            B4 - E5 - G5 - F#5 E5 | E5 - - - C5 - E5 - | D5 - G5 - B5 - A5 G5 | A5 - - - F#5 - - - |
            B4 - E5 - G5 - B5 - | C6 - B5 - G5 - E5 - | E5 - C5 - E5 - A5 - | A5 - - - F#5 - D5 - |
            """,
            "R . . R . . R .",
            "1 3 5 8 5 3 1 .",
            "x . . . . . . .",
            ". . . . x . . .",
            "x x x x x x x x");
        var b2 = b with
        {
            Chords = "C D Bm Em C D G G",
            Melody = """
                G5 - - E5 G5 - A5 - | F#5 - - D5 F#5 - A5 - | B5 - A5 - F#5 - D5 - | E5 - - - B4 - D5 E5 |
                G5 - E5 - C5 - E5 G5 | A5 - F#5 - D5 - A5 - | B5 - D6 - B5 - A5 - | G5 - - - - - - . |
                """,
        };
        return new("Music/noon", 120, MelodyVoice.Flute, [a, b, a2, pause, build, c, b2]);
    }

    private static MusicRecipe SunsetTrack()
    {
        const string kick = "x . . . . . x .";
        const string snare = ". . . . x . . .";
        const string hat = ". . x . . . x .";
        var a = new MusicSection(
            "F C Dm Bb F C Bb C",
            """
            A4 - C5 - F5 - - E5 | E5 - - - G5 - C5 - | D5 - F5 - A5 - - G5 | F5 - - - D5 - - - |
            C5 - F5 - A5 - C6 - | G5 - - - E5 - C5 - | D5 - - F5 Bb4 - D5 - | E5 - - - - - . . |
            """,
            "R - - 5 - - R -",
            "1 5 8 5 10 5 8 5",
            kick,
            snare,
            hat);
        var b = new MusicSection(
            "Dm Am Bb F Gm C F F",
            """
            F5 - - - E5 - D5 - | C5 - - - E5 - A5 - | Bb5 - - - A5 - F5 - | A5 - - - - - C6 - |
            Bb5 - - - G5 - D5 - | E5 - - - G5 - C6 - | A5 - - - - - - - | F5 - - - - - . . |
            """,
            "R - - - 5 - R -",
            "1 3 5 8 10 8 5 3",
            kick,
            snare,
            hat);
        var pause = new MusicSection("Dm Bb F C", "", "R - - - - - - -", "1 3 5 8 5 3 5 8");
        var a2 = a with
        {
            Melody = """
                A4 - C5 - F5 - - E5 | E5 - - - G5 - C5 - | D5 - F5 - A5 - - G5 | F5 - - - D5 - - - |
                F5 - A5 - C6 - A5 - | G5 - E5 - C5 - E5 - | F5 - D5 - Bb4 - F5 - | G5 - - - E5 - - . |
                """,
        };
        var c = new MusicSection(
            "Bb C Am Dm Bb C F F",
            """
            D5 - F5 - Bb5 - A5 - | G5 - - - E5 - C5 - | C5 - E5 - A5 - G5 - | F5 - - - A5 - - - |
            Bb5 - A5 - F5 - D5 - | E5 - G5 - C6 - Bb5 - | A5 - - - - - G5 - | F5 - - - - - . . |
            """,
            "R . R - 5 . R -",
            "1 5 8 10 8 5 1 5",
            "x . . x . . x .",
            snare,
            "x . x . x . x .",
            MelodyVoice.Flute);
        return new("Music/sunset", 92, MelodyVoice.Bell, [a, b, pause, a2, c]);
    }

    private static MusicRecipe NightTrack()
    {
        var a = new MusicSection(
            "Am F C G Am F E E",
            """
            E5 - - - A5 - - G5 | F5 - - - C5 - - - | E5 - G5 - C6 - B5 - | B5 - - - D5 - - - |
            E5 - - - A5 - - B5 | C6 - - - A5 - F5 - | G#5 - - - E5 - - - | B4 - - - . . . . |
            """,
            "R - - - R - - -",
            "1 . 5 . 8 . 5 .",
            Kick: "x . . . . . . .",
            Hat: ". . . . x . . .");
        var b = new MusicSection(
            "Dm Am Dm E F C Dm E",
            """
            F5 - - - A5 - D5 - | E5 - - - C5 - A4 - | D5 - F5 - A5 - - - | G#5 - - - B5 - - - |
            A5 - - - C6 - A5 - | G5 - - - E5 - C5 - | D5 - - - F5 - A5 - | G#5 - - - - - . . |
            """,
            "R - - 5 R - - -",
            "1 5 8 5 10 5 8 5",
            Kick: "x . . . x . . .",
            Hat: ". x . x . x . x",
            Voice: MelodyVoice.Flute);
        var pause = new MusicSection("Am F Am E", "", "R - - - - - - -", "1 . 5 . 8 . 10 .");
        var a2 = a with
        {
            Chords = "Am F C G Am F E Am",
            Melody = """
                E5 - - - A5 - - G5 | F5 - - - C5 - - - | E5 - G5 - C6 - B5 - | B5 - - - D5 - - - |
                A5 - - - E5 - - C5 | F5 - - - A5 - C6 - | B5 - - - G#5 - E5 - | A4 - - - - - . . |
                """,
        };
        var ending = new MusicSection(
            "F G Am Am",
            "A5 - - - C6 - - - | B5 - - - D6 - - - | C6 - - - B5 - A5 - | E5 - - - - - . . |",
            "R - - - - - - -",
            "1 5 8 5 10 5 8 5",
            Kick: "x . . . . . . .");
        return new("Music/night", 84, MelodyVoice.Bell, [a, b, pause, a2, ending]);
    }
}
