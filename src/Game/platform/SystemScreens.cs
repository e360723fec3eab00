using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI;

namespace Sources.Platform;

/// <summary>
/// A screen of the phone's system drawn over the game in the desktop window. As on a phone, the
/// game loses the focus while it is up and gets it back when the player closes it (Escape or
/// Enter).
/// </summary>
public abstract class SystemScreen : Component
{
    /// <summary>Drawn above everything of the game.</summary>
    protected const int Layer = 1000;

    private bool _closeWasDown = true;
    private bool _closed;

    /// <summary>True once the player closed the screen.</summary>
    public bool IsClosed => _closed;

    /// <summary>Closes the screen and gives the game its focus back.</summary>
    public void Close() => Finish(giveFocusBack: true);

    /// <summary>Takes the focus from the game, once the screen is built.</summary>
    protected static void Open() => Runtime.Current.ChangeFocus(false);

    /// <summary>Puts the screen away; the focus goes back unless it came back some other way already.</summary>
    protected void Finish(bool giveFocusBack)
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        SceneObject.Destroy();
        if (giveFocusBack)
        {
            Runtime.Current.ChangeFocus(true);
        }
        OnClosed();
    }

    /// <summary>Called once when the screen closes.</summary>
    protected virtual void OnClosed()
    {
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var keyboard = KeyboardDevice.Current;
        var down = keyboard is not null && (keyboard.IsPressed(Key.Escape) || keyboard.IsPressed(Key.Enter));
        // A key still held from what opened the screen must be let go first.
        if (down && !_closeWasDown)
        {
            Close();
        }
        _closeWasDown = down;
    }

    /// <summary>A full-width sheet text.</summary>
    protected UiText Line(string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var text = UiBuilder.Text(Transform, name, anchor, anchor, position, size, fontSize, TextAlign.Center, bold, Layer + 1);
        text.Color = color;
        return text;
    }
}

/// <summary>The share sheet of the desktop window: what would be shared and the link, until the player comes back.</summary>
public sealed class ShareSheetScreen : SystemScreen
{
    /// <summary>The chooser the sheet shows.</summary>
    public AndroidIntent Intent { get; private set; } = null!;

    /// <summary>Shows the sheet for the chooser <paramref name="chooser"/>.</summary>
    public void Show(AndroidIntent chooser)
    {
        Intent = chooser;
        var shared = chooser.Extras.GetValueOrDefault(AndroidIntent.ExtraIntent) as AndroidIntent;
        var text = shared?.GetStringExtra(AndroidIntent.ExtraText) ?? "";
        var bottom = new Vector2(0.5f, 1f);
        var dim = UiBuilder.Panel(Transform, "Dim", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 3000), Layer);
        dim.Color = Color.Black.WithAlpha(0.45f);
        dim.CornerRadius = 0;
        dim.Shadow = false;
        UiBuilder.Panel(Transform, "Sheet", bottom, bottom, new Vector2(0, 24), new Vector2(1500, 470), Layer);
        Line("Title", bottom, new Vector2(0, -380), new Vector2(1400, 70), 52, Palette.Gold, bold: true).Text = chooser.GetStringExtra(AndroidIntent.ExtraTitle) ?? "";
        Line("Subject", bottom, new Vector2(0, -300), new Vector2(1400, 60), 38, Color.White, bold: true).Text = shared?.GetStringExtra(AndroidIntent.ExtraSubject) ?? "";
        var link = text.LastIndexOf(": ", StringComparison.Ordinal);
        Line("Text", bottom, new Vector2(0, -225), new Vector2(1400, 60), 34, Color.White).Text = link < 0 ? text : text[..(link + 1)];
        Line("Link", bottom, new Vector2(0, -160), new Vector2(1400, 60), 34, Palette.Diamond).Text = link < 0 ? "" : text[(link + 2)..];
        Line("Hint", bottom, new Vector2(0, -70), new Vector2(1400, 50), 30, Color.White.WithAlpha(0.7f)).Text = "The link is on the clipboard too. Esc: back to the game";
        Mumo.Engine.App.FocusChanged += OnFocusChanged;
        Open();
    }

    /// <inheritdoc/>
    protected override void OnClosed() => Mumo.Engine.App.FocusChanged -= OnFocusChanged;

    /// <inheritdoc/>
    protected override void OnDestroy() => Mumo.Engine.App.FocusChanged -= OnFocusChanged;

    /// <summary>Coming back to the game in any way (switching windows too) puts the sheet away.</summary>
    private void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            Finish(giveFocusBack: false);
        }
    }
}
