using System.Numerics;

namespace Mumo.Engine;

/// <summary>What a pointer handler hears: which pointer, and where it is on the canvas.</summary>
/// <param name="PointerId">The mouse is <see cref="PointerEvent.MouseId"/>, touches count from 0, a submit key is <see cref="UiPointer.SubmitKeyId"/>.</param>
/// <param name="Position">Canvas point, y up.</param>
public readonly record struct UiPointer(int PointerId, Vector2 Position)
{
    /// <summary>The pointer id of a press made with a submit key or button on the selected element.</summary>
    public const int SubmitKeyId = -2;
}

/// <summary>A component that hears the pointers pressed on its object's element.</summary>
public interface IUiPointerHandler
{
    /// <summary>A pointer went down on the element; the element holds that pointer until it goes up.</summary>
    void OnPointerDown(UiPointer pointer);

    /// <summary>A held pointer moved, wherever it is now.</summary>
    void OnPointerDrag(UiPointer pointer);

    /// <summary>
    /// A held pointer went up: <paramref name="inside"/> says whether over the element. A pointer
    /// taken away (the element hidden, a panel opened over it) ends here too, never inside.
    /// </summary>
    void OnPointerUp(UiPointer pointer, bool inside);
}

/// <summary>Events for pointer down, drag and up on an element, with pointer ids and canvas positions (mouse and touch alike).</summary>
public sealed class UiEventTrigger : Component, IUiPointerHandler
{
    /// <summary>A pointer went down on the element.</summary>
    public event Action<UiPointer>? PointerDown;

    /// <summary>A held pointer moved.</summary>
    public event Action<UiPointer>? PointerDrag;

    /// <summary>A held pointer went up or was taken away.</summary>
    public event Action<UiPointer>? PointerUp;

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerDown(UiPointer pointer) => PointerDown?.Invoke(pointer);

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerDrag(UiPointer pointer) => PointerDrag?.Invoke(pointer);

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerUp(UiPointer pointer, bool inside) => PointerUp?.Invoke(pointer);
}
