namespace Sources.Sound;

/// <summary>
/// A piece of the game's music written as a few lines of text, eighth notes a step, eight steps a
/// bar. <see cref="Chords"/> names one chord a bar ("C", "Am7", "Fmaj7", "Gsus4"); the melody is
/// notes ("E5", "F#4", "Bb3"), "-" holding the note before and "." resting, with "|" between bars
/// for the eye. The patterns repeat every bar over its chord: the bass plays "R" (the root) or
/// "5" (its fifth), the arpeggio plays chord degrees (1, 3, 5, 7, 8, 10, 12), and the drum lines
/// strike on "x".
/// </summary>
public sealed record MusicRecipe(
    string Name,
    float Tempo,
    string Chords,
    string Melody,
    MelodyVoice Voice,
    string BassPattern,
    string ArpPattern = "",
    string Kick = "",
    string Snare = "",
    string Hat = "");

/// <summary>How the melody sounds.</summary>
public enum MelodyVoice
{
    /// <summary>A soft bell that rings out: calm music.</summary>
    Bell,

    /// <summary>A round, breathy lead that holds its notes: lively music.</summary>
    Flute,
}

/// <summary>The game's music.</summary>
public static class MusicRecipes
{
    /// <summary>The start menu: slow and calm, eight bars around C major.</summary>
    public static readonly MusicRecipe Menu = new(
        "Music/menu",
        Tempo: 76,
        Chords: "Cmaj7 Am7 Fmaj7 G Cmaj7 Em7 Fmaj7 Gsus4",
        Melody: """
            E5 - - - G5 - D5 - | C5 - - - E5 - A4 - | A4 - C5 - E5 - - - | D5 - - - B4 - G4 - |
            E5 - - - G5 - A5 - | B5 - - - G5 - E5 - | F5 - E5 - C5 - A4 - | D5 - - - - - . .
            """,
        Voice: MelodyVoice.Bell,
        BassPattern: "R - - - 5 - - -",
        ArpPattern: "1 5 8 10 12 10 8 5");

    /// <summary>Inside a level: brisk and bright, sixteen bars in G major with a light beat.</summary>
    public static readonly MusicRecipe Level = new(
        "Music/level",
        Tempo: 120,
        Chords: "G Em C D G Bm C D C D Bm Em C D G D",
        Melody: """
            D5 . G5 . B5 - A5 G5 | E5 - - . G5 . E5 D5 | E5 . G5 . C6 - B5 A5 | A5 - - - F#5 - D5 . |
            D5 . G5 . B5 - D6 B5 | B5 - A5 . F#5 - D5 . | E5 . G5 A5 G5 . E5 . | D5 - - - . . . . |
            G5 - - E5 G5 - A5 - | F#5 - - D5 F#5 - A5 - | B5 - A5 - F#5 - D5 - | E5 - - - B4 - D5 E5 |
            G5 - E5 - C5 - E5 G5 | A5 - F#5 - D5 - A5 - | B5 - - A5 G5 - D5 - | A5 - - - F#5 - - .
            """,
        Voice: MelodyVoice.Flute,
        BassPattern: "R . R . 5 . R 5",
        ArpPattern: "1 . 5 8 . 5 10 .",
        Kick: "x . . . x . . .",
        Snare: ". . x . . . x .",
        Hat: ". x . x . x . x");

    /// <summary>Every track, in the order the tools list them.</summary>
    public static IReadOnlyList<MusicRecipe> All { get; } = [Menu, Level];
}
