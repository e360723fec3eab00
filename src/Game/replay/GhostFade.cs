using System.Numerics;
using Mumo.Engine;
using Sources.Sound;

namespace Sources.Replay.ReplayObjects;

/// <summary>
/// Draws the ghost in its tint, as opaque as the player chose (or not at all), fainter while it
/// overlaps the hero or another ghost, so a pack never hides the player nor blurs into one.
/// </summary>
public sealed class GhostFade : Component
{
    /// <summary>Share of its opacity the ghost keeps right on top of the hero.</summary>
    private const float OverlapShare = 0.45f;

    /// <summary>Within this distance of the hero the ghost is at its faintest, units.</summary>
    private const float Near = 2f;

    /// <summary>Beyond this distance of the hero the ghost is at its normal opacity, units.</summary>
    private const float Far = 6f;

    /// <summary>Share of the ghost's tint laid over the colours of the skin it wears.</summary>
    private const float TintShare = 0.45f;

    private static readonly RuntimeLocal<List<GhostFade>> _shown = new(() => []);

    private MeshRenderer[] _renderers = [];

    /// <summary>The ghost's tint; the one ghost of a race wears the cool default.</summary>
    public Color Tint { get; set; } = ReplayTemplates.GhostTint;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>()];
        _shown.Value.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _shown.Value.Remove(this);

    /// <summary>Lays the ghost's tint and light edge over the figure as it is dressed now.</summary>
    public void Dress()
    {
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => !r.SceneObject.IsDestroyed)];
        foreach (var r in _renderers)
        {
            // Parts dressed before (the eyes) keep their tint; only the skin's new parts take it.
            if (r.RimColor is null)
            {
                r.Color = r.Color.Lerp(Tint, TintShare);
                r.RimColor = ReplayTemplates.GhostEdge;
            }
            r.Opacity = Opacity;
        }
    }

    private static float Opacity => Game.Settings.Shared.GhostOpacity.Value / 100f;

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        // The hero writes where it stands into the listening point every frame.
        var at = Transform.Position;
        var d = Vector3.Distance(at, SoundListener.Position);
        foreach (var other in _shown.Value)
        {
            if (other != this && !other.SceneObject.IsDestroyed)
            {
                d = MathF.Min(d, Vector3.Distance(at, other.Transform.Position));
            }
        }
        var k = Math.Clamp((d - Near) / (Far - Near), 0f, 1f);
        var opacity = Opacity * (OverlapShare + ((1f - OverlapShare) * k));
        var shown = Game.Settings.Shared.HideGhosts.Value == 0;
        foreach (var r in _renderers)
        {
            r.Opacity = opacity;
            r.Enabled = shown;
        }
    }
}
