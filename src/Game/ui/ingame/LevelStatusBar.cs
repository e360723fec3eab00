/*
 * Draws the in-level display and advances the level clock. OnCreate builds the widgets once, takes
 * the shared session and subscribes to its notices. After that OnFrame advances the clock and the
 * notice countdown, and OnAfterFrame has Refresh read the session again and rewrite the widgets.
 * Only notices arrive as an event; the other values are polled, so a change in the session shows
 * at the next refresh.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities;
using Sources.Entities.Bonuses;
using Sources.Game;

namespace Sources.UI.InGame;

/// <summary>
/// The status bar of a level: diamonds, lives, the level clock it keeps, the keys carried, short
/// notices, the corner hint and the ghost's name over the ghost. While it shows, it adds every
/// frame's game time to the level clock; hiding it stops the clock.
/// </summary>
public sealed class LevelStatusBar : Component
{
    /// <summary>Seconds a notice stays up.</summary>
    private const float NoticeSeconds = 2f;

    /// <summary>Seconds a notice takes to fade out at the end.</summary>
    private const float NoticeFade = 0.4f;

    /// <summary>
    /// Used as both anchor and pivot, so offsets run from the top left corner and y has to be
    /// negative to go down.
    /// </summary>
    private static readonly Vector2 _topLeft = new(0f, 1f);

    /// <summary>
    /// Slot i shows inventory item i.
    /// </summary>
    private readonly UiPanel[] _slots = new UiPanel[InventoryModel.MaxItems];
    private UiText _diamonds = null!;
    private UiText _lives = null!;
    private UiText _clock = null!;
    private UiText _notice = null!;
    private UiText _hint = null!;
    private UiPanel _namePill = null!;
    private UiText _name = null!;
    private GameSession _session = null!;
    /// <summary>
    /// Seconds left for the notice. It starts at zero, so no notice shows at first, and it keeps
    /// falling below zero; Refresh clamps it.
    /// </summary>
    private float _noticeLeft;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var root = Transform;
        var m = UiBuilder.SafeMargin;
        // The three texts have to fit this width of 720: the clock, the last, ends at 430 + 260 =
        // 690. Their inset of 18 centres a height of 60 in the bar's 96.
        UiBuilder.Panel(root, "Bar", _topLeft, _topLeft, new Vector2(m, -(m)), new Vector2(720, 96));
        _diamonds = UiBuilder.Text(root, "Diamonds", _topLeft, _topLeft, new Vector2(m + 28, -(m + 18)), new Vector2(220, 60), 48, TextAlign.Left, bold: true);
        _diamonds.Color = Palette.Diamond;
        _lives = UiBuilder.Text(root, "Lives", _topLeft, _topLeft, new Vector2(m + 260, -(m + 18)), new Vector2(150, 60), 48, TextAlign.Left, bold: true);
        _lives.Color = Color.FromHex("#FF8A80");
        _clock = UiBuilder.Text(root, "Clock", _topLeft, _topLeft, new Vector2(m + 430, -(m + 18)), new Vector2(260, 60), 48, TextAlign.Right, bold: true);
        for (var i = 0; i < _slots.Length; i++)
        {
            // A step of 76 leaves 12 between slots 64 wide, and the offset of 112 puts them 16
            // below the bar.
            _slots[i] = UiBuilder.Panel(root, "Slot", _topLeft, _topLeft, new Vector2(m + (i * 76), -(m + 112)), new Vector2(64, 64));
            _slots[i].CornerRadius = 14;
            _slots[i].Shadow = false;
        }
        var top = new Vector2(0.5f, 1f);
        _notice = UiBuilder.Text(root, "Notice", top, top, new Vector2(0, -(m + 140)), new Vector2(1200, 90), 72, TextAlign.Center, bold: true);
        _notice.Color = Palette.Gold;
        var bottom = new Vector2(0.5f, 0f);
        _hint = UiBuilder.Text(root, "Hint", bottom, bottom, new Vector2(0, m), new Vector2(1200, 70), 44, TextAlign.Center);
        // Anchored at the bottom left with the pivot at its own bottom middle, so a canvas point
        // can be assigned as its position and the pill stands above it.
        _namePill = UiBuilder.Panel(root, "GhostName", Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260, 56));
        _namePill.CornerRadius = 28;
        _namePill.Color = Color.White.WithAlpha(0.55f);
        _namePill.Shadow = false;
        // A sibling of the pill, not its child, so size, position and opacity have to be set on
        // both.
        _name = UiBuilder.Text(root, "GhostNameText", Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260, 56), 36, TextAlign.Center, bold: true);
        _name.Color = Palette.Navy;

        _session = GameSession.Shared;
        _session.Events.OnNotification += OnNotification;
        // Comes last because it needs the session and all the widgets.
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _session.Events.OnNotification -= OnNotification;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _session.LevelTime += Time.DeltaTime;
        // Counted in real time, unlike the clock above, so slowed game time doesn't keep a notice
        // up longer.
        _noticeLeft -= Time.RealDeltaTime;
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame() => Refresh();

    /// <summary>
    /// A new notice replaces the one showing and restarts the full time; nothing is queued.
    /// </summary>
    private void OnNotification(string text)
    {
        _notice.Text = text;
        _noticeLeft = NoticeSeconds;
    }

    private void Refresh()
    {
        _diamonds.Text = $"\u25C6 {_session.CollectedDiamonds.Value}/{_session.TotalDiamonds.Value}";
        // A count below zero shows as 0.
        _lives.Text = $"\u2665 {Math.Max(0, _session.Lives.Value)}";
        // Rounded up to whole seconds: 61.3 shows as 62 seconds, and only a time of exactly zero
        // shows as zero.
        _clock.Text = TimeUtils.FormatMinutes(MathF.Ceiling(_session.LevelTime), showMSec: false);
        for (var i = 0; i < _slots.Length; i++)
        {
            // An empty slot or any other item falls through to faint white. The key type is used
            // as an index, so KeyColors needs an entry for each type.
            _slots[i].Color = _session.Inventory.GetItem(i) switch
            {
                DoorKeyItem key => EntityTemplates.KeyColors[(int)key.KeyType],
                ChestKeyItem => Palette.Gold,
                _ => Color.White.WithAlpha(0.18f),
            };
        }
        // Opaque until the last 0.4 seconds, then fading: 2 / 0.4 = 5 clamps to 1, 0.2 left gives
        // 0.5, and a negative rest gives 0.
        _notice.Opacity = Math.Clamp(_noticeLeft / NoticeFade, 0f, 1f);
        _hint.Text = _session.Events.RedirectionHint.Value ? "Press \u2191 or \u2193 to turn" : "";
        ShowGhostName();
    }

    /// <summary>
    /// Places the name over the ghost, or hides pill and text by opacity when the name is off or
    /// empty, there is no camera, or the ghost is behind it.
    /// </summary>
    private void ShowGhostName()
    {
        var camera = Mumo.Engine.Camera.Main;
        var name = _session.RemotePlayerName.Value;
        var visible = _session.ShowReplayName.Value && camera is not null && !string.IsNullOrEmpty(name);
        _namePill.Opacity = _name.Opacity = visible ? 1f : 0f;
        if (!visible)
        {
            return;
        }
        var screen = camera!.WorldToScreenPoint(_session.ReplayPlayerPos);
        // A point at or behind the camera has no usable screen position.
        if (screen.Z <= 0f)
        {
            _namePill.Opacity = _name.Opacity = 0f;
            return;
        }
        var at = UiCanvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        _name.Text = name;
        // Width is estimated at 22 per character plus 48 of padding, at least 160: 5 characters
        // give 158, raised to 160; 10 give 268.
        _namePill.SizeDelta = new Vector2(MathF.Max(160f, (name.Length * 22f) + 48f), 56f);
        _name.SizeDelta = _namePill.SizeDelta;
        _namePill.AnchoredPosition = _name.AnchoredPosition = at;
    }
}
