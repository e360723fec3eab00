/*
 * Drives the level editor by key presses, clicks and typed text on a headless host, then checks
 * the saved text, the editor's state and the files left on disk. The tests share one game server
 * through the class fixture, while each gets its own host and temporary folder, which Dispose
 * clears away. A test writes a level file, opens it with OpenEditor and acts through Press,
 * ClickWorld and the UiDriver; RunUntil passes frames while a scene or an answer is awaited. The
 * longest test builds, saves, wins, races and shares one level, each stage using what the former
 * left.
 */
using Mumo.Game.Tests.Server;
using Sources.Content;
using Sources.Editor;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Editor;

public sealed class EditorJourneyTests : IClassFixture<RunningGameServer>, IDisposable
{
    private readonly RunningGameServer _server;
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-editor-").FullName;
    private readonly HeadlessHost _host = TestGame.Start();
    private readonly UiDriver _ui;

    public EditorJourneyTests(RunningGameServer server)
    {
        _server = server;
        _ui = new UiDriver(_host);
    }

    public void Dispose()
    {
        // The host is shut down before the folder its editor worked in is deleted.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void LevelMadeByInput_IsSaved_WonByAScript_RacedNextTime_AndShared()
    {
        Settings.Shared.PlayerName.Value = "Maker1";
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        var path = Path.Combine(_folder, "Made.level");
        // The file starts empty, so the saved text compared below holds only what the keys placed.
        File.WriteAllText(path, "");
        OpenEditor(path);
        var editor = LevelEditor.Current!;

        _ui.Click("Palette/PickSpawn");
        Press(Key.Enter);
        _ui.Click("Palette/PickGround");
        // One press moves the cursor one unit, so twenty put the ground at x=20.
        Press(Key.Right, 20);
        Press(Key.Enter);
        // With Alt held, Right changes the ground's size and not the cursor, which stays at x=20:
        // the twelve steps left that follow end at x=8, where the key goes.
        Press(Key.Right, 50, Key.LeftAlt);
        Press(Key.Left, 12);
        Press(Key.Up, 2);
        // Tab steps through the palette, here from Ground to Key. The counts of Tab presses follow
        // the palette's order, so moving or adding an entry there can change what gets placed.
        Press(Key.Tab, 8);
        Press(Key.Enter);
        // From x=8, eight steps reach the door at 16, eight more the chest key at 24 and ten more
        // the chest at 34. The Up and Down pairs switch between height 2 for the keys and 0 for
        // the door and chest.
        Press(Key.Right, 8);
        Press(Key.Down, 2);
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.Right, 8);
        Press(Key.Up, 2);
        Press(Key.Tab, 5);
        Press(Key.Enter);
        Press(Key.Right, 10);
        Press(Key.Down, 2);
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.S, 1, Key.LeftCtrl);

        Assert.Equal(
            "Entities/SpawnPoint pos=0,0,0 direction=PositiveX\nBlocks/Ground pos=20,0,0 size=60,4,8\nBonuses/Key pos=8,2,0 color=Red\n" +
            "Doors/Door pos=16,0,0 color=Red\nBonuses/ChestKey pos=24,2,0\nGoal/Chest pos=34,0,0\n",
            File.ReadAllText(path));
        // Saving must leave no recovery file, as one found on opening is offered back to the
        // maker.
        Assert.False(File.Exists(editor.Files.RecoveryPath));

        // The mouse picks the key out of the level, and its settings show.
        Press(Key.Left, 26);
        // The cursor has gone 26 steps back, from x=34 to x=8, which brings the camera to the key
        // before the click.
        ClickWorld(new Vector3(8, 2, 0));
        // Objects are counted from zero in file order: spawn point 0, ground 1, key 2.
        Assert.Equal(2, editor.Selected);
        // The setting may stand in any of the six rows, so the check does not depend on their
        // order.
        Assert.Contains(Enumerable.Range(0, 6).Select(i => _ui.Text($"Inspector/Row{i}/Label")), t => t == "color = Red");
        var cursor = editor.Cursor;

        // The script holds right from second 0 to second 40: walking alone must take the hero
        // through both keys, the door and the chest.
        var runner = new LevelRunner(_ui) { Inputs = InputScript.Parse("0 right down\n40 right up\n") };
        // The runner learns which scene to expect before P sets the play off.
        runner.Expect(PlayTest.SceneName);
        Press(Key.P);
        runner.Run(60 * 60);
        Assert.True(runner.Completed, "the made level was not won");
        Assert.True(_ui.RunUntil(() => Scenes.ActiveName == EditorScene.Name && _ui.IsShown("EditorUI/Canvas/TopBar"), 600));

