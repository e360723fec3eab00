using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI;

namespace Sources.Input;

/// <summary>
/// The look and layout of the two on-screen schemes: round, translucent buttons in the bottom
/// corners (steering on the left, jump on the right, turning up and down beside it), and the
/// floating stick and jump button of the adaptive scheme over a touch area as big as the screen.
/// They sit under the rest of the level's interface, so its buttons take a press first.
/// </summary>
public static class OnScreenControls
{
    /// <summary>Name of the five buttons' group.</summary>
    public const string ScreenButtonsName = "ScreenButtons";

    private const float Margin = UiBuilder.SafeMargin;

    /// <summary>Side of the steering buttons, canvas units.</summary>
    private const float ButtonSide = 180f;

    /// <summary>Side of the jump button, canvas units.</summary>
    private const float JumpSide = 230f;

    private static readonly Color _face = Palette.Navy.WithAlpha(0.45f);
    private static readonly Color _pressed = Palette.Gold.WithAlpha(0.85f);
    private static readonly Color _mark = Color.White.WithAlpha(0.95f);

    /// <summary>Name of the on-screen button that stands for an action of an input script, or none.</summary>
    public static string? ButtonFor(GameAction action) => action switch
    {
        GameAction.Left => "Left",
        GameAction.Right => "Right",
        GameAction.Up => "Up",
        GameAction.Down => "Down",
        GameAction.Jump => "Jump",
        _ => null,
    };

    /// <summary>The shown on-screen button of that name, or none.</summary>
    public static UiElement? FindButton(string name) =>
        Runtime.Current.Objects
            .Where(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed && o.Transform.Parent?.SceneObject.Name == ScreenButtonsName)
            .Select(o => o.GetComponent<UiElement>())
            .FirstOrDefault(e => e is not null);

    /// <summary>Builds both schemes as the first children of <paramref name="parent"/>, hidden.</summary>
    public static (MobileController Buttons, MobileAdaptiveController Adaptive) Build(Transform parent)
    {
        var adaptive = Adaptive(parent);
        var buttons = Buttons(parent);
        adaptive.Transform.SetAsFirstSibling();
        buttons.Transform.SetAsFirstSibling();
        return (buttons, adaptive);
    }

    private static MobileController Buttons(Transform parent)
    {
        var group = Hidden(UiBuilder.FullGroup(parent, ScreenButtonsName));
        var controller = group.SceneObject.AddComponent<MobileController>();
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);
        var side = new Vector2(ButtonSide, ButtonSide);
        controller.buttonLeft = Button(group.Transform, "Left", "\u2190", bottomLeft, new Vector2(Margin, Margin), side);
        controller.buttonRight = Button(group.Transform, "Right", "\u2192", bottomLeft, new Vector2(Margin + ButtonSide + 40f, Margin), side);
        controller.buttonJump = Button(group.Transform, "Jump", "Jump", bottomRight, new Vector2(-Margin, Margin), new Vector2(JumpSide, JumpSide));
        var turnX = -Margin - JumpSide - 40f;
        var turn = new Vector2(ButtonSide, 150f);
        controller.buttonDown = Button(group.Transform, "Down", "\u2193", bottomRight, new Vector2(turnX, Margin), turn);
        controller.buttonUp = Button(group.Transform, "Up", "\u2191", bottomRight, new Vector2(turnX, Margin + 150f + 30f), turn);
        return controller;
    }

    private static MobileAdaptiveController Adaptive(Transform parent)
    {
        var area = Hidden(UiBuilder.FullGroup(parent, "AdaptiveStick"));
        var controller = area.SceneObject.AddComponent<MobileAdaptiveController>();
        var touch = area.SceneObject.AddComponent<UiEventTrigger>();
        touch.PointerDown += controller.OnPointerDown;
        touch.PointerDrag += controller.OnPointerMove;
        touch.PointerUp += controller.OnPointerUp;
        controller.canvas = area;
        var back = Disc(area.Transform, "StickBack", 2f * MobileAdaptiveController.MaxStickDistance + 60f, _face);
        back.Outline = _mark.WithAlpha(0.6f);
        controller.stickBack = back;
        controller.stickThumb = Disc(area.Transform, "StickThumb", 110f, _mark.WithAlpha(0.85f));
        var jump = Disc(area.Transform, "JumpButton", JumpSide, _pressed);
        UiBuilder.Label(jump.Transform, "Label", Vector2.Zero, jump.SizeDelta, 52, "Jump", bold: true).Color = Palette.Navy;
        controller.buttonJump = jump;
        return controller;
    }

    /// <summary>Hides a scheme before its controller is added, so the controller starts only when first shown, wired.</summary>
    private static UiPanel Hidden(UiPanel group)
    {
        group.SceneObject.SetActive(false);
        return group;
    }

    /// <summary>A round button whose face lights up while a finger holds it.</summary>
    private static UiEventTrigger Button(Transform parent, string name, string mark, Vector2 corner, Vector2 position, Vector2 size)
    {
        var face = UiBuilder.Panel(parent, name, corner, corner, position, size);
        face.Color = _face;
        face.Outline = _mark.WithAlpha(0.6f);
        face.CornerRadius = size.Y / 2f;
        face.Shadow = false;
        UiBuilder.Label(face.Transform, "Mark", Vector2.Zero, size, mark.Length > 1 ? 52 : 96, mark, bold: true).Color = _mark;
        var trigger = face.SceneObject.AddComponent<UiEventTrigger>();
        trigger.PointerDown += _ => face.Color = _pressed;
        trigger.PointerUp += _ => face.Color = _face;
        face.SceneObject.AddComponent(new UnlitWhenHidden { face = face, unlit = _face });
        return trigger;
    }

    private static UiPanel Disc(Transform parent, string name, float side, Color color)
    {
        var disc = UiBuilder.Panel(parent, name, UiBuilder.Centre, UiBuilder.Centre, Vector2.Zero, new Vector2(side, side));
        disc.Color = color;
        disc.CornerRadius = side / 2f;
        disc.Shadow = false;
        return disc;
    }
}

/// <summary>
/// Puts a button's face back when the button hides: a hidden button is held by nobody, and the
/// finger's release, which would unlight it, never reaches a hidden button.
/// </summary>
internal sealed class UnlitWhenHidden : Component
{
    public UiPanel face = null!;
    public Color unlit;

    /// <inheritdoc/>
    protected override void OnDisable() => face.Color = unlit;
}
