using System.Numerics;
using Mumo.Engine;
using Sources.Game;

namespace Sources.UI;

/// <summary>One button of a message box: its caption and what it does before the box closes.</summary>
public readonly record struct MessageBoxButton(string Caption, Action? OnClick = null);

/// <summary>
/// The modal box of a scene: a caption, a message and a row of buttons made for each showing.
/// While it is visible the game is paused.
/// </summary>
public sealed class MessageBoxBehaviour : Component
{
    /// <summary>The locker held in the pause lock while the box is visible.</summary>
    public const string PauseLock = "MessageBoxPauseLock";

    /// <summary>Horizontal distance between neighbouring buttons, canvas units.</summary>
    public const float ButtonsStep = 300f;

    // Captions of the buttons that leave a box without choosing anything.
    private static readonly string[] _cancelCaptions = ["Close", "Cancel", "OK"];

    private readonly List<SceneObject> _buttons = [];

    /// <summary>The button template: a hidden child of the panel; its position places a lone button, its y every row.</summary>
    public SceneObject buttonProto = null!;

    /// <summary>Shows the caption.</summary>
    public UiText labelCaption = null!;

    /// <summary>Shows the message.</summary>
    public UiText labelMessage = null!;

    /// <summary>Makes a button like the template under the panel.</summary>
    internal Func<Transform, SceneObject> MakeButton { get; set; } = null!;

    /// <summary>The buttons of the current showing.</summary>
    public IReadOnlyList<SceneObject> Buttons => _buttons;

    /// <summary>Shows the box with its texts and buttons; without buttons it gets one "Close".</summary>
    public void Show(string caption, string message, MessageBoxButton[]? buttons)
    {
        SceneObject.SetActive(true);
        foreach (var b in _buttons)
        {
            b.Destroy();
        }
        _buttons.Clear();
        labelCaption.Text = caption;
        labelMessage.Text = message;
        if (buttons is not null)
        {
            var n = buttons.Length;
            for (var i = 0; i < n; i++)
            {
                var rect = CreateButton(buttons[i].Caption, buttons[i].OnClick);
                rect.AnchoredPosition = rect.AnchoredPosition with { X = ((1 - n) * ButtonsStep * 0.5f) + (i * ButtonsStep) };
            }
        }
        else
        {
            CreateButton("Close", Close);
        }
        buttonProto.SetActive(false);
        // Back presses the box's way out where it has one; a box that asks (Retry or Skip, Rate,
        // Later or Never) waits for an answer.
        var cancel = _buttons.Select(b => b.GetComponent<MessageBoxButtonBehaviour>()!).FirstOrDefault(b => Array.IndexOf(_cancelCaptions, b.label.Text) >= 0);
        GetComponent<UiLayer>()!.OnCancel = cancel is null ? null : cancel.OnClick;
    }

    /// <summary>Hides the box.</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <inheritdoc/>
    protected override void OnEnable() => Settings.Shared.Paused.AddLock(PauseLock);

    /// <inheritdoc/>
    protected override void OnDisable() => Settings.Shared.Paused.RemoveLock(PauseLock);

    private UiElement CreateButton(string caption, Action? onClick)
    {
        var clone = MakeButton(Transform);
        clone.Name = buttonProto.Name;
        _buttons.Add(clone);
        clone.SetActive(true);
        clone.GetComponent<MessageBoxButtonBehaviour>()!.Init(caption, () =>
        {
            onClick?.Invoke();
            Close();
        });
        var rect = clone.GetComponent<UiElement>()!;
        var proto = buttonProto.GetComponent<UiElement>()!;
        rect.AnchoredPosition = proto.AnchoredPosition;
        return rect;
    }
}

/// <summary>A button of a message box: its caption label and the action a click runs.</summary>
public sealed class MessageBoxButtonBehaviour : Component
{
    private Action? _onClick;

    /// <summary>The button's caption.</summary>
    public UiText label = null!;

    /// <summary>Sets the caption and the click action.</summary>
    public void Init(string caption, Action onClick)
    {
        label.Text = caption;
        _onClick = onClick;
    }

    /// <summary>Runs the click action; the button's click event calls it.</summary>
    public void OnClick() => _onClick?.Invoke();
}

/// <summary>Builds a scene's message box.</summary>
public static class MessageBoxLayout
{
    private static readonly Vector2 _size = new(1100, 560);
    private static readonly Vector2 _buttonSize = new(260, UiBuilder.ButtonHeight);

    /// <summary>A hidden message box over everything else under <paramref name="parent"/>.</summary>
    public static MessageBoxBehaviour Build(Transform parent)
    {
        var (root, layer) = UiBuilder.Layer(parent, "MessageBox");
        layer.Wrap = true;
        var window = UiBuilder.Window(root.Transform, "Window", _size);
        var box = root.SceneObject.AddComponent<MessageBoxBehaviour>();
        box.labelCaption = UiBuilder.Label(window.Transform, "Caption", new Vector2(0, 190), new Vector2(1000, 100), 64, bold: true);
        box.labelCaption.Color = Content.Palette.Gold;
        box.labelMessage = UiBuilder.Label(window.Transform, "Message", new Vector2(0, 20), new Vector2(980, 230), 40);
        box.labelMessage.Wrap = true;
        box.MakeButton = MakeButton;
        box.buttonProto = MakeButton(root.Transform);
        // The buttons sit on the window's lower edge, in canvas units from the box's middle.
        box.buttonProto.GetComponent<UiElement>()!.AnchoredPosition = new Vector2(0, -190);
        box.buttonProto.SetActive(false);
        root.SceneObject.SetActive(false);
        return box;
    }

    private static SceneObject MakeButton(Transform parent)
    {
        var button = UiBuilder.Button(parent, "Button", "", new Vector2(0, -190), _buttonSize, primary: true);
        var behaviour = button.SceneObject.AddComponent<MessageBoxButtonBehaviour>();
        behaviour.label = UiBuilder.Caption(button);
        button.OnClick += behaviour.OnClick;
        return button.SceneObject;
    }
}
