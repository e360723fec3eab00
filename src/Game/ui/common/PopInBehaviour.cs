using System.Collections;
using Mumo.Engine;

namespace Sources.UI;

/// <summary>Makes its element pop in whenever it is shown: it grows past its size and settles back, in real time.</summary>
public sealed class PopInBehaviour : Component
{
    /// <summary>Seconds the pop takes.</summary>
    private const float Duration = 0.35f;

    /// <summary>How far past its size the element grows, as a share of it.</summary>
    private const float Overshoot = 0.25f;

    private UiElement _element = null!;
    private System.Numerics.Vector2 _size;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _element = GetComponent<UiElement>()!;
        _size = _element.SizeDelta;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => StartSequence(Pop());

    /// <inheritdoc/>
    protected override void OnDisable() => _element.SizeDelta = _size;

    private IEnumerator Pop()
    {
        for (var t = 0f; t < Duration; t += Time.RealDeltaTime)
        {
            var k = t / Duration;
            // Up to the overshoot in the first 60 %, then back down to the element's size.
            var scale = k < 0.6f ? (1f + Overshoot) * (k / 0.6f) : 1f + (Overshoot * (1f - ((k - 0.6f) / 0.4f)));
            _element.SizeDelta = _size * scale;
            yield return null;
        }
        _element.SizeDelta = _size;
    }
}
