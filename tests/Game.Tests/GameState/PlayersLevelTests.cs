/*
 * Exercises levels made by players, from the file on disk to the screens that show them.
 * PutDownloaded lays down a .level file and a .json listing under the same code, and has to run
 * before the level or the menu is opened. Tests of a single level open it by its code through
 * LevelRunner; tests of links and menus use ScreenFixture and work the screen by keys and clicks.
 * Those that start a game set NoServer right after the start, so that they play offline.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mumo.Game.Tests.UI;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay.Data;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.GameState;

/// <summary>
/// A players' level in the data folder plays through its own start: the same popup, HUD and result
/// screen as a shipped level, its medals and records kept under its hash, no star and no unlock;
/// a broken or hostile file or code is refused with a reason, never built.
/// </summary>
public sealed class PlayersLevelTests : IDisposable
{
    /// <summary>
    /// Eight lower-case letters and digits; HostileCode_FromALink lists near misses that are
    /// refused.
    /// </summary>
    private const string Code = "k3m9x2qa";

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-players-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    /// <summary>The bytes of a shipped level, to stand in for one a player made.</summary>
    internal static byte[] ShippedBytes(string scene = "Level000") => LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf(scene))!;

    /// <summary>Puts <paramref name="bytes"/> into a data folder's players' levels as the download writes them: the file and its listing.</summary>
    internal static void PutDownloaded(string dataFolder, string code, byte[] bytes, float makerTime, string? newerCode = null)
    {
        var folder = Path.Combine(dataFolder, PlayersLevels.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, code + ".level"), bytes);
        // The hash is taken from the same bytes, so file and listing agree even for a broken
        // level, and a refusal then comes from the content. A null NewerCode leaves the level
        // without the older-version mark.
        var listing = new PlayerLevelListing { Code = code, Name = "FirstSteps", Maker = "Ann", MakerTime = makerTime, Plays = 3, Hash = LevelHash.Of(bytes), NewerCode = newerCode };
        File.WriteAllBytes(Path.Combine(folder, code + ".json"), JsonSerializer.SerializeToUtf8Bytes(listing));
    }

    /// <summary>
    /// In seconds, parsed with the invariant culture so that a system set to decimal commas reads
    /// the same number. It is loaded through Resources at each use, and the callers start a host
    /// first.
    /// </summary>
    private static float MakerTime => float.Parse(Resources.LoadText("Levels/Level000.maker")!.Trim(), CultureInfo.InvariantCulture);

    [Fact]
    public void DownloadedLevel_PlaysOffline_ThroughTheSamePopupAndResult_WithMedalAndRecordsByHash_NoStarNoUnlock()
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        var bytes = ShippedBytes();
        PutDownloaded(_dataFolder, Code, bytes, MakerTime);
        // The inputs belong to Level000 and fit because the downloaded bytes are that same level;
        // another level here would need its own script.
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/Level000.inputs")!) };

        Assert.True(runner.Open(Code));
        Assert.Null(runner.LoadError);
        Assert.Equal("Players' level", runner.Ui.Text("StartLevelPopup/Window/Title"));
        Assert.Equal("FirstSteps by Ann", runner.Ui.Text("StartLevelPopup/Window/LevelName"));
        Assert.StartsWith("Next medal: Bronze", runner.Ui.Text("StartLevelPopup/Window/Medal"), StringComparison.Ordinal);
        runner.PressPlay();
        runner.Run(60 * 90);
        Assert.True(runner.Result is not null, "the players' level was not won");

        var result = runner.Result!;
        var hash = LevelHash.Of(bytes);
        Assert.False(result.Star);
        Assert.False(result.UnlockedNext);
        // The bytes are those of level 0, so these two checks show that the win was not credited
        // to the shipped level: level 1 stays locked and level 0 gets no star.
        Assert.True(Levels.IsLocked(1));
        Assert.False(Levels.HasStar(0));
        // The expected medal is worked out from the maker's time in whole milliseconds, 30.516 s
        // giving 30516, and the time of the recorded run. The lookups below go by hash, not by
        // level number.
        Assert.Equal(new MedalTimes((int)Math.Round(MakerTime * 1000)).Earned(result.Replay!.PassingTime), result.Medal.Medal);
        Assert.NotEqual(Medal.None, LevelMedals.Best(hash));
        Assert.NotNull(LevelRecords.BestTime(hash));
        // The run is the level's: by its code and its hash, kept as any best run is.
        var kept = ReplayReader.Read(File.ReadAllBytes(Path.Combine(_dataFolder, "replays", Code + ".mumo")), out _)!;
        Assert.Equal(Code, kept.Scene);
        Assert.Equal(hash, kept.Hash);
    }

    [Fact]
    public void ShippedLevelFiles_AreAllPlayersLevelsTheGameTakes()
    {
        // Only file names that begin with Level are tried, which leaves out names such as
        // SampleScene. Read gives null for a refused file and puts the reason in problem, which
        // goes into the failure message.
        foreach (var path in LevelFiles.Paths().Where(p => Path.GetFileName(p).StartsWith("Level", StringComparison.Ordinal)))
        {
            var file = PlayersLevelFile.Read(path, LevelFiles.Embedded.LoadBytes(path)!, out var problem);
            Assert.True(file is not null, path + ": " + problem);
        }
    }

    /// <summary>
    /// Each row holds a kind for the failure message, the bytes, and a part of the reason the
    /// player is shown. Where a row adds a line to a shipped level or takes its chest out, the rest
    /// is left as it was, so that one fault is the reason. NaN parses as a number, so it has to be
    /// caught by the range check, as 1e30 is.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles()
    {
        var level = Encoding.UTF8.GetString(ShippedBytes());
        // The row 'too large' adds as many bytes as the limit allows, so it is over by the length
        // of the level itself.
        return new()
        {
            { "empty", [], "the level file is empty" },
            { "too large", Encoding.UTF8.GetBytes(level + new string('#', PlayerLevels.MaxLevelBytes)), "larger than a level may be" },
            { "not text", [0x42, 0x6C, 0xFF, 0xFE, 0x0A], "not text" },
            { "open quote", Encoding.UTF8.GetBytes(level + "\nBlocks/Ground name=\"open pos=1,2,3\n"), "a quote is not closed" },
            { "not a level object", Encoding.UTF8.GetBytes(level + "\nReplay/MumoReplayView\n"), "'Replay/MumoReplayView' is not an object a level may hold" },
            { "not a number", Encoding.UTF8.GetBytes(level + "\nBlocks/Ground pos=NaN,0,0 size=2,2,2\n"), "'pos' is out of range" },
            { "far away", Encoding.UTF8.GetBytes(level + "\nBlocks/Ground pos=1e30,0,0 size=2,2,2\n"), "'pos' is out of range" },
            { "no chest", Encoding.UTF8.GetBytes(string.Join('\n', level.Split('\n').Where(l => !l.StartsWith("Goal/Chest", StringComparison.Ordinal)))), "the level has no chest" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void BrokenOrHostileFile_IsRefusedWithItsReason_AndNeverBuilt(string kind, byte[] bytes, string reason)
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        PutDownloaded(_dataFolder, Code, bytes, 20f);
        var runner = new LevelRunner(host);

        // Open returns true for a refused file too; the refusal shows in LoadError, in the start
        // scene being active and in the message box.
        Assert.True(runner.Open(Code), kind);

        Assert.NotNull(runner.LoadError);
        Assert.Equal(Levels.StartScene, Scenes.ActiveName);
        Assert.True(runner.Ui.RunUntil(() => runner.Ui.IsShown("MessageBox"), 60));
        Assert.StartsWith("Can't start " + Code + ": ", runner.Ui.Text("MessageBox/Window/Message"), StringComparison.Ordinal);
        Assert.Contains(reason, runner.Ui.Text("MessageBox/Window/Message"), StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a path that climbs out of the folder, seven characters, capitals, a slash in
    /// eighth place, and a code with a file ending.
    /// </summary>
    [Theory]
    [InlineData("../../../../tmp/x")]
    [InlineData("k3m9x2q")]
    [InlineData("K3M9X2QA")]
    [InlineData("k3m9x2q/")]
    [InlineData("k3m9x2qa.level")]
    public void HostileCode_FromALink_NamesNoFile_AndTheStartSaysSo(string code)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        // The code is set before the start scene opens, as that scene is what answers a bad link.
        Sources.Platform.Args.Shared.SetArg(Sources.Platform.GameArgs.Code, code);

        f.OpenStartScene();

        Assert.False(PlayerLevels.IsCode(code));
        Assert.Throws<ArgumentException>(() => PlayersLevels.PathOf(code, ".level"));
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 60));
        Assert.Equal("This link names no players' level: '" + Settings.ShownPlayerName(code) + "'", f.Ui.Text("MessageBox/Window/Message"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_dataFolder, "*", SearchOption.AllDirectories), p => p.Contains(PlayersLevels.FolderName, StringComparison.Ordinal));
    }

    [Fact]
    public void Screen_ByKeyboard_ListsTheDownloadedLevels_MarksAnOlderVersion_AndStartsThePickedOne()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        // No file is put down for zzzzzzzz; naming it in the listing is enough to mark this level
        // as the older version.
        PutDownloaded(_dataFolder, Code, ShippedBytes(), MakerTime, newerCode: "zzzzzzzz");
        f.OpenStartScene();
        f.CloseMessages();

        // Play is first; the players' levels come next.
        f.Ui.Press(Key.Down);
        Assert.Equal("Players' levels", f.Ui.SelectedName);
        f.Ui.Press(Key.Enter);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("PlayersLevelsMenu"), 60));
        // Offline the server's lists say so and show what is on this computer.
        Assert.True(f.Host.RunUntil(() => f.Ui.Text("PlayersLevelsMenu/Window/Status") != Sources.UI.Start.PlayersLevelsMenuBehaviour.AskingText, 60));
        Assert.StartsWith("Playing offline", f.Ui.Text("PlayersLevelsMenu/Window/Status"), StringComparison.Ordinal);
        Assert.Equal("FirstSteps  by Ann \u00B7 older version", f.Ui.Text("PlayersLevelsMenu/Window/Row1/Name"));
        Assert.EndsWith("3 plays", f.Ui.Text("PlayersLevelsMenu/Window/Row1/Figures"), StringComparison.Ordinal);
        Assert.False(f.Ui.IsShown("PlayersLevelsMenu/Window/Row2"));

        // The selection starts on New, and Down goes from there to the first row of the list.
        Assert.Equal("New", f.Ui.SelectedName);
        f.Ui.Press(Key.Down);
        Assert.Equal("Row1", f.Ui.SelectedName);
        f.Ui.Press(Key.Enter);
        // An older version offers the newer one; this one plays too.
        f.PressMessageButton("This one");

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Code && f.Ui.IsShown("StartLevelPopup/Window/Play"), 600), "the players' level did not start");
        Assert.Equal("FirstSteps by Ann (older version)", f.Ui.Text("StartLevelPopup/Window/LevelName"));

        // Back on its popup returns to the players' levels, where it was chosen.
        f.Ui.Press(Key.Escape);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.StartScene && f.Ui.IsShown("PlayersLevelsMenu"), 600));
    }

    [Fact]
    public void Screen_ShowsALongListAPageAtATime()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        // Seven levels fill a page of five rows and two rows of a second, so Previous is hidden on
        // the first page and More on the last.
        foreach (var code in new[] { "aaaaaaa2", "aaaaaaa3", "aaaaaaa4", "aaaaaaa5", "aaaaaaa6", "aaaaaaa7", "aaaaaaa8" })
        {
            PutDownloaded(_dataFolder, code, ShippedBytes(), MakerTime);
        }
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Players' levels");
        f.Ui.Click("PlayersLevelsMenu/Window/Downloaded");

        // A local function, so each call reads the rows as they are after the latest click.
        bool[] Rows() => [.. Enumerable.Range(1, 5).Select(i => f.Ui.IsShown("PlayersLevelsMenu/Window/Row" + i))];
        Assert.Equal([true, true, true, true, true], Rows());
        Assert.False(f.Ui.IsShown("PlayersLevelsMenu/Window/Previous"));
        f.Ui.Click("PlayersLevelsMenu/Window/More");
        Assert.Equal([true, true, false, false, false], Rows());
        Assert.False(f.Ui.IsShown("PlayersLevelsMenu/Window/More"));
        f.Ui.Click("PlayersLevelsMenu/Window/Previous");
        Assert.Equal([true, true, true, true, true], Rows());
    }
}
