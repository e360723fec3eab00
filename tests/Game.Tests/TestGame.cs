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
}
