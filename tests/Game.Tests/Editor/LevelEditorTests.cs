/*
 * Drives the level editor without a window and compares whole level texts, so a change that also
 * disturbs a comment, a blank line or a neighbouring line fails. Open writes a text to Test.level
 * in the test's own folder and opens an editor on it; Make turns the name of a change into the
 * editor calls for it. Three texts are then compared: the document in memory, the level file and
 * the autosave. Further tests cover recovery after a kill, a level made from nothing, and the run
 * line worked out from a document alone.
 */
using Sources.Content;
using Sources.Editor;

namespace Mumo.Game.Tests.Editor;

public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// The editor counts lines from 0: the comment is 0, the sun 1, the spawn point 2 and the
    /// ground 3, so Select(3) picks the ground. The double space, '# floor' and the blank line must
    /// survive each change made elsewhere.
    /// </summary>
    private const string Level =
        "# A test level.\nScene/Sun mood=Noon\nEntities/SpawnPoint pos=0,0,0 direction=PositiveX\nBlocks/Ground pos=10,0,0 size=40,4,8  # floor\n\nBonuses/Key pos=8,1.5,0 color=Red\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-editor-").FullName;
    private readonly HeadlessHost _host = TestGame.Start();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Each kind of change, made on the ground block (line 4) or, for a placing, after it.</summary>
    public static TheoryData<string, string> Changes() => new()
    {
        { "place", "Blocks/Ground pos=10,0,0 size=40,4,8  # floor\nBlocks/Stone pos=10,0,0 size=4,4,8\n" },
        { "move", "Blocks/Ground pos=11,1,0 size=40,4,8  # floor\n" },
        { "drag", "Blocks/Ground pos=14.5,3,0 size=40,4,8  # floor\n" },
        { "resize", "Blocks/Ground pos=10,0,0 size=41,3,8  # floor\n" },
        { "drag-size", "Blocks/Ground pos=5,0,0 size=30,4,8  # floor\n" },
        { "rotate", "Blocks/Ground pos=10,0,0 size=40,4,8 rot=0,90,0  # floor\n" },
        { "set", "Blocks/Ground pos=10,0,0 size=40,4,8 decor=0  # floor\n" },
        { "delete", "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryKindOfChange_IsUndoneAndRedone_AndKeptInTheAutosave(string change, string groundLine)
    {
        var editor = Open(Level);
        editor.Select(3);

        Make(editor, change);

        var changed = Level.Replace("Blocks/Ground pos=10,0,0 size=40,4,8  # floor\n", groundLine, StringComparison.Ordinal);
        Assert.Equal(changed, editor.Document.Text);
        Assert.Equal(changed, File.ReadAllText(editor.Files.RecoveryPath));
        Assert.Equal(Level, File.ReadAllText(editor.Files.LevelPath));

        // One undo must take back the whole change, even the two DragTo calls of a drag. The text
        // then equals the saved file, so the autosave has to go.
        editor.Undo();
        Assert.Equal(Level, editor.Document.Text);
        Assert.Equal(3, editor.Selected);
        Assert.False(File.Exists(editor.Files.RecoveryPath));

        editor.Redo();
        Assert.Equal(changed, editor.Document.Text);
        editor.Save();
        Assert.Equal(changed, File.ReadAllText(editor.Files.LevelPath));
        Assert.False(File.Exists(editor.Files.RecoveryPath));
        Assert.False(editor.Unsaved);
    }

    [Fact]
    public void UnsavedChanges_LeftByAKill_AreOfferedBackAtTheNextOpening()
    {
        var first = Open(Level);
        first.Select(3);
        first.MoveSelected(1, 0);
        var unsaved = first.Document.Text;

        // The program dies here: nothing but the autosave knows of the move.
        var again = LevelEditor.Open(first.Files.LevelPath);
        Assert.Equal(unsaved, again.PendingRecovery);
        Assert.Equal(Level, again.Document.Text);
        again.Recover();
        Assert.Equal(unsaved, again.Document.Text);
        again.Undo();
        Assert.Equal(Level, again.Document.Text);

        // The first editor still holds its moved text, so this second move takes the block to x=12
        // and writes the autosave again for the next opening to find.
        first.MoveSelected(1, 0);
        var declined = LevelEditor.Open(first.Files.LevelPath);
        Assert.NotNull(declined.PendingRecovery);
        declined.DropRecovery();
        Assert.False(File.Exists(declined.Files.RecoveryPath));
        Assert.Null(LevelEditor.Open(first.Files.LevelPath).PendingRecovery);
    }

    [Fact]
    public void NewLevel_IsMadeWithASpawnAndGround_AndLoadsInTheGame()
    {
        var path = Path.Combine(_folder, "Fresh.level");

        var editor = LevelEditor.Open(path);

        Assert.Equal(LevelEditor.NewLevelText, File.ReadAllText(path));
        Assert.Equal("Fresh", editor.Files.Name);
        Assert.Contains(editor.Document.Entries(), e => e.Template == LevelTemplates.SpawnPoint);
        Assert.Contains(editor.Document.Entries(), e => e.Template == LevelTemplates.Ground);
        LevelFile.Parse(path, File.ReadAllText(path)).Build();
        Assert.Empty(_host.Runtime.Errors);
    }

    [Fact]
    public void RunLine_TurnsAtEachCornerItCrosses_TheWayTheCornerSays()
    {
        // The run starts along +X at z=0. The corner at (20,0,1) is one unit aside but still turns
        // it towards +Z, at z=0 on the run's own line. The next corner is higher, so that leg ends
        // at y=2, and negativeX sends the run towards -X. The corner at x=50 is then behind it, so
        // the last leg ends RunPath.Beyond past x=20.
        var document = LevelDocument.Parse(
            "Entities/SpawnPoint pos=0,0,0 direction=PositiveX\nEntities/ReDirector pos=20,0,1\nEntities/ReDirector pos=20,2,30 negativeX=true\nEntities/ReDirector pos=50,0,30\n");

        var legs = RunPath.Of(document.Lines);

        Assert.Equal(
            [(new Vector3(0, 0, 0), new Vector3(20, 0, 0)), (new Vector3(20, 0, 0), new Vector3(20, 2, 30)), (new Vector3(20, 2, 30), new Vector3(20 - RunPath.Beyond, 2, 30))],
            legs.Select(l => (l.From, l.To)));
    }

    private LevelEditor Open(string text)
    {
        var path = Path.Combine(_folder, "Test.level");
        File.WriteAllText(path, text);
        return LevelEditor.Open(path);
    }

    private static void Make(LevelEditor editor, string change)
    {
        switch (change)
        {
            case "place":
                editor.PickPalette(EditorPalette.Entries.ToList().FindIndex(e => e.Template == LevelTemplates.Stone));
                editor.Place();
                Assert.Equal(4, editor.Selected);
                editor.Select(3);
                break;
            case "move":
                editor.MoveSelected(1, 1);
                break;
            case "drag":
                editor.BeginDrag();
                // The last point given decides, rounded to the nearest half: 14.4 becomes 14.5 and
                // 3.1 becomes 3.
                editor.DragTo(new Vector3(12.2f, 1f, 0f));
                editor.DragTo(new Vector3(14.4f, 3.1f, 0f));
                editor.EndDrag();
                break;
            case "resize":
                editor.Resize(1, -1);
                break;
            case "drag-size":
                // Built gives the editor the block's bounds, x from -10 to 30. Dragging the side
                // to 20.2 rounds to 20 while the left side stays at -10, so the size is 30 and the
                // centre (-10 + 20) / 2 = 5.
                editor.Built(editor.SelectedLine!, new WorldBox(new Vector3(-10, -4, -4), new Vector3(30, 0, 4)), null);
                editor.BeginDrag();
                editor.DragSize(new Vector3(20.2f, -1f, 0f));
                editor.EndDrag();
                break;
            case "rotate":
                editor.Rotate();
                break;
            case "set":
                editor.Set("decor", "0");
                break;
            default:
                editor.Delete();
                break;
        }
        if (change is not "place" and not "delete")
        {
            Assert.Equal(3, editor.Selected);
        }
    }
}
