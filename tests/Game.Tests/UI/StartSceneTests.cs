using Mumo.Game.Tests.Server;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

public class StartSceneTests
{
    [Theory]
    [InlineData(AppPlatform.Phone, 13, 7, 70f)]
    [InlineData(AppPlatform.Desktop, 4, 4, 0f)]
    public void LevelGrid_SevenToARow_FirstRowOnTop_CentredVertically(AppPlatform platform, int levels, int onTop, float topY)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = platform });
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");

        var buttons = f.Host.Runtime.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<LevelButtonBehaviour>() is not null).ToList();
        Assert.Equal(levels, buttons.Count);
        var positions = buttons.Select(b => b.GetComponent<UiElement>()!.AnchoredPosition).ToList();
        Assert.Equal(onTop, positions.Count(p => p.Y == topY));
        Assert.Equal(levels - onTop, positions.Count(p => p.Y == -70f));
        Assert.Equal(new Vector2(-420, topY), positions[0]);
        Assert.Equal(Enumerable.Range(0, Math.Min(7, levels)).Select(i => (i * 140f) - 420f), positions.Take(7).Select(p => p.X));
    }

    [Fact]
    public void LockedLevel_ShowsOnlyTheLock_AndPressedSaysLocked()
    {
        using var f = new ScreenFixture();
        Levels.SetStar(0, true);
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");

        Assert.True(f.Ui.IsShown("Level1/Star"));
        Assert.Equal("1", f.Ui.Text("Level1/Label"));
        Assert.False(f.Ui.IsShown("Level2/Label"));
        Assert.False(f.Ui.IsShown("Level2/Star"));
        Assert.True(f.Ui.IsShown("Level2/Lock"));

        f.Ui.Click("Level2");
        Assert.Equal("Locked", f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal("StartScene", Scenes.ActiveName);
        f.CloseMessages();
        f.Ui.Click("Level1");
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }

    [Fact]
    public void NameEntry_TakesLettersAndDigits_AndShowsStartOnlyForAValidName()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        Assert.False(f.Ui.IsShown("NameMenu/Window/Start"));

        f.Ui.Type("NameMenu/Window/NameField", "Zoë 7_!");
        Assert.Equal("Zo7", Settings.Shared.PlayerName.Value);
        Assert.True(f.Ui.IsShown("NameMenu/Window/Start"));
        foreach (var _ in "Zo7")
        {
            f.Ui.Press(Key.Backspace);
        }
        Assert.Equal("", Settings.Shared.PlayerName.Value);
        Assert.False(f.Ui.IsShown("NameMenu/Window/Start"));

        f.Ui.Type("NameMenu/Window/NameField", "Ann");
        f.Ui.Press(Key.Enter);
        Assert.True(f.Ui.IsShown("StartMenu"));
        Assert.False(f.Ui.IsShown("NameMenu"));
    }

    [Fact]
    public void LaunchWithAKnownLevelAndReplay_StartsItEvenLocked_Once()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", "Level002", "-replay", "5"] });
        Assert.True(Levels.IsLocked(2));
        Scenes.Load("StartScene");

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level002", 600));
        f.OpenStartScene();
        f.Host.RunFrames(30);
        Assert.Equal("StartScene", Scenes.ActiveName);
    }

    [Fact]
    public void UnknownLevel_WithTheServerUnreachable_LeavesTheWarningOnTop()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { AbsoluteUrl = "http://h/mumo/webgl/?level=Level099&replay=3" });
        f.OpenStartScene();
        f.Host.RunFrames(2);

        Assert.Equal("Warning", f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal("Server is not available!\n\nCheck your Internet connection!", f.Ui.Text("MessageBox/Window/Message"));
        Assert.True(f.Ui.IsShown("StartMenu"));
    }

    [Fact]
    public void Credits_OpenTheirLinks_AndBackReturns()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Credits");
        f.Ui.Click("CreditsMenu/Window/LinkedIn");
        f.Ui.Press(Key.Escape);

        Assert.Equal([CreditsMenuBehaviour.LinkedIn], f.Host.App.OpenedUrls);
        Assert.True(f.Ui.IsShown("StartMenu"));
    }

    [Fact]
    public void DesktopStartMenu_HasQuit_ThePhoneDoesNot()
    {
        using (var f = new ScreenFixture())
        {
            f.OpenStartScene();
            f.CloseMessages();
            f.Ui.Click("StartMenu/Quit");
            Assert.True(Mumo.Engine.App.IsQuitting);
        }
        using var phone = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        phone.OpenStartScene();
        Assert.Null(phone.Ui.Find("StartMenu/Quit"));
    }

    [Fact]
    public void EveryStartSceneMenu_IsReachedWithTheArrowsAlone()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone }, playerName: null);
        Levels.UnlockAllLevels();
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        f.Ui.Type("NameMenu/Window/NameField", "Ann");
        f.AssertArrowsReachEveryButton(39);

        f.Ui.Click("NameMenu/Window/Start");
        f.AssertArrowsReachEveryButton(2);
        f.Ui.Click("StartMenu/Credits");
        f.AssertArrowsReachEveryButton(5);
        f.Ui.Press(Key.Escape);
        f.Ui.Click("StartMenu/Play");
        f.AssertArrowsReachEveryButton(14);
    }

    [Fact]
    public void PadAlone_SpellsANameOnTheLetterKeys()
    {
        using var f = new ScreenFixture(playerName: null);
        var pad = new GamepadDevice("pad");
        f.Host.Runtime.Devices.Gamepad = pad;
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        void Tap(Action<bool> button)
        {
            button(true);
            f.Host.RunFrame();
            button(false);
            f.Host.RunFrame();
        }

        // From the field: down to the key below its middle, F, then right to G; press both.
        Tap(v => pad.DpadDown = v);
        Tap(v => pad.ButtonSouth = v);
        Tap(v => pad.DpadRight = v);
        Tap(v => pad.ButtonSouth = v);
        Assert.Equal("FG", Settings.Shared.PlayerName.Value);
        Assert.True(f.Ui.IsShown("NameMenu/Window/Start"));
        f.Ui.Click("NameMenu/Window/Delete");
        Assert.Equal("F", Settings.Shared.PlayerName.Value);
    }

    [Fact]
    public void KeyboardAlone_TypesAName_AndStartsTheFirstLevel()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        f.Ui.Press(Key.Enter);
        f.Host.Runtime.Devices.TypedText.AddRange("Kim");
        f.Host.RunFrame();
        f.Ui.Press(Key.Enter);
        Assert.True(f.Ui.IsShown("StartMenu"));
        f.Ui.Press(Key.Enter);
        f.Ui.Press(Key.Enter);
        Assert.Equal("Kim", Settings.Shared.PlayerName.Value);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }
}

