using Sources.Content;

namespace Mumo.Game.Tests;

/// <summary>A headless game with the game's content installed.</summary>
internal static class TestGame
{
    public static HeadlessHost Start(HeadlessAppHost? app = null, PrefsStore? prefs = null)
    {
        var host = new HeadlessHost(app, prefs);
        GameContent.Install();
        return host;
    }

    /// <summary>Presses Play on the popup every level begins behind, as the player does.</summary>
    public static void PressPlay(HeadlessHost host)
    {
        var ui = new UiDriver(host);
        Assert.True(host.RunUntil(() => ui.IsShown("StartLevelPopup/Window/Play"), 600), "the start-level popup did not open");
        ui.Click("StartLevelPopup/Window/Play");
    }
}
