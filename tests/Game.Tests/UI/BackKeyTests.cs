/*
 * Drives the Escape key through the headless game and checks which panel is left showing. A test
 * brings a ScreenFixture to some state, presses keys and buttons through its UI driver, then reads
 * visibility and, where play could have started, the shared session or the pause lock. The shared
 * objects are read only after the fixture exists, since it sets the game up.
 */
using Sources.Game;
using Sources.Game.Levels;
using Sources.UI;

namespace Mumo.Game.Tests.UI;

/// <summary>Esc (the pad's back) goes back: out of a box through its way out, from a level's start to the level grid, from the skins to where they were opened.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Null captions and an empty array are different cases: with null the box closes and no
    /// callback runs, with an empty array it stays open. Given Install and Cancel, Escape runs
    /// Cancel.
    /// </summary>
    [Theory]
    [InlineData(null, true, "")]
    [InlineData(new[] { "Install", "Cancel" }, true, "Cancel")]
    [InlineData(new[] { "OK" }, true, "OK")]
    [InlineData(new[] { "Retry", "Skip" }, false, "")]
    [InlineData(new[] { "Rate", "Later", "Never" }, false, "")]
    [InlineData(new string[0], false, "")]
    public void Esc_PressesABoxsCloseCancelOrOk_AndLeavesABoxThatAsks(string[]? captions, bool closes, string ran)
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        var box = f.Ui.Get("MessageBox").GetComponent<MessageBoxBehaviour>()!;
        var pressed = "";
        // Each callback stores its own caption, so an empty string afterwards means that no button
        // ran.
        box.Show("Caption", "Message", captions?.Select(c => new MessageBoxButton(c, () => pressed = c)).ToArray());
        f.Host.RunFrame();

        f.Ui.Press(Key.Escape);

        Assert.Equal(!closes, f.Ui.IsShown("MessageBox"));
        Assert.Equal(ran, pressed);
        // During play the same key opens this menu, so the box must use up the press.
        Assert.False(f.Ui.IsShown("InGameMenu"));
    }

    [Fact]
    public void Esc_OnTheStartScenesServerWarning_ClosesIt()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.Ui.Get("MessageBox").GetComponent<MessageBoxBehaviour>()!.Show("Warning", "Server is not available!\n\nCheck your Internet connection!", null);
        f.Host.RunFrame();

        f.Ui.Press(Key.Escape);

        Assert.False(f.Ui.IsShown("MessageBox"));
        Assert.True(f.Ui.IsShown("StartMenu"));
    }

    [Fact]
    public void Esc_OnALevelsStart_GoesBackToTheLevelGrid_NotIntoPlay()
    {
        using var f = new ScreenFixture();
        f.OpenLevel();
        // Held from before the key press, so the checks below read this level's session whatever
        // Shared holds after the scene change.
        var session = GameSession.Shared;

        f.Ui.Press(Key.Escape);

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.StartScene && f.Ui.IsShown("LevelMenu"), 600), "the level grid did not come back");
        Assert.False(session.IsWon);
        Assert.Equal(0f, session.LevelTime);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("menu")]
    public void Esc_InTheSkins_GoesBackToWhereTheyWereOpened_AndCloseStillPlays(string from)
    {
        using var f = new ScreenFixture();
        f.OpenLevel();
        // The menu route has to press Play first, because Escape on the start popup would leave
        // for the level grid.
        if (from == "menu")
        {
            f.Ui.Click("StartLevelPopup/Window/Play");
            f.Ui.Press(Key.Escape);
            f.Ui.Click("InGameMenu/Window/Skins");
        }
        else
        {
            f.Ui.Click("StartLevelPopup/Window/Skins");
        }
        Assert.True(f.Ui.IsShown("SkinsPopup"));

        f.Ui.Press(Key.Escape);

        Assert.False(f.Ui.IsShown("SkinsPopup"));
        Assert.True(f.Ui.IsShown(from == "start" ? "StartLevelPopup" : "InGameMenu"));
        Assert.True(Settings.Shared.Paused.IsLocked);
        f.Ui.Click((from == "start" ? "StartLevelPopup" : "InGameMenu") + "/Window/Skins");
        f.Ui.Click("SkinsPopup/Window/Close");
        Assert.False(Settings.Shared.Paused.IsLocked);
    }
}
