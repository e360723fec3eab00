using Sources.Game;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.UI;

/// <summary>
/// The interface drawn larger as one, by the player's choice: every screen still inside the
/// window, the pointer landing on what is drawn where it is drawn.
/// </summary>
public class InterfaceScaleTests
{
    // The window the game opens at first and the smallest it allows, which hold the same canvas;
    // then a squarer window and a wide, low one.
    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var screen in ScreenTour.StartScreens)
        {
            data.Add("StartScene", screen, 1280, 720);
        }
        foreach (var screen in ScreenTour.LevelScreens.Where(s => s != "watch"))
        {
            data.Add("Level000", screen, 1280, 720);
        }
        foreach (var (scene, screen) in new[] { ("StartScene", "start"), ("Level000", "play"), ("Level000", "result"), ("Level000", "settings") })
        {
            data.Add(scene, screen, 960, 540);
            data.Add(scene, screen, 960, 720);
            data.Add(scene, screen, 1920, 540);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AtTheLargestScale_EveryScreenIsWhollyInsideTheWindow(string scene, string screen, int width, int height)
    {
        using var f = new ScreenFixture(playerName: screen == "name" ? null : "Ann");
        // Played offline by choice: no box about the server comes between the player and the screen.
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;
        (f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight) = (width, height);
        Settings.Shared.InterfaceScale.Value = 150;
        Settings.Shared.ApplyLook();

        Assert.Null(ScreenTour.Open(f.Ui, scene, screen, ghost: null));
        f.Host.RunFrame();

        var canvas = UiCanvas.Rect;
        var shown = new List<UiElement>();
        UiSystem.CollectDrawOrder(f.Host.Runtime, shown);
        var outside = shown.Where(e => e.EffectiveOpacity > 0f && !Inside(e.Rect, canvas)).Select(e => $"{e.SceneObject.Name} {e.Rect}");
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void TheStatusBarsMenuButton_IsDrawnAtTheChosenScale_AndThePointerHitsItWhereItIsDrawn(int percent)
    {
        using var f = new ScreenFixture();
        Settings.Shared.InterfaceScale.Value = percent;
        Settings.Shared.ApplyLook();
        f.PlayLevel();
        var menu = f.Ui.Get("StatusBar/MenuButton").GetComponent<UiElement>()!;

        // Window pixels, y down: the design's 200 × 88 at 1280 / 1920 of its size, times the scale.
        var topLeft = UiCanvas.CanvasToScreen(new Vector2(menu.Rect.Min.X, menu.Rect.Max.Y));
        var bottomRight = UiCanvas.CanvasToScreen(new Vector2(menu.Rect.Max.X, menu.Rect.Min.Y));
        var pixels = 1280f / 1920f * percent / 100f;
        Assert.Equal(200f * pixels, bottomRight.X - topLeft.X, 0.01f);
        Assert.Equal(88f * pixels, bottomRight.Y - topLeft.Y, 0.01f);
        // Still the design's margin from the window's corner, scaled alike.
        Assert.Equal(1280f - (48f * pixels), bottomRight.X, 0.01f);

        // Just outside its left edge the pointer finds nothing; just inside, it opens the menu.
        var middle = (topLeft.Y + bottomRight.Y) / 2f;
        Point(f, new Vector2(topLeft.X - 2f, middle));
        Assert.False(f.Ui.IsShown("InGameMenu"));
        Point(f, new Vector2(topLeft.X + 2f, middle));
        Assert.True(f.Ui.IsShown("InGameMenu"));
    }

    [Fact]
    public void APanelTooTallToGrow_KeepsItsDesignedSize_AndItsButtonsTheirPlaceInIt()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Settings");
        var window = f.Ui.Get("Settings/Window").GetComponent<UiElement>()!;
        var resume = f.Ui.Get("Settings/Window/Resume").GetComponent<UiElement>()!;
        var before = (Pixels(window), Pixels(resume));

        Settings.Shared.InterfaceScale.Value = 150;
        Settings.Shared.ApplyLook();

        // The settings fill the window's height at 100 %: at 150 % they stay as they were, every button with them.
        Assert.Equal(before.Item1, Pixels(window));
        Assert.Equal(before.Item2, Pixels(resume));
        f.Ui.Click("Settings/Window/Resume");
        Assert.False(f.Ui.IsShown("Settings"));
    }

    private static bool Inside(UiRect rect, UiRect canvas) =>
        rect.Min.X >= canvas.Min.X - 0.5f && rect.Min.Y >= canvas.Min.Y - 0.5f && rect.Max.X <= canvas.Max.X + 0.5f && rect.Max.Y <= canvas.Max.Y + 0.5f;

    // Where the element is drawn, whole window pixels.
    private static (int, int, int, int) Pixels(UiElement element)
    {
        var a = UiCanvas.CanvasToScreen(element.Rect.Min);
        var b = UiCanvas.CanvasToScreen(element.Rect.Max);
        return ((int)MathF.Round(a.X), (int)MathF.Round(b.Y), (int)MathF.Round(b.X), (int)MathF.Round(a.Y));
    }

    // A mouse press and release at a window pixel.
    private static void Point(ScreenFixture f, Vector2 at)
    {
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        f.Host.RunFrame();
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        f.Host.RunFrame();
    }
}
