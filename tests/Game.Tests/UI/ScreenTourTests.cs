/*
 * Drives ScreenTour.Open to each named screen in a fresh headless game and checks that the
 * expected object is showing. Open answers null when it got there and a message when it did not,
 * and both outcomes are tested. The last test stands apart: it reads the key icons' pixels
 * straight from the loaded images.
 */
using Sources.Server;
using Sources.Tools;
using Sources.UI;

namespace Mumo.Game.Tests.UI;

/// <summary>Every screen the screenshots picture can be reached through the interface, as a player reaches it.</summary>
public class ScreenTourTests
{
    /// <summary>
    /// Each row gives the scene to start from, the tour's name for the screen, and an object that
    /// shows only if the tour arrived. Skins is listed twice because it opens from both scenes.
    /// </summary>
    [Theory]
    [InlineData("StartScene", "start", "StartMenu")]
    [InlineData("StartScene", "levels", "LevelMenu")]
    [InlineData("StartScene", "name", "NameMenu")]
    [InlineData("StartScene", "credits", "CreditsMenu")]
    [InlineData("Level000", "loading", "LoadingScreen/Status")]
    [InlineData("Level000", "popup", "StartLevelPopup")]
    [InlineData("Level000", "play", "StatusBar")]
    [InlineData("Level000", "pause", "InGameMenu")]
    [InlineData("Level000", "settings", "Settings")]
    [InlineData("Level000", "failed", "LevelFailed")]
    [InlineData("Level000", "cheats", "Cheats")]
    [InlineData("StartScene", "skins", "SkinsPopup")]
    [InlineData("Level000", "skins", "SkinsPopup")]
    [InlineData("Level000", "result", "LevelComplete/Single/Star")]
    [InlineData("Level000", "result-multi", "LevelComplete/Multi/Winner")]
    public void Screen_IsOpened_AsAPlayerReachesIt(string scene, string screen, string shown)
    {
        // No player name is stored, so the tour also has to get past the name menu, or stop there
        // for the "name" row.
        using var f = new ScreenFixture(playerName: null);
        // Played offline by choice: no box about the server comes between the player and the screen.
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;

        Assert.Null(ScreenTour.Open(f.Ui, scene, screen, ghost: null));
        Assert.True(f.Ui.IsShown(shown));
        Assert.False(f.Ui.IsShown("MessageBox"));
    }

    [Theory]
    [InlineData("StartScene", "pause")]
    [InlineData("Level000", "credits")]
    public void UnknownScreen_IsSaid(string scene, string screen)
    {
        using var f = new ScreenFixture();
        // Both names are known to the tour, but in the other scene: pause belongs to a level and
        // credits to the start scene. The message must name the screen asked for.
        Assert.Contains(screen, ScreenTour.Open(f.Ui, scene, screen, ghost: null));
    }

    [Theory]
    [InlineData("IconRedKey", 0xE5, 0x39, 0x35)]
    [InlineData("IconAquaKey", 0x00, 0xAC, 0xC1)]
    [InlineData("IconChestKey", 0xFF, 0xC8, 0x3D)]
    public void KeyIcons_ArePaintedInTheirColour_AtTheirNativeSize(string icon, int r, int g, int b)
    {
        using var host = TestGame.Start();
        var image = Resources.LoadImage(ItemIcons.ItemFolder + icon)!;
        Assert.Equal((ItemIcons.ItemSize, ItemIcons.ItemSize), (image.Width, image.Height));

        // The shaft's middle is the key's own colour (lit a little from the top); the corner is clear.
        var i = ((44 * image.Width) + 62) * 4;
        // The index points at column 62 of row 44: full rows before it, then four bytes for each
        // pixel in the order red, green, blue, alpha.
        var pixel = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
        Assert.Equal(255, pixel.Item4);
        // Each channel may differ by up to 59, which leaves room for the shading; a red of 0xE5
        // (229) passes from 170 up.
        Assert.True(Math.Abs(pixel.Item1 - r) < 60 && Math.Abs(pixel.Item2 - g) < 60 && Math.Abs(pixel.Item3 - b) < 60, $"{icon} shaft is {pixel}");
        // Byte 3 is the alpha of the first pixel, the top left corner.
        Assert.Equal(0, image.Rgba[3]);
    }
}
