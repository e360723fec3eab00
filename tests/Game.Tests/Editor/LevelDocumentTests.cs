/*
 * Checks the editor's text model of a level: LevelDocument splits the text into lines, lists
 * problems by line number and gives the text back. The tests ask that untouched text returns
 * unchanged, that a changed setting rewrites only its own line, and that broken or newer-format
 * text is reported. Some texts also go through LevelFile, the game's reader, so that editor and
 * game agree on what a level holds. The last test ties the palette to the templates allowed in
 * level files.
 */
using Sources.Content;
using Sources.Editor;

namespace Mumo.Game.Tests.Editor;

public class LevelDocumentTests
{
    /// <summary>A level written in the first format, with its version line, comments and a blank line.</summary>
    private const string Version1Level =
        "#version 1\n# A small level kept as the first format wrote it.\r\n\nEntities/SpawnPoint pos=0,0,0 direction=PositiveX  # start\nBlocks/Ground pos=10,0,0 size=40,4,8\n";

    public static TheoryData<string> ShippedLevels()
    {
        using var host = TestGame.Start();
        var data = new TheoryData<string>();
        foreach (var path in GameContent.LevelPaths().Concat(GameContent.ScenePaths()))
        {
            data.Add(path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevel_ReadAndWrittenAgain_IsTheSameBytes(string path)
    {
        using var host = TestGame.Start();
        var bytes = Resources.LoadBytes(path)!;

        var document = LevelDocument.Parse(EditedLevelFiles.Decode(bytes));

        Assert.Empty(document.Problems);
        // Comparing encoded bytes rather than strings also catches a change in line endings or in
        // the encoding.
        Assert.Equal(bytes, EditedLevelFiles.Encode(document.Text));
        Assert.Equal(GameContent.LoadLevel(path).Entries.Count, document.Entries().Count());
    }

    /// <summary>
    /// A null value removes the setting, a new one goes to the end, and a value with a space gains
    /// quotes. Runs of spaces between settings shrink to one, while the indent, the comment and a
    /// trailing \r stay. The # inside color=#FFC83D does not start a comment.
    /// </summary>
    [Theory]
    [InlineData("Blocks/Ground pos=1,2,3 size=4,4,8 # the floor", "pos", "5,2,3", "Blocks/Ground pos=5,2,3 size=4,4,8 # the floor")]
    [InlineData("  Bonuses/Key   pos=1,2,3   color=Red", "color", "Blue", "  Bonuses/Key pos=1,2,3 color=Blue")]
    [InlineData("Blocks/Stone name=\"Big wall\" pos=0,0,0", "rot", "0,90,0", "Blocks/Stone name=\"Big wall\" pos=0,0,0 rot=0,90,0")]
    [InlineData("Blocks/Stone name=\"Big wall\" pos=0,0,0 size=1,1,1\r", "size", null, "Blocks/Stone name=\"Big wall\" pos=0,0,0\r")]
    [InlineData("Blocks/Stone pos=0,0,0", "name", "Low wall", "Blocks/Stone pos=0,0,0 name=\"Low wall\"")]
    [InlineData("Props/Shape pos=0,0,0 color=#FFC83D", "pos", "1,0,0", "Props/Shape pos=1,0,0 color=#FFC83D")]
    public void ChangedObject_RewritesOnlyItsOwnLine_KeepingKeyOrderAndComment(string line, string key, string? value, string expected)
    {
        var document = LevelDocument.Parse("# before\n" + line + "\n\n# after\n");

        // Lines are indexed from zero, so index 1 is the line under "# before"; problems, in
        // contrast, number lines from 1.
        document.Replace(1, document.Lines[1].With(key, value));

        Assert.Equal("# before\n" + expected + "\n\n# after\n", document.Text);
        Assert.Equal(expected, LevelDocument.Parse(document.Text).Lines[0 + 1].Text);
        // Get gives the value without its quotes, Low wall for name="Low wall", and null for a
        // removed setting.
        Assert.Equal(value, LevelDocument.Parse(document.Text).Lines[1].Get(key));
    }

    [Fact]
    public void BrokenFile_IsReadWhole_WithEveryProblemListedByLine()
    {
        const string text = "Blocks/Ground pos=0,0,0\nBlocks/Stone size\n# fine\nBonuses/Key name=\"open\nBlocks/Ground pos=1,1,1 pos=2,2,2\nBlocks/Ground pos=3,0,0\n";

        var document = LevelDocument.Parse(text);

        Assert.Equal(
            ["line 2: 'size' is not key=value", "line 4: a quote is not closed", "line 5: 'pos' is set twice"],
            document.Problems.Select(p => p.ToString()));
        Assert.Equal(text, document.Text);
        Assert.Equal(2, document.Entries().Count());
        // The game's reader throws at the first problem, where the document goes on and lists all
        // three.
        var error = Assert.Throws<ContentException>(() => LevelFile.Parse("Levels/Broken.level", text));
        Assert.Equal("Levels/Broken.level line 2: 'size' is not key=value", error.Message);
    }

    /// <summary>
    /// Comments and blank lines may stand before the version line, but after the first object it is
    /// an ordinary comment. "#versions" is a different word and is not read as a version.
    /// </summary>
    [Theory]
    [InlineData("Blocks/Ground pos=0,0,0\n", null)]
    [InlineData("#version 1\nBlocks/Ground pos=0,0,0\n", null)]
    [InlineData("# made by hand\n  #version 1  \nBlocks/Ground pos=0,0,0\n", null)]
    [InlineData("#version 2\nBlocks/Ground pos=0,0,0\n", "line 1: the level is made in format version 2, newer than this game reads (1): update the game to open it")]
    [InlineData("\n#version two\nBlocks/Ground pos=0,0,0\n", "line 2: 'two' is not a format version (a whole number from 1)")]
    [InlineData("#version 0\n", "line 1: '0' is not a format version (a whole number from 1)")]
    [InlineData("Blocks/Ground pos=0,0,0\n#version 2 is only a comment once the objects began\n", null)]
    [InlineData("#versions of this level: two\n", null)]
    public void VersionLine_IsReadOnlyBeforeTheObjects_AndANewerFormatIsRefused(string text, string? problem)
    {
        // SingleOrDefault gives null when there is no problem and throws when there are several,
        // so a second problem fails the case too.
        Assert.Equal(problem, LevelDocument.Parse(text).Problems.SingleOrDefault()?.ToString());
    }

    [Fact]
    public void FirstFormatLevel_WithItsVersionLine_StillLoadsInTheGame()
    {
        using var host = TestGame.Start();

        LevelFile.Parse("Levels/Version1.level", Version1Level).Build();

        Assert.Contains(host.Runtime.Objects, o => o.Name == "SpawnPoint");
        Assert.Contains(host.Runtime.Objects, o => o.Name == "Ground");
        Assert.Empty(host.Runtime.Errors);
        // The text mixes \r\n with \n, and both must come back as written.
        Assert.Equal(Version1Level, LevelDocument.Parse(Version1Level).Text);
    }

    [Fact]
    public void Palette_OffersEveryTemplateALevelFileMayHold_AndOnlyThose()
    {
        using var host = TestGame.Start();

        // Sorting both sides leaves the palette free to choose its own order, while a missing,
        // extra or repeated template still fails.
        Assert.Equal(LevelFileTemplates.All.Order(StringComparer.Ordinal), EditorPalette.Entries.Select(e => e.Template).Order(StringComparer.Ordinal));
        Assert.All(EditorPalette.Entries, e => Assert.True(Resources.LoadTemplate(e.Template) is not null, e.Template + " is not a template"));
    }
}
