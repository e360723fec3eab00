using System.Buffers;

namespace Mumo.Engine;

/// <summary>The contact callbacks a scene object's components hear.</summary>
internal enum ContactKind
{
    TriggerEnter,
    TriggerExit,
    MoverHit,
    BodyCollision,
}

/// <summary>Delivers contacts to every live component of an object, enabled or not, as named messages are.</summary>
internal static class ContactCallbacks
{
    public static void Raise(SceneObject target, Collider other, ContactKind kind)
    {
        // A snapshot, so a callback may add or remove components; rented, as contacts come every frame.
        var components = target.Components;
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            snapshot[i] = components[i];
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                Raise(snapshot[i], target, other, kind);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    private static void Raise(Component c, SceneObject target, Collider other, ContactKind kind)
    {
        if (!c.IsCreated || c.IsDestroyCalled)
        {
            return;
        }
        try
        {
            switch (kind)
            {
                case ContactKind.TriggerEnter:
                    c.OnTriggerEnter(other);
                    break;
                case ContactKind.TriggerExit:
                    c.OnTriggerExit(other);
                    break;
                case ContactKind.MoverHit:
                    c.OnMoverHit(other);
                    break;
                default:
                    c.OnBodyCollision(other);
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{c.GetType().Name}.On{kind} on '{target.Name}'");
        }
    }
}
