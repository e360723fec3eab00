/*
 * Drives the start scene and a level through ScreenFixture and checks that input which goes down
 * and up again before a frame runs still has its effect. The key tests write the keyboard state
 * through Tap, while the menu button test queues its own pair of pointer events. Each test opens
 * its scene or level first, gives one short press, runs frames, and reads the result from the UI,
 * the settings or the hero's position.
 */
namespace Mumo.Game.Tests.UI;

/// <summary>A press that begins and ends between two frames (a quick tap, a script's instant key) still counts.</summary>
public class ShortPressTests
{
    /// <summary>Presses and lets go of <paramref name="key"/> before the next frame runs.</summary>
    private static void Tap(ScreenFixture f, Key key)
    {
        // Both changes land before RunFrame, so code that polled only the current key state would
        // find the key up and miss the tap.
        f.Host.Runtime.Devices.Keyboard!.Set(key, true);
        f.Host.Runtime.Devices.Keyboard.Set(key, false);
        f.Host.RunFrame();
    }

    [Fact]
    public void Down_TappedBetweenFrames_MovesTheSelection()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.CloseMessages();
        f.Host.RunFrame();
        var before = f.Ui.SelectedName;

        Tap(f, Key.Down);

        Assert.NotEqual(before, f.Ui.SelectedName);
        Assert.False(f.Host.Runtime.Devices.Keyboard!.IsPressed(Key.Down));
    }

    [Fact]
    public void Enter_TappedBetweenFrames_InTheNameField_ConfirmsTheName()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        f.Ui.Type("NameMenu/Window/NameField", "Ann");

        Tap(f, Key.Enter);
        f.Host.RunFrame();

        Assert.False(f.Ui.IsShown("NameMenu"));
        Assert.Equal("Ann", Sources.Game.Settings.Shared.PlayerName.Value);
    }

    [Fact]
    public void MenuButton_ClickedBetweenFrames_OpensTheInGameMenu()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        f.Host.RunFrame();
        var at = UiCanvas.CanvasToScreen(f.Ui.CenterOf("StatusBar/MenuButton"));

        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        f.Host.RunFrame();

        Assert.True(f.Ui.IsShown("InGameMenu"));
    }

    [Fact]
    public void Jump_TappedBetweenFrames_MakesTheHeroJump()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        Sources.Entities.Mumo.MumoBehaviour? hero = null;
        // The lambda assigns hero on every poll; a missing or airborne hero fails the pattern, so
        // hero is non-null once the wait succeeds.
        Assert.True(f.Host.RunUntil(() => (hero = f.Host.Runtime.Objects.Select(o => o.GetComponent<Sources.Entities.Mumo.MumoBehaviour>()).FirstOrDefault(m => m is not null)) is { Character.IsGrounded: true }, 600));
        f.Host.RunFrames(5);
        // Baseline for the jump: eleven frames later, one in Tap and ten after it, the hero must
        // be more than 0.2 above this.
        var ground = hero!.Origin.Position.Y;

        Tap(f, Key.Space);
        f.Host.RunFrames(10);

        Assert.True(hero.Origin.Position.Y > ground + 0.2f, $"the hero stayed at {hero.Origin.Position.Y} (ground {ground})");
    }
}
