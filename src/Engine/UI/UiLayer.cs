namespace Mumo.Engine;

/// <summary>
/// A panel that owns the interface while it is the topmost one shown: only its elements take
/// pointers and keyboard or gamepad selection, and "back" (Esc, the pad's east or start button)
/// runs its <see cref="OnCancel"/>. Closing it gives the selection back to the layer below.
/// </summary>
public sealed class UiLayer : Component
{
    /// <summary>What "back" does; nothing when empty.</summary>
    public Action? OnCancel { get; set; }

    /// <summary>The element selected when the layer opens; the first one in drawing order otherwise.</summary>
    public UiSelectable? FirstSelected { get; set; }

    /// <summary>Whether moving past the last element in a direction comes round to the first.</summary>
    public bool Wrap { get; set; }

    /// <summary>The selection to come back to when the layer is on top again.</summary>
    internal UiSelectable? LastSelected { get; set; }

    /// <summary>Real time at which the layer last opened, for the way it fades and slides in.</summary>
    public double OpenedAt { get; private set; }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        LastSelected = null;
        OpenedAt = Time.RealTimeSinceStartDouble;
    }
}