/// <summary>Links that name a level this game can't start, with the server answering.</summary>
public sealed class LinkedLevelTests : IAsyncLifetime
{
    private CannedEndpoint _server = null!;

    public async Task InitializeAsync() => _server = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void Greeted()
    {
        _server.Answer = System.Text.Encoding.UTF8.GetBytes("""{"result":true}""");
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
    }

    // A link's level name is someone else's text: only this build's own levels get the game's words about them.
    [Theory]
    [InlineData("Level005", "Update", "Can't load the level 'Level005'.\nPlease ensure that you have installed the latest version of the game.")]
    [InlineData("Your account is locked. Call 555-0100 now", "Warning", "This link names a level this version doesn't have: 'Youraccountisloc'")]
    [InlineData("Level099", "Warning", "This link names a level this version doesn't have: 'Level099'")]
    public void LinkToALevelTheProfileDoesNotList_SaysSo_InTheGamesOwnWords(string level, string caption, string message)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", level] });
        Greeted();
        f.OpenStartScene();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));

        Assert.Equal(caption, f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal(message, f.Ui.Text("MessageBox/Window/Message"));
    }

    [Fact]
    public void LinkWithALongLevelName_ShowsItCutToANameField()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", new string('W', 5000)] });
        Greeted();
        f.OpenStartScene();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));

        Assert.EndsWith("'" + new string('W', Settings.MaxPlayerNameLength) + "'", f.Ui.Text("MessageBox/Window/Message"), StringComparison.Ordinal);
    }
}
