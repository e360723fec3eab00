using System.Numerics;
using Mumo.Engine;
using Sources.Cameras;
using Sources.Game;
using Sources.Replay;

namespace Sources.UI.InGame;

/// <summary>
/// A ghost's name in a small pill over the ghost's head, with a dot of the ghost's tint. It stays inside the screen and steps
/// out of the way of the player's own hero, above or below it, so it never hides the player.
/// </summary>
public sealed class GhostNameOverlayBehaviour : Component
{
    /// <summary>Height of the hero on screen is measured up to this far above its feet, world units.</summary>
    private const float HeroHeight = 2.4f;

    /// <summary>Space kept between the tag and the hero or the screen's edge, canvas units.</summary>
    private const float Gap = 10f;

    /// <summary>Width of a character of the tag's text, canvas units (for the pill's width).</summary>
    private const float CharWidth = 19f;

    /// <summary>Room the tint's dot takes at the pill's left, canvas units.</summary>
    public const float DotRoom = 30f;

    private GhostTag _tag = null!;

    public UiElement _transform = null!;
    public UiText _labelName = null!;
    public UiPanel _dot = null!;

    /// <summary>Which of the session's ghost tags this one shows: 0 for the opponent's, then the rivals'.</summary>
    public int tagIndex;

    /// <summary>The tags placed before this one in a frame, which it steps clear of.</summary>
    public GhostNameOverlayBehaviour[] placedBefore = [];

    // Where the tag stands this frame, or none while it is not shown.
    private UiRect? _placed;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _tag = GameSession.Shared.GhostTags[tagIndex];
        _dot.Color = _tag.Tint;
        _tag.Name.OnChange += OnNameChanged;
        OnNameChanged(_tag.Name.Value);
        _tag.Shown.OnChange += OnShowChanged;
        OnShowChanged(_tag.Shown.Value);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _tag.Name.OnChange -= OnNameChanged;
        _tag.Shown.OnChange -= OnShowChanged;
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        _placed = null;
        if (!_tag.Shown.Value || Settings.Shared.HideGhosts.Value != 0 || Mumo.Engine.Camera.Main is not { } camera)
        {
            return;
        }
        if (!UiCanvas.WorldToCanvas(camera, _tag.Position, out var anchor))
        {
            _transform.Opacity = 0f;
            return;
        }
        _transform.Opacity = 1f;
        var size = _transform.SizeDelta;
        var canvas = UiCanvas.Rect;
        var margin = UiBuilder.SafeMargin;
        var at = new Vector2(anchor.X, anchor.Y + Gap);
        at = Clamp(at, size, canvas, margin);
        if (HeroRect(camera) is { } hero && TagRect(at, size).Overlaps(hero))
        {
            var above = new Vector2(at.X, hero.Max.Y + Gap);
            at = above.Y + size.Y <= canvas.Max.Y - margin ? above : new Vector2(at.X, hero.Min.Y - Gap - size.Y);
            at = Clamp(at, size, canvas, margin);
        }
        // Ghosts running together would stack their tags: each later one steps above the ones it meets, away from the hero.
        foreach (var other in placedBefore)
        {
            if (other._placed is { } taken && TagRect(at, size).Overlaps(taken))
            {
                at = Clamp(new Vector2(at.X, taken.Max.Y + (Gap / 2f)), size, canvas, margin);
            }
        }
        _transform.AnchoredPosition = at;
        _placed = TagRect(at, size);
    }

    private void OnNameChanged(string name)
    {
        _labelName.Text = name;
        _transform.SizeDelta = _transform.SizeDelta with { X = MathF.Max(140f, (name.Length * CharWidth) + 56f + DotRoom) };
    }

    private void OnShowChanged(bool shown)
    {
        // The ghost says so every frame; shown anew, the tag waits unseen for its first placing.
        if (shown && !_transform.SceneObject.ActiveSelf)
        {
            _transform.Opacity = 0f;
        }
        _transform.SceneObject.SetActive(shown);
    }

    /// <summary>The tag's rectangle with its bottom middle at <paramref name="at"/>.</summary>
    private static UiRect TagRect(Vector2 at, Vector2 size) => new(at - new Vector2(size.X / 2f, 0f), at + new Vector2(size.X / 2f, size.Y));

    private static Vector2 Clamp(Vector2 at, Vector2 size, UiRect canvas, float margin) => new(
        Math.Clamp(at.X, canvas.Min.X + margin + (size.X / 2f), MathF.Max(canvas.Min.X + margin + (size.X / 2f), canvas.Max.X - margin - (size.X / 2f))),
        Math.Clamp(at.Y, canvas.Min.Y + margin, MathF.Max(canvas.Min.Y + margin, canvas.Max.Y - margin - size.Y)));

    /// <summary>Where the player's hero is on the canvas, feet to head, or none.</summary>
    private static UiRect? HeroRect(Mumo.Engine.Camera camera)
    {
        if (CameraBehaviour.Shared?.Target is not { IsGone: false } hero)
        {
            return null;
        }
        var feet = hero.Transform.Position;
        if (!UiCanvas.WorldToCanvas(camera, feet, out var bottom) || !UiCanvas.WorldToCanvas(camera, feet + new Vector3(0, HeroHeight, 0), out var top))
        {
            return null;
        }
        var height = MathF.Max(top.Y - bottom.Y, 1f);
        var half = height * 0.45f;
        return new UiRect(new Vector2(bottom.X - half, bottom.Y), new Vector2(bottom.X + half, top.Y));
    }
}
