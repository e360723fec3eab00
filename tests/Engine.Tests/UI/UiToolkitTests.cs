/*
 * Checks the UI as a player meets it: layout, draw order, pointer and key input, layers, text
 * entry and highlighting. Element and Button build elements on scene objects of their own, and
 * buttons write their name to a shared click list. Input is fed either through a UiDriver or
 * directly into the host's keyboard, mouse position and pointer events, and takes effect when a
 * frame runs. Most tests run one frame after building, so that the UI has seen the elements and
 * chosen a selection before input arrives. Positions are in canvas units with Y upwards, and
 * pointers are in screen coordinates.
 */
namespace Mumo.Engine.Tests.UI;

public class UiToolkitTests
{
    /// <summary>
    /// Sets position and size but leaves anchors and pivot at their defaults, which put a
    /// parentless element at the middle of the canvas when its position is zero.
    /// </summary>
    private static T Element<T>(string name, Transform? parent, Vector2 position, Vector2 size)
        where T : UiElement, new()
    {
        var e = SceneObject.Create(name, parent).AddComponent<T>();
        e.AnchoredPosition = position;
        e.SizeDelta = size;
        return e;
    }

    /// <summary>
    /// Reaches 100 units to each side of its centre and 40 up and down. The click list keeps order
    /// and repeats, so tests can see double clicks too.
    /// </summary>
    private static UiButton Button(string name, Transform? parent, Vector2 position, List<string> clicks)
    {
        var b = Element<UiButton>(name, parent, position, new Vector2(200, 80));
        b.OnClick += () => clicks.Add(name);
        return b;
    }

