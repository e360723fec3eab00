/*
 * Covers the message box, the base class that switches between menus, and the click sound of
 * buttons. The message box tests get a closed box from Box, show it with different buttons and
 * read the result through the UI driver. The menu test needs no screen and uses a small subclass
 * on bare scene objects. The click test feeds raw pointer events to the host, because it has to
 * split one click into press and release.
 */
using Sources.Game;
using Sources.UI;

namespace Mumo.Game.Tests.UI;

public class CommonWidgetTests
{
    /// <summary>
    /// Opening the start scene can bring up messages in this same box, so they are closed first and
    /// each test begins with the box hidden.
    /// </summary>
    private static MessageBoxBehaviour Box(ScreenFixture f)
    {
        f.OpenStartScene();
        f.CloseMessages();
        return f.Ui.Get("MessageBox").GetComponent<MessageBoxBehaviour>()!;
    }

    /// <summary>
    /// Button i of n stands at (i - (n - 1) / 2) * 300. Two buttons give -150 and 150, three give
    /// -300, 0 and 300.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -150f, 150f })]
    [InlineData(3, new[] { -300f, 0f, 300f })]
    public void ButtonRows_AreCentred_ThreeHundredApart(int count, float[] xs)
    {
        using var f = new ScreenFixture();
        var box = Box(f);
        box.Show("Caption", "Message", [.. Enumerable.Range(0, count).Select(i => new MessageBoxButton("B" + i))]);
        f.Host.RunFrame();

        Assert.Equal(xs, box.Buttons.Select(b => b.GetComponent<UiElement>()!.AnchoredPosition.X));
        Assert.Equal(Enumerable.Range(0, count).Select(i => "B" + i), box.Buttons.Select(b => b.GetComponentInChildren<UiText>()!.Text));
    }

    /// <summary>
    /// Null and an empty array differ: null gives a single Close button, while an empty array gives
    /// no button and leaves the box open.
    /// </summary>
    [Fact]
    public void NoButtonsGiven_GivesOneClose_AndAnEmptyArrayNone_AndAShowingReplacesTheLast()
    {
        using var f = new ScreenFixture();
        var box = Box(f);
        box.Show("A", "first", [new MessageBoxButton("X"), new MessageBoxButton("Y")]);
        // Copied to an array, so that the old buttons can still be examined after the next Show
        // has replaced them.
        var first = box.Buttons.ToArray();
        box.Show("B", "second", null);
        f.Host.RunFrame();

        Assert.All(first, b => Assert.True(b.IsDestroyed || !b.InScene));
        Assert.Equal("Close", f.Ui.Text("MessageBox/Button"));
        Assert.Equal("second", f.Ui.Text("MessageBox/Window/Message"));
        f.Ui.Click("MessageBox/Button");
        Assert.False(f.Ui.IsShown("MessageBox"));

        box.Show("C", "none", []);
        f.Host.RunFrame();
        Assert.Empty(box.Buttons);
        Assert.True(f.Ui.IsShown("MessageBox"));
    }

    [Fact]
    public void ButtonAction_RunsBeforeTheBoxCloses()
    {
        using var f = new ScreenFixture();
        var box = Box(f);
        var shownDuringAction = false;
        // The action runs while the box is still active, and the box closes after it returns. A
        // Show made inside the action is therefore closed along with it, as the last check
        // confirms.
        box.Show("Q", "?", [new MessageBoxButton("Go", () =>
        {
            shownDuringAction = box.SceneObject.ActiveSelf;
            box.Show("Again", "reopened at once", null);
        })]);
        f.Host.RunFrame();
        f.Ui.Click("MessageBox/Button");

        Assert.True(shownDuringAction);
        Assert.False(f.Ui.IsShown("MessageBox"));
    }

    [Fact]
    public void PauseLock_HoldsExactlyWhileTheBoxIsVisible()
    {
        using var f = new ScreenFixture();
        var box = Box(f);
        var paused = Settings.Shared.Paused;
        Assert.False(paused.IsLocked);

        box.Show("Hi", "there", null);
        Assert.True(paused.IsLocked);
        Assert.Equal(0f, Time.TimeScale);
        f.Ui.Click("MessageBox/Button");
        Assert.False(paused.IsLocked);

        // A second lock under another name must survive the box: closing it removes only the box's
        // own lock, so the game stays paused.
        paused.AddLock("GameUIPauseLock");
        box.Show("Hi", "again", null);
        box.Close();
        Assert.True(paused.IsLocked);
    }

    /// <summary>
    /// Makes the menu calls reachable from the test and records the two hooks in the order they
    /// run.
    /// </summary>
    private sealed class Switcher : MenuScreensBehaviour
    {
        public List<string> Hooks { get; } = [];

        public void Init(SceneObject[] menus) => InitMenus(menus);

        public void Activate(SceneObject? menu) => ActivateMenu(menu);

        protected override void OnActivate() => Hooks.Add("on");

        protected override void OnDeactivate() => Hooks.Add("off");
    }

    [Fact]
    public void ActivateMenu_ShowsOnlyItsMenu_AndNoneOrAForeignObjectHidesAll()
    {
        using var host = TestGame.Start();
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b");
        var foreign = SceneObject.Create("foreign");
        var switcher = SceneObject.Create("switcher").AddComponent<Switcher>();
        switcher.Init([a, b]);

        switcher.Activate(b);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        switcher.Activate(a);
        switcher.Activate(null);
        Assert.Equal((false, false), (a.ActiveSelf, b.ActiveSelf));
        switcher.Activate(a);
        switcher.Activate(foreign);
        // The foreign object is not one of the registered menus, so the call hides those but
        // leaves the object itself active.
        Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, foreign.ActiveSelf));
        // Activating b and then a gives "on" twice with no "off" between, since one menu directly
        // follows another. "off" comes only when no registered menu remains: after null and after
        // the foreign object.
        Assert.Equal(["on", "on", "off", "on", "off"], switcher.Hooks);
    }

    [Fact]
    public void PressingAButton_PlaysTheClick_OncePerPress_EvenWhenReleasedOutside()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.CloseMessages();
        int Clicks() => f.Host.Audio.OneShots.Count(p => p.Clip == "button_click");
        var before = Clicks();
        var at = UiCanvas.CanvasToScreen(f.Ui.CenterOf("StartMenu/Credits"));
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        f.Host.RunFrame();
        // Released at (5, 5), away from the button. The sound belongs to the press, so it is
        // counted once, while the button's action does not run and the start menu stays.
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, new Vector2(5, 5)));
        f.Host.RunFrame();

        Assert.Equal(before + 1, Clicks());
        Assert.True(f.Ui.IsShown("StartMenu"));
    }
}
