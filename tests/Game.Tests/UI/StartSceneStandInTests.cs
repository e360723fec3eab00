/*
 * Follows the start scene from launch to level on a host started by TestGame itself, without
 * ScreenFixture. With nothing to tell, the scene goes on to a level with no key pressed. When
 * there is a notice or a warning, the tests check that the scene is still active after ten frames
 * and, in two of them, press Enter to go on. Loading the scene a second time shows what happens
 * only once: the settings notice and the launch arguments. The server address is cleared before
 * each first load.
 */
using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;

namespace Mumo.Game.Tests.UI;

public sealed class StartSceneStandInTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so no two cases share a folder. The
    /// host is disposed when the test method ends, before Dispose deletes the folder.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-start-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    /// <summary>
    /// The first row repeats a key, the second is cut off before its closing braces, and the third
    /// is the same text with the aside name already taken.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"UserRatingAllowed\":0,\"UserRatingAllowed\":0},\"strings\":{\"PlayerName\":\"Ann\"}}", false)]
    [InlineData("{\"strings\":{\"PlayerName\":\"Ann\"", false)]
    [InlineData("{\"strings\":{\"PlayerName\":\"Ann\"", true)]
    public void DamagedSettings_StartTheGameWithDefaults_AndThePlayerIsToldOnce(string damaged, bool folderAtTheAsideName)
    {
        var prefsPath = Path.Combine(_dataFolder, "prefs.json");
        File.WriteAllText(prefsPath, damaged);
        if (folderAtTheAsideName)
        {
            // A folder of this name prevents a file from being put there, and the game must start
            // all the same.
            Directory.CreateDirectory(prefsPath + ".damaged");
        }
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder }, new PrefsStore(prefsPath));
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Load("StartScene");
        host.RunFrames(10);

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.True(Shows(host, DamageNotices.SettingsReset));
        Assert.Equal(Settings.DefaultPlayerName, Settings.Shared.PlayerName.Value);
        // Enter stays down until it is released below, or it would still be held in the second
        // start scene.
        host.Keyboard.Set(Key.Enter, true);
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));

        host.Keyboard.Set(Key.Enter, false);
        Scenes.Load("StartScene");
        host.RunFrame();
        Assert.False(Shows(host, DamageNotices.SettingsReset));
        // No key is down this time, so the scene has gone on by itself.
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }

    [Fact]
    public void BestRunFoundDamagedAtALevelStart_IsToldAtTheNextStartScene()
    {
        var stored = Path.Combine(_dataFolder, "replays", "Level000.mumo");
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        // Eight bytes in the place of the level's stored run, too few for a whole replay.
        File.WriteAllBytes(stored, [4, (byte)'M', (byte)'U', (byte)'M', (byte)'O', 2, 2, 0]);
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Load("StartScene");
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));

        // The damage is found while the level starts, so the notice has to be kept until this
        // scene can show it.
        Scenes.Load("StartScene");
        host.RunFrames(10);

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.True(Shows(host, DamageNotices.BestRunReset("Level000")));
    }

    /// <summary>
    /// Objects without a text give null, which the comparison with true turns into no match.
    /// </summary>
    private static bool Shows(HeadlessHost host, string text) =>
        host.Runtime.Objects.Any(o => o.GetComponent<UiText>()?.Text.Contains(text, StringComparison.Ordinal) == true);

    [Fact]
    public void LaunchArguments_StartTheirLevel_OnceAndNamedThePlayer()
    {
        using var host = TestGame.Start(new HeadlessAppHost { CommandLine = ["mumo", "-level", "SampleScene", "-playerName", "Ann"] });
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Load("StartScene");

        Assert.True(host.RunUntil(() => Scenes.ActiveName == "SampleScene", 600));
        Assert.Equal("Ann", Settings.Shared.PlayerName.Value);

        // The arguments were used up by the first load, so this one leads to the player's own
        // level.
        Scenes.Load("StartScene");
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }

    [Fact]
    public void UnknownLevelInALink_IsSaid_AndEnterPlaysThePlayersLevel()
    {
        using var host = TestGame.Start(new HeadlessAppHost { AbsoluteUrl = "http://h/mumo/webgl/?level=Level099&replay=3" });
        ServerSettings.Shared.BaseUrl = null;
        // Makes the player's level Level001, so that it cannot be mistaken for the default
        // Level000.
        Levels.UnlockLevel(1);
        Scenes.Load("StartScene");
        host.RunFrames(10);

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.Contains(host.Runtime.Objects, o => o.GetComponent<UiText>()?.Text.Contains("Level099") == true);
        host.Keyboard.Set(Key.Enter, true);

        Assert.True(host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60));
        // The loading scene is the same for each level; the log line tells which one was chosen.
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Line == "Starting level: Level001"), 60));
    }
}
