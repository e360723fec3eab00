/*
 * Plants damaged files in a temporary data folder, starts a headless game on it and checks the
 * texts of the message boxes in the start scene. The files must be written before the host starts
 * or the level loads. The server address is cleared, so an offline warning can follow the damage
 * notice; OpenStartScene therefore collects the boxes in order, and the tests compare either the
 * first entry or the whole list.
 */
using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

/// <summary>What the game found damaged and reset is told once, in the start scene's message box.</summary>
public sealed class DamageNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no two cases share a folder. The host is a
    /// local of the test method and is disposed before Dispose deletes the folder.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-start-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    /// <summary>
    /// The cases are a key given twice, JSON cut off before its two closing braces, and the same
    /// cut text with a folder occupying the name prefs.json.damaged.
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
            Directory.CreateDirectory(prefsPath + ".damaged");
        }
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder }, new PrefsStore(prefsPath));
        ServerSettings.Shared.BaseUrl = null;
        var ui = new UiDriver(host);

        var boxes = OpenStartScene(ui);
        Assert.Equal(DamageNotices.SettingsReset, boxes[0]);
        // The name Ann can still be read in the damaged text, yet the default is expected: nothing
        // is salvaged from it.
        Assert.Equal(Settings.DefaultPlayerName, Settings.Shared.PlayerName.Value);

        Scenes.Load("StartScene");
        Assert.True(ui.RunUntil(() => Scenes.ActiveName == "StartScene" && ui.IsShown("NameMenu"), 600));
        // One more frame gives a late box the chance to open before its absence is checked.
        ui.RunFrame();
        Assert.False(ui.IsShown("MessageBox"));
    }

    [Fact]
    public void BestRunFoundDamagedAtALevelStart_IsToldAtTheNextStartScene()
    {
        var stored = Path.Combine(_dataFolder, "replays", "Level000.mumo");
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        File.WriteAllBytes(stored, [4, (byte)'M', (byte)'U', (byte)'M', (byte)'O', 2, 2, 0]);
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        Settings.Shared.PlayerName.Value = "Ann";
        var ui = new UiDriver(host);
        Levels.StartLevelScene("Level000", null);
        // Loading the level is enough to find the damage; no run is played.
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));

        Assert.Equal(DamageNotices.BestRunReset("Level000"), OpenStartScene(ui)[0]);
    }

    [Fact]
    public void DamagedSettings_AndAnUnreachableServer_AreToldInBoxesOfTheirOwn()
    {
        var prefsPath = Path.Combine(_dataFolder, "prefs.json");
        File.WriteAllText(prefsPath, "{\"strings\":");
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder }, new PrefsStore(prefsPath));
        ServerSettings.Shared.BaseUrl = null;

        Assert.Equal([DamageNotices.SettingsReset, StartSceneBehaviour.ServerNotAvailableText], OpenStartScene(new UiDriver(host)));
    }

    // Opens the start scene offline and reads its message boxes in turn, closing each.
    private static List<string> OpenStartScene(UiDriver ui)
    {
        Scenes.Load("StartScene");
        Assert.True(ui.RunUntil(() => Scenes.ActiveName == "StartScene" && ui.IsShown("MessageBox"), 600));
        var messages = new List<string>();
        while (ui.IsShown("MessageBox"))
        {
            messages.Add(ui.Text("MessageBox/Window/Message"));
            ui.Click("MessageBox/Button");
            // The next waiting box needs a frame to open. Without it the loop could end after the
            // first box and lose the second message.
            ui.RunFrame();
        }
        return messages;
    }
}
