using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI;

namespace Sources.Platform;

/// <summary>
/// A screen of the phone's system drawn over the game in the desktop window. It owns the
/// interface while it is up (nothing of the game under it takes a pointer or a key), and, as on a
/// phone, the game loses the focus while it is up and gets it back when the player closes it:
/// its close button, Enter on that button, or Esc.
/// </summary>
public abstract class SystemScreen : Component
{
    private bool _closed;

    /// <summary>True once the screen has been put away.</summary>
    public bool IsClosed => _closed;

    /// <summary>Closes the screen and gives the game its focus back.</summary>
    public void Close() => Finish(giveFocusBack: true);

    /// <summary>Makes the screen the top layer, with its close button selected, and takes the focus from the game.</summary>
    protected void Open(UiButton close)
    {
        var layer = SceneObject.AddComponent<UiLayer>();
        layer.OnCancel = Close;
        layer.FirstSelected = close;
        Runtime.Current.ChangeFocus(false);
    }

    /// <summary>A group over the whole canvas that stops pointers from reaching the game, in <paramref name="color"/>.</summary>
    protected UiPanel Cover(Color color)
    {
        var cover = UiBuilder.Panel(Transform, "Cover", UiBuilder.Centre, UiBuilder.Centre, Vector2.Zero, Vector2.Zero);
        cover.Stretch();
        cover.Color = color;
        cover.CornerRadius = 0;
        cover.Shadow = false;
        cover.BlocksPointer = true;
        return cover;
    }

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

    /// <summary>Called once when the screen goes away.</summary>
    protected virtual void OnClosed()
    {
    }
}

/// <summary>The share sheet of the desktop window: what would be shared and the link, until the player comes back.</summary>
public sealed class ShareSheetScreen : SystemScreen
{
    /// <summary>The chooser the sheet shows.</summary>
    public AndroidIntent Intent { get; private set; } = null!;

    /// <summary>Shows the sheet for <paramref name="chooser"/>.</summary>
    public void Show(AndroidIntent chooser)
    {
        Intent = chooser;
        var shared = chooser.Extras.GetValueOrDefault(AndroidIntent.ExtraIntent) as AndroidIntent;
        var text = shared?.GetStringExtra(AndroidIntent.ExtraText) ?? "";
        var linkStart = text.LastIndexOf(": ", StringComparison.Ordinal);
        var cover = Cover(Color.Black.WithAlpha(0.45f));
        var bottom = new Vector2(0.5f, 0f);
        var sheet = UiBuilder.Panel(cover.Transform, "Sheet", bottom, bottom, new Vector2(0, -24), new Vector2(1500, 560));
        sheet.BlocksPointer = true;
        var p = sheet.Transform;
        UiBuilder.Label(p, "Title", new Vector2(0, 200), new Vector2(1400, 70), 52, chooser.GetStringExtra(AndroidIntent.ExtraTitle) ?? "", bold: true).Color = Palette.Gold;
        UiBuilder.Label(p, "Subject", new Vector2(0, 125), new Vector2(1400, 60), 38, shared?.GetStringExtra(AndroidIntent.ExtraSubject) ?? "", bold: true);
        UiBuilder.Label(p, "Text", new Vector2(0, 55), new Vector2(1400, 60), 34, linkStart < 0 ? text : text[..(linkStart + 1)]);
        UiBuilder.Label(p, "Link", new Vector2(0, -5), new Vector2(1400, 60), 34, linkStart < 0 ? "" : text[(linkStart + 2)..]).Color = Palette.Diamond;
        UiBuilder.Label(p, "Hint", new Vector2(0, -65), new Vector2(1400, 50), 30, "The link is on the clipboard too.").Color = Color.White.WithAlpha(0.7f);
        var close = UiBuilder.Button(p, "Back", "Back to the game", new Vector2(0, -170), new Vector2(520, UiBuilder.ButtonHeight), Close, primary: true);
        Mumo.Engine.App.FocusChanged += OnFocusChanged;
        Open(close);
    }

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
