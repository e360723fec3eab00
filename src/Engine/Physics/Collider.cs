namespace Mumo.Engine;

/// <summary>Base of every collider: solid colliders block movers and bodies, triggers report enter and exit.</summary>
public abstract class Collider : Component
{
    /// <summary>True for a trigger volume, false for a solid collider.</summary>
    public bool IsTrigger { get; set; }
}
