/*
 * Changes display and sound settings by clicking through the menus, then checks the captions, the
 * engine's values and the panel that is returned to. The first test runs two hosts one after the
 * other on a single PrefsStore, which stands for a restart of the game. The second reaches the
 * same settings panel from the start menu, after clearing any message box that lies over it.
 */
using Sources.Game;
using Sources.Server;

namespace Mumo.Game.Tests.UI;

/// <summary>The settings' display page, used as a player uses it, and what the start scene keeps of it.</summary>
public class DisplaySettingsTests
{
    /// <summary>
    /// Vsync starts on and each click flips it, so an even number of clicks ends on: 0 gives on, 1
    /// gives off, 2 gives on again.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void DisplayPage_SwitchesVsyncAndFullScreen_AndTheStartSceneKeepsTheVsyncChosen(int vsyncClicks, bool fullScreen)
    {
        var prefs = new PrefsStore();
        // The block disposes the first host before the second starts, so only the store carries
        // the choice over.
        using (var host = TestGame.Start(prefs: prefs))
        {
            ServerSettings.Shared.BaseUrl = null;
            Settings.Shared.PlayerName.Value = "Ann";
            Scenes.Load("Level000");
            TestGame.PressPlay(host);
            var ui = new UiDriver(host);
            ui.Press(Key.Escape);
            ui.Click("InGameMenu/Window/Settings");
            ui.Click("Settings/Window/Display");
            for (var i = 0; i < vsyncClicks; i++)
            {
                ui.Click("Settings/Display/Window/VSync");
            }
            if (fullScreen)
            {
                ui.Click("Settings/Display/Window/FullScreen");
            }

            Assert.Equal((vsyncClicks % 2 == 0 ? "Vsync: On" : "Vsync: Off", fullScreen), (ui.Text("Settings/Display/Window/VSync"), Screen.FullScreen));
        }
        using (var host = TestGame.Start(prefs: prefs))
        {
            ServerSettings.Shared.BaseUrl = null;
            Scenes.Load("StartScene");
            host.RunFrames(3);
            Assert.Equal(vsyncClicks % 2 == 0 ? 1 : 0, Time.VSyncCount);
        }
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void TheStartMenusSettings_AreTheLevelsOwn_AndGoBackToTheStartMenu(Key back)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        Settings.Shared.PlayerName.Value = "Ann";
        var ui = new UiDriver(host);
        Scenes.Load("StartScene");
        Assert.True(ui.RunUntil(() => ui.IsShown("StartMenu/Settings"), 600));
        // With no box showing the condition is true at once. Otherwise ClickBox closes the box and
        // answers false, so the wait goes on until a check finds none.
        ui.RunUntil(() => !ui.IsShown("MessageBox") || ClickBox(ui), 600);

        ui.Click("StartMenu/Settings");
        Assert.True(ui.IsShown("Settings/Window/Keys"));
        ui.Click("Settings/Window/EffectsVolumeDown");
        Assert.Equal(90, Sources.Sound.SoundManager.Shared.EffectsVolume);
        if (back == Key.Enter)
        {
            // Enter acts on the selected button, so Resume is selected first; Escape needs no
            // selection.
            ui.Select("Settings/Window/Resume");
        }
        ui.Press(back);

        Assert.Equal((true, false), (ui.IsShown("StartMenu"), ui.IsShown("Settings/Window/Keys")));
    }

    private static bool ClickBox(UiDriver ui)
    {
        ui.Click("MessageBox/Button");
        return false;
    }
}