        // Back where the maker left it, with the win kept as the level's ghost.
        Assert.Same(editor, LevelEditor.Current);
        Assert.Equal(2, editor.Selected);
        Assert.Equal(cursor, editor.Cursor);
        Assert.True(editor.History.CanUndo);
        Assert.StartsWith("Won in ", editor.Status, StringComparison.Ordinal);
        var made = ReplayReader.Read(File.ReadAllBytes(editor.Files.MakerRunPath), out _)!;
        Assert.Equal("Made", made.Scene);
        // The kept run carries the hash of the file's exact bytes, so it belongs to this text of
        // the level and no other.
        Assert.Equal(LevelHash.Of(File.ReadAllBytes(path)), made.Hash);
        Assert.True(made.PassingTime > 0f);
        Assert.True(_ui.IsShown("TopBar/Share"));

        Press(Key.P);
        Assert.True(_ui.RunUntil(() => Scenes.ActiveName == PlayTest.SceneName, 600));
        _ui.RunFrame();
        // The same passing time shows that the run to race is the one just read from the maker's
        // file.
        Assert.Equal(made.PassingTime, GameSession.Shared.RemoteReplayData!.PassingTime);
        Assert.False(ReplayPlayer.Shared.IsFinished);
        Press(Key.Escape);
        Assert.True(_ui.RunUntil(() => Scenes.ActiveName == EditorScene.Name, 600));

        // Shared once won: the server holds the file as it is, the maker's run its first ghost.
        _ui.Click("TopBar/Share");
        Assert.True(_ui.RunUntil(() => editor.Status.StartsWith("Shared as ", StringComparison.Ordinal), 600), editor.Status);
        // The code is the eight characters after the prefix: "Shared as ABCD1234" gives ABCD1234.
        var code = editor.Status["Shared as ".Length..][..8];
        Assert.Equal("Maker1", Answer(PlayersLevelsClient.Shared.Info(code)).Value!.Maker);
        // The download is compared byte for byte with the file on disk, so the server may not
        // reformat the level.
        Assert.Equal(File.ReadAllBytes(path), Answer(PlayersLevelsClient.Shared.Download(code)).Value!.Bytes);
        Assert.True(File.Exists(editor.Files.SharedPath));

