using Sources.Game;
using Sources.Server;

namespace Mumo.Game.Tests.UI;

/// <summary>The settings' display page, used as a player uses it, and what the start scene keeps of it.</summary>
public class DisplaySettingsTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void DisplayPage_SwitchesVsyncAndFullScreen_AndTheStartSceneKeepsTheVsyncChosen(int vsyncClicks, bool fullScreen)
    {
        var prefs = new PrefsStore();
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
}
