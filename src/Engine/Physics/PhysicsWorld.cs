namespace Mumo.Engine;

/// <summary>The physics of one running game: colliders, movers, rigid bodies and trigger pairs.</summary>
internal sealed class PhysicsWorld
{
    /// <summary>Advances rigid bodies by one physics step.</summary>
    public void Step(float dt)
    {
    }

    /// <summary>Reports trigger pairs that began or ended since the last step.</summary>
    public void DispatchTriggers()
    {
    }
}
