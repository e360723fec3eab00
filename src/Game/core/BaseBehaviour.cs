using Mumo.Engine;

namespace Sources;

/// <summary>Base of the game's scene components: quick access to the component's own transform and object.</summary>
public abstract class BaseBehaviour : Component
{
    /// <summary>The component's own transform, recorded at creation.</summary>
    public Transform Origin { get; private set; } = null!;

    /// <summary>
    /// The component's own scene object, recorded at creation. A subclass clears it to mark the
    /// object as gone before the engine removes it at the end of the frame.
    /// </summary>
    public SceneObject? TheObject { get; protected set; }

    /// <summary>True when <see cref="TheObject"/> was cleared or its object is destroyed.</summary>
    public bool IsGone => TheObject is null || TheObject.IsDestroyed;

    /// <summary>Records <see cref="Origin"/> and <see cref="TheObject"/>; subclasses call this first.</summary>
    protected override void OnCreate()
    {
        Origin = Transform;
        TheObject = SceneObject;
    }
}