    /// <summary>
    /// In the first row the anchor is the parent's middle, (300,200), and half of 100 x 50 on each
    /// side gives (250,175)-(350,225). In the second, the corner (100,100) plus (10,20) is the
    /// minimum. In the third, the far corner (500,300) is the maximum, and the size is taken off
    /// it.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size -> min, max inside a parent at (100,100)-(500,300)
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 175f, 350f, 225f)]
    [InlineData(0f, 0f, 0f, 10f, 20f, 50f, 50f, 110f, 120f, 160f, 170f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 40f, 40f, 460f, 260f, 500f, 300f)]
    public void Rect_FollowsAnchorsPivotAndParent(float anchor, float anchorMax, float pivot, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        using var host = new HeadlessHost();
        var parent = Element<UiPanel>("parent", null, Vector2.Zero, new Vector2(400, 200));
        // Anchor and pivot at zero make the position the parent's lower corner, so with a size of
        // 400 x 200 it covers (100,100)-(500,300).
        parent.Anchor = Vector2.Zero;
        parent.Pivot = Vector2.Zero;
        parent.AnchoredPosition = new Vector2(100, 100);
        var child = Element<UiPanel>("child", parent.Transform, new Vector2(x, y), new Vector2(w, h));
        child.AnchorMin = new Vector2(anchor);
        child.AnchorMax = new Vector2(anchorMax);
        child.Pivot = new Vector2(pivot);

        Assert.Equal(new UiRect(new Vector2(minX, minY), new Vector2(maxX, maxY)), child.Rect);
    }

    [Fact]
    public void DrawOrder_FindsElementsWhereverTheyAreMoved_AndLosesThemWithTheirObject()
    {
        using var host = new HeadlessHost();
        var level = SceneObject.Create("Level");
        var block = SceneObject.Create("Block", level.Transform);
        var hud = SceneObject.Create("Hud");
        // Collects the order afresh at every call, so each check sees the tree as it stands after
        // the last move.
        string Shown()
        {
            var order = new List<UiElement>();
            UiSystem.CollectDrawOrder(host.Runtime, order);
            return string.Join(",", order.Select(e => e.SceneObject.Name));
        }

        // An element made on its own, then given children and moved under a plain object deep in the scene.
        var panel = Element<UiPanel>("Panel", null, Vector2.Zero, Vector2.One);
        // The child goes in while the panel is still a root, so the later move has to carry a
        // whole subtree along.
        Element<UiText>("Label", panel.Transform, Vector2.Zero, Vector2.One);
        panel.Transform.SetParent(block.Transform);
        Assert.Equal("Panel,Label", Shown());

        // An element added to an object that already sits under others.
        var sign = SceneObject.Create("Sign", block.Transform);
        sign.AddComponent<UiImage>();
        Assert.Equal("Panel,Label,Sign", Shown());

        // Moved out to another root, the subtree it left has none; the one it joined has them all.
        panel.Transform.SetParent(hud.Transform);
        // Level was created before Hud, so what remains under Level is drawn first.
        Assert.Equal("Sign,Panel,Label", Shown());

        // Removed with its root, nothing of it is shown; what stays is.
        hud.Destroy();
        // Destroying takes effect with the frame, so the order is read only after it.
        host.RunFrame();
        Assert.Equal("Sign", Shown());
        // Taken out to the root first, so that destroying Level must not take it along.
        sign.Transform.SetParent(null);
        level.Destroy();
        host.RunFrame();
        Assert.Equal("Sign", Shown());
        Element<UiText>("Later", null, Vector2.Zero, Vector2.One);
        Assert.Equal("Sign,Later", Shown());
    }

    [Fact]
    public void Stretch_FillsTheParentAndFollowsTheWindow()
    {
        using var host = new HeadlessHost();
        var full = Element<UiPanel>("full", null, Vector2.Zero, Vector2.Zero);
        // An inset of 48 on a canvas of 1920 x 1080 leaves 48 to 1872 across and 48 to 1032 up.
        full.Stretch(48);
        Assert.Equal(new UiRect(new Vector2(48, 48), new Vector2(1872, 1032)), full.Rect);

        // A wider window gives the spare band to the anchors; the height stays 1080 units.
        host.Runtime.ScreenWidth = 2560;
        host.Runtime.ScreenHeight = 1080;
        // At 2560 x 1080 the canvas is 2560 wide, so the right edge moves to 2560 - 48 = 2512
        // without another call to Stretch.
        Assert.Equal(new UiRect(new Vector2(48, 48), new Vector2(2512, 1032)), full.Rect);
    }

    [Fact]
    public void Click_ActsOnReleaseInside_NotWhenDraggedOff()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var button = Button("Play", null, Vector2.Zero, clicks);
        var driver = new UiDriver(host);
        host.RunFrame();

        driver.Click("Play");
        Assert.Equal(["Play"], clicks);

        // The rectangle is in canvas units while pointer events carry screen positions, so the
        // centre has to be converted.
        var centre = UiCanvas.CanvasToScreen(button.Rect.Center);
        host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, centre));
        host.RunFrame();
        Assert.True(button.IsPressed);
        // Released 400 to the side, well off a button that ends 100 from its centre.
        host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, centre + new Vector2(400, 0)));
        host.RunFrame();
        Assert.False(button.IsPressed);
        // Still the one click from the driver; the dragged press added none.
        Assert.Single(clicks);
    }

    [Fact]
    public void OpenLayer_TakesPointersAndKeys_AndBackRunsItsCancel()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button("Below", null, Vector2.Zero, clicks);
        var box = Element<UiPanel>("Box", null, Vector2.Zero, new Vector2(800, 400));
        // The layer component is what makes the panel claim input; a plain panel would not.
        var layer = box.SceneObject.AddComponent<UiLayer>();
        var cancels = 0;
        layer.OnCancel = () => cancels++;
        Button("Ok", box.Transform, new Vector2(0, -120), clicks);
        var driver = new UiDriver(host);
        host.RunFrame();

        // The driver refuses to click a button that the open layer shuts off, rather than clicking
        // without effect.
        Assert.Throws<InvalidOperationException>(() => driver.Click("Below"));
        // The selection has moved to the only button inside the layer.
        Assert.Equal("Ok", driver.SelectedName);
        driver.Press(Key.Escape);
        Assert.Equal(1, cancels);

        // Deactivating the object closes the layer, and a frame later the selection is back on the
        // button outside.
        box.SceneObject.SetActive(false);
        host.RunFrame();
        Assert.Equal("Below", driver.SelectedName);
        driver.Click("Below");
        Assert.Equal(["Below"], clicks);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("click")]
    [InlineData("escape")]
    public void APanelOpenedOrClosedByTheFramesInput_MovesTheSelectionInThatFrame(string how)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var open = Button("Open", null, Vector2.Zero, clicks);
        var panel = Element<UiPanel>("Panel", null, new Vector2(0, 300), new Vector2(600, 200));
        var layer = panel.SceneObject.AddComponent<UiLayer>();
        layer.OnCancel = () => panel.SceneObject.SetActive(false);
        Button("Inside", panel.Transform, Vector2.Zero, clicks);
        // Only the escape case starts with the panel open; the other two open it by clicking the
        // button.
        panel.SceneObject.SetActive(how == "escape");
        open.OnClick += () => panel.SceneObject.SetActive(true);
        var driver = new UiDriver(host);
        host.RunFrame();

        switch (how)
        {
            case "enter":
                // The button acts on release, so this takes two frames: one with the key down and
                // one with it up.
                host.Keyboard.Set(Key.Enter, true);
                host.RunFrame();
                host.Keyboard.Set(Key.Enter, false);
                host.RunFrame();
                break;
            case "click":
                driver.Click("Open");
                break;
            default:
                // Cancel acts on the press, so one frame is enough and the key is left down.
                host.Keyboard.Set(Key.Escape, true);
                host.RunFrame();
                break;
        }

        // No further frame is run after the input, so a selection that followed one frame late
        // would fail here.
        Assert.Equal(how == "escape" ? "Open" : "Inside", driver.SelectedName);
        Assert.Equal(how == "escape" ? null : layer, driver.Ui.TopLayer);
    }

    [Fact]
    public void Submit_PressesTheSelectionOnRelease_AndAHeldKeyDoesNotReachANewLayer()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var open = Button("Open", null, Vector2.Zero, clicks);
        var panel = Element<UiPanel>("Panel", null, Vector2.Zero, new Vector2(600, 400));
        panel.SceneObject.AddComponent<UiLayer>();
        Button("Inside", panel.Transform, Vector2.Zero, clicks);
        panel.SceneObject.SetActive(false);
        open.OnClick += () => panel.SceneObject.SetActive(true);
        // Runs with the panel closed, so Open is the selected button when Enter goes down.
        host.RunFrame();

        host.Keyboard.Set(Key.Enter, true);
        host.RunFrame();
        // Going down only marks the button as pressed; the click waits for the release.
        Assert.Empty(clicks);
        Assert.True(open.IsPressed);
        host.Keyboard.Set(Key.Enter, false);
        host.RunFrame();
        // The panel is open by now, yet the release that opened it must not also click Inside.
        Assert.Equal(["Open"], clicks);

        // The panel opened on the release; holding Enter again first needs a fresh press.
        host.Keyboard.Set(Key.Space, true);
        // Held for two frames, the key still counts as one press, and its release gives a single
        // click on Inside.
        host.RunFrames(2);
        host.Keyboard.Set(Key.Space, false);
        host.RunFrame();
        Assert.Equal(["Open", "Inside"], clicks);
    }

    [Fact]
    public void Arrows_MoveThroughAGrid_AndReturnTheWayTheyCame()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Columns stand 260 apart and rows 140. Y grows upwards, so row 1 lies below row
                // 0, and b12 is the lower right button.
                Button($"b{row}{col}", null, new Vector2((col - 1) * 260, -row * 140), clicks);
            }
        }
        var driver = new UiDriver(host);
        host.RunFrame();
        // With nothing chosen yet, the selection starts at the upper left button.
        Assert.Equal("b00", driver.SelectedName);

        var path = new List<string?>();
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Down })
        {
            driver.Press(key);
            path.Add(driver.SelectedName);
        }
        // The third Right stays on b02, as there is no wrapping without a layer that asks for it.
        // Down and Left lead to b11, and Up then Down goes to b01 and back to b11.
        Assert.Equal(["b01", "b02", "b02", "b12", "b11", "b01", "b11"], path);
    }

    [Fact]
    public void Wrap_ComesRoundInARow()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var row = Element<UiPanel>("Row", null, Vector2.Zero, new Vector2(1000, 200));
        // Wrapping is a setting of the layer, so the buttons have to be inside it.
        row.SceneObject.AddComponent<UiLayer>().Wrap = true;
        Button("a", row.Transform, new Vector2(-300, 0), clicks);
        Button("b", row.Transform, new Vector2(0, 0), clicks);
        Button("c", row.Transform, new Vector2(300, 0), clicks);
        var driver = new UiDriver(host);
        host.RunFrame();

        // The selection starts on a, the leftmost, so Left has nothing further that way and comes
        // round to c.
        driver.Press(Key.Left);
        Assert.Equal("c", driver.SelectedName);
        driver.Press(Key.Right);
        Assert.Equal("a", driver.SelectedName);
    }

    [Fact]
    public void InputField_TakesOnlyLettersAndDigits_EditsAtTheCaret_AndReportsEachEdit()
    {
        using var host = new HeadlessHost();
        var field = Element<UiInputField>("Name", null, Vector2.Zero, new Vector2(600, 96));
        field.Validation = UiCharacterValidation.Alphanumeric;
        var values = new List<string>();
        field.OnValueChanged += values.Add;
        var driver = new UiDriver(host);
        host.RunFrame();

        // The space, hyphen, underscore and also the accented letter are dropped, which leaves
        // "Ann1x": letters here means the plain Latin ones.
        driver.Type("Name", "Ann é-1 _x");
        Assert.Equal("Ann1x", field.Text);
        // Text typed in one go is reported once, with the refused characters already gone.
        Assert.Equal(["Ann1x"], values);

        // The caret goes from 5 to 4, so Backspace removes the "1" and gives "Annx". From Home,
        // Delete then removes the "A" and gives "nnx".
        driver.Press(Key.Left);
        driver.Press(Key.Backspace);
        driver.Press(Key.Home);
        driver.Press(Key.Delete);
        Assert.Equal("nnx", field.Text);
        // Left and Home only move the caret and so report nothing.
        Assert.Equal(["Ann1x", "Annx", "nnx"], values);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void EventTrigger_HearsDownDragUp_WithPointerIds_EvenOffTheElement()
    {
        using var host = new HeadlessHost();
        var pad = Element<UiPanel>("Pad", null, Vector2.Zero, new Vector2(300, 300));
        var trigger = pad.SceneObject.AddComponent<UiEventTrigger>();
        var heard = new List<string>();
        trigger.PointerDown += p => heard.Add($"down {p.PointerId}");
        trigger.PointerDrag += p => heard.Add($"drag {p.PointerId}");
        trigger.PointerUp += p => heard.Add($"up {p.PointerId}");
        host.RunFrame();

        var centre = UiCanvas.CanvasToScreen(pad.Rect.Center);
        var events = host.Runtime.Devices.PointerEvents;
        events.Add(new PointerEvent(3, PointerPhase.Down, centre));
        // Pointer 4 goes down far from the pad, so nothing of it may be heard, not even its
        // release.
        events.Add(new PointerEvent(4, PointerPhase.Down, new Vector2(5, 5)));
        // Moves 500 away from a pad that ends 150 from its centre. Pointer 3 went down on the pad,
        // so the pad goes on hearing it.
        events.Add(new PointerEvent(3, PointerPhase.Move, centre + new Vector2(500, 0)));
        events.Add(new PointerEvent(3, PointerPhase.Up, centre + new Vector2(500, 0)));
        events.Add(new PointerEvent(4, PointerPhase.Up, new Vector2(5, 5)));
        // All five events are handled in this one frame, in the order they were added.
        host.RunFrame();

        Assert.Equal(["down 3", "drag 3", "up 3"], heard);
    }

    [Fact]
    public void HidingAnElement_EndsTheHeldPointerWithoutAClick()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var button = Button("B", null, Vector2.Zero, clicks);
        host.RunFrame();
        var centre = UiCanvas.CanvasToScreen(button.Rect.Center);
        host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, centre));
        host.RunFrame();

        // The button has to be hidden for a whole frame, because that is when the UI lets go of
        // the held pointer.
        button.SceneObject.SetActive(false);
        host.RunFrame();
        button.SceneObject.SetActive(true);
        // The release falls exactly on the button, visible again, so only the ended hold can
        // explain the missing click.
        host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, centre));
        host.RunFrame();

        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void WorldToCanvas_PutsAPointAheadInTheMiddle()
    {
        using var host = new HeadlessHost();
        var camera = SceneObject.Create("cam").AddComponent<Camera>();
        host.RunFrame();

        // The new camera stands at the origin looking along +Z, so this point lies straight ahead
        // and lands at half of 1920 x 1080.
        Assert.True(UiCanvas.WorldToCanvas(camera, new Vector3(0, 0, 10), out var ahead));
        Assert.Equal(960f, ahead.X, 2);
        Assert.Equal(540f, ahead.Y, 2);
        // A point to the right and above must give a larger X and a larger Y, which fixes both
        // directions of the canvas.
        Assert.True(UiCanvas.WorldToCanvas(camera, new Vector3(1, 1, 10), out var upRight));
        Assert.True(upRight.X > 960f && upRight.Y > 540f);
        // A point behind the camera has no place on the canvas, and the result says so.
        Assert.False(UiCanvas.WorldToCanvas(camera, new Vector3(0, 0, -10), out _));
    }

    [Fact]
    public void Mouse_HoversAButton_AndHidesTheHighlightUntilAKeyIsUsed()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var a = Button("a", null, new Vector2(-300, 0), clicks);
        var b = Button("b", null, new Vector2(300, 0), clicks);
        host.RunFrame();
        var ui = host.Runtime.Ui;
        Assert.True(ui.ShowSelection);

        // The mouse visits a first, so the check on b also shows that a's hover ends when the
        // mouse leaves.
        host.Runtime.Devices.MousePosition = UiCanvas.CanvasToScreen(a.Rect.Center);
        host.RunFrame();
        host.Runtime.Devices.MousePosition = UiCanvas.CanvasToScreen(b.Rect.Center);
        host.RunFrame();
        Assert.True(b.IsHovered);
        Assert.False(a.IsHovered);
        Assert.False(ui.ShowSelection);
        Assert.Equal(b.Hover, b.CurrentColor);

        // Nothing lies to the right of b, so the selection ends on b. Using a key is enough to
        // bring the highlight back.
        new UiDriver(host).Press(Key.Right);
        Assert.True(ui.ShowSelection);
        Assert.Equal(b, ui.Selected);
    }

    [Fact]
    public void OneButtonIsLitAtATime_TheMouseTakesTheSelection_AndTheKeysGoOnFromThere()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var a = Button("a", null, new Vector2(-300, 0), clicks);
        var b = Button("b", null, new Vector2(0, 0), clicks);
        var c = Button("c", null, new Vector2(300, 0), clicks);
        host.RunFrame();
        var ui = host.Runtime.Ui;
        var driver = new UiDriver(host);

        // The mouse goes to c first, so ending on a takes a real move and is not just the
        // selection a had at the start.
        host.Runtime.Devices.MousePosition = UiCanvas.CanvasToScreen(c.Rect.Center);
        host.RunFrame();
        host.Runtime.Devices.MousePosition = UiCanvas.CanvasToScreen(a.Rect.Center);
        host.RunFrame();
        Assert.Equal(a, ui.Selected);
        // A lit button shows its Hover colour and the others Normal, so comparing all three proves
        // that just one is lit.
        Assert.Equal([a.Hover, b.Normal, c.Normal], new[] { a.CurrentColor, b.CurrentColor, c.CurrentColor });

        // The mouse rests on a while the keys move on: only the selection is lit.
        driver.Press(Key.Right);
        Assert.Equal(b, ui.Selected);
        // The mouse is still over a, but after a key press the colour follows the selection, so a
        // goes back to Normal.
        Assert.True(a.IsHovered);
        Assert.Equal([a.Normal, b.Hover, c.Normal], new[] { a.CurrentColor, b.CurrentColor, c.CurrentColor });
    }
}