        // The file the editor wrote loads in the game as it is.
        Scenes.Register("Saved", () => LevelFile.Parse(path, File.ReadAllText(path)).Build());
        Scenes.Load("Saved");
        _ui.RunFrame();
        Assert.Empty(_host.Runtime.Errors);
    }

    [Fact]
    public void PracticeFromTheCursor_StartsThere_Invincible_AndKeepsNoRun()
    {
        var path = Path.Combine(_folder, "Practice.level");
        File.WriteAllText(path, LevelEditor.NewLevelText);
        OpenEditor(path);
        var editor = LevelEditor.Current!;
        // Kept for the end of the test: practice changes this shared setting, and leaving it must
        // put the old value back.
        var invincibleBefore = Assists.Shared.Invincible.Value;

        Press(Key.Right, 20);
        Press(Key.I);
        Press(Key.O);
        Assert.True(_ui.RunUntil(() => Scenes.ActiveName == PlayTest.SceneName, 600));
        Assert.Equal(1, Assists.Shared.Invincible.Value);
        Assert.True(_ui.RunUntil(() => _host.Runtime.Objects.Any(o => o.GetComponent<MumoBehaviour>() is not null), 600), "no hero came");
        var hero = _host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).First(m => m is not null)!;
        // The third argument is a tolerance, so a hero within one unit of the cursor's x=20
        // passes.
        Assert.Equal(20f, hero.Origin.Position.X, 1f);

        Press(Key.Escape);
        Assert.True(_ui.RunUntil(() => Scenes.ActiveName == EditorScene.Name, 600));
        Assert.Equal(invincibleBefore, Assists.Shared.Invincible.Value);
        // Only a won play leaves a maker's run, and this one was left by Escape.
        Assert.False(File.Exists(editor.Files.MakerRunPath));
        Assert.Equal(new Vector3(20, 0, 0), editor.Cursor);
    }

    [Fact]
    public void Settings_AreTypedByKeys_AndTheLineKeepsItsComment()
    {
        var path = Path.Combine(_folder, "Typed.level");
        File.WriteAllText(path, "Entities/SpawnPoint pos=0,0,0\nBlocks/Ground pos=0,0,0 size=40,4,8  # the floor\n");
        OpenEditor(path);

        // Both objects stand at 0,0,0. After one step down Space picks the ground, as the changed
        // line at the end shows.
        Press(Key.Down);
        Press(Key.Space);
        Press(Key.F);
        Assert.Equal("name =", _ui.Text("Inspector/FieldLabel"));
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("size =", _ui.Text("Inspector/FieldLabel"));
        // Backspace takes the last character off "40,4,8", leaving "40,4,", and the typed "10"
        // makes it "40,4,10".
        Press(Key.Backspace);
        _host.Runtime.Devices.TypedText.AddRange("10");
        _ui.RunFrame();
        // Enter puts the typed value into the document and closes the field, which the last check
        // relies on.
        Press(Key.Enter);

        Assert.Equal("Entities/SpawnPoint pos=0,0,0\nBlocks/Ground pos=0,0,0 size=40,4,10  # the floor\n", LevelEditor.Current!.Document.Text);
        Assert.False(_ui.IsShown("Inspector/Field"));
    }

    [Fact]
    public void BrokenFile_OpensWithEveryProblemListedByLine()
    {
        var path = Path.Combine(_folder, "Broken.level");
        File.WriteAllText(path, "Entities/SpawnPoint pos=0,0,0\nBlocks/Ground size\nNope/Thing pos=1,1,1\nBlocks/Stone pos=1,2\nBonuses/Key color=Purple\n");

        OpenEditor(path);

        var list = _ui.Text("Problems/List");
        Assert.StartsWith("4 problems in this file:", list, StringComparison.Ordinal);
        Assert.Contains("line 2: 'size' is not key=value", list, StringComparison.Ordinal);
        Assert.Contains("line 3: no template 'Nope/Thing'", list, StringComparison.Ordinal);
        Assert.Contains("line 4: pos=1,2 is not three numbers", list, StringComparison.Ordinal);
        Assert.Contains("line 5: color=Purple is not one of", list, StringComparison.Ordinal);
        // A file with problems cannot be played: P leaves the editor open and puts the reason in
        // its status.
        Press(Key.P);
        Assert.Equal(EditorScene.Name, Scenes.ActiveName);
        Assert.StartsWith("Mend the file's problems", LevelEditor.Current!.Status, StringComparison.Ordinal);
        Assert.Empty(_host.Runtime.Errors);
    }

    [Fact]
    public void ChangesLeftInTheAutosave_AreOfferedBack_WhenTheLevelOpens()
    {
        var path = Path.Combine(_folder, "Kept.level");
        File.WriteAllText(path, LevelEditor.NewLevelText);
        // The autosave lies beside the level under the same name plus ".recovery", and here it has
        // one diamond more than the level.
        File.WriteAllText(path + ".recovery", LevelEditor.NewLevelText + "Bonuses/Diamond pos=4,2,0\n");

        OpenEditor(path);

        Assert.True(_ui.IsShown("Recovery/Window"));
        Assert.Equal(EditorScreen.RecoverQuestion, _ui.Text("Recovery/Window/Caption"));
        _ui.Click("Recovery/Window/Recover");
        Assert.False(_ui.IsShown("Recovery/Window"));
        Assert.EndsWith("Bonuses/Diamond pos=4,2,0\n", LevelEditor.Current!.Document.Text, StringComparison.Ordinal);
        // The recovered text is in the document but not yet in the level file, so it counts as
        // unsaved.
        Assert.True(LevelEditor.Current.Unsaved);
    }

    /// <summary>
    /// Keeps the host's frames running until the task is done, for at most 600 frames. GetResult
    /// then returns without waiting, and throws the task's own exception if it failed.
    /// </summary>
    private T Answer<T>(Task<T> task)
    {
        Assert.True(_ui.RunUntil(() => task.IsCompleted, 600));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns once the top bar is shown, so callers can use LevelEditor.Current straight after.
    /// </summary>
    private void OpenEditor(string path)
    {
        EditorScene.Open(path);
        Assert.True(_ui.RunUntil(() => _ui.IsShown("EditorUI/Canvas/TopBar"), 600));
    }

    /// <summary>
    /// A modifier stays down over all the presses. Its release gets a frame of its own, so that the
    /// next press is not read as still modified.
    /// </summary>
    private void Press(Key key, int times = 1, Key? holding = null)
    {
        if (holding is { } modifier)
        {
            _host.Keyboard.Set(modifier, true);
        }
        for (var i = 0; i < times; i++)
        {
            _ui.Press(key);
        }
        if (holding is { } held)
        {
            _host.Keyboard.Set(held, false);
            _ui.RunFrame();
        }
    }

    private void ClickWorld(Vector3 point)
    {
        // The camera eases after the cursor: let it settle first.
        _ui.RunUntil(() => false, 120);
        var at = Camera.Main!.WorldToScreenPoint(point);
        var screen = new System.Numerics.Vector2(at.X, at.Y);
        // Down and Up go into separate frames, so the editor sees a press and then a release as it
        // would from a real mouse.
        _host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, screen));
        _ui.RunFrame();
        _host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, screen));
        _ui.RunFrame();
    }
}
