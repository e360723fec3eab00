using System.Numerics;
using Mumo.Engine;
using Sources.Sound;

namespace Sources.Replay.ReplayObjects;

/// <summary>
/// Draws the ghost as opaque as the player chose (or not at all), fainter while it overlaps the
/// hero, so it never hides the player.
/// </summary>
public sealed class GhostFade : Component
{
    /// <summary>Share of its opacity the ghost keeps right on top of the hero.</summary>
    private const float OverlapShare = 0.45f;

    /// <summary>Within this distance of the hero the ghost is at its faintest, units.</summary>
    private const float Near = 2f;

    /// <summary>Beyond this distance of the hero the ghost is at its normal opacity, units.</summary>
    private const float Far = 6f;

    private MeshRenderer[] _renderers = [];

    /// <summary>Share of the ghost's tint laid over the colours of the skin it wears.</summary>
    private const float TintShare = 0.45f;

    /// <inheritdoc/>
    protected override void OnCreate() => _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>()];

    /// <summary>Lays the ghost's tint and light edge over the figure as it is dressed now.</summary>
    public void Dress(Color tint, Color edge)
    {
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => !r.SceneObject.IsDestroyed)];
        foreach (var r in _renderers)
        {
            // Parts dressed before (the eyes) keep their tint; only the skin's new parts take it.
            if (r.RimColor is null)
            {
                r.Color = r.Color.Lerp(tint, TintShare);
                r.RimColor = edge;
            }
            r.Opacity = Opacity;
        }
    }

    private static float Opacity => Game.Settings.Shared.GhostOpacity.Value / 100f;

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        // The hero writes where it stands into the listening point every frame.
        var d = Vector3.Distance(Transform.Position, SoundListener.Position);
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
