/*
 * Passes one contact to the target's components in turn, choosing the callback by kind and logging
 * a throw so the remaining components still hear it.
 */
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
        // Loops over a copy, so a callback may add or remove components; ones added meanwhile miss
        // this contact.
        foreach (var c in target.Components.ToArray())
        {
            // Checked just before each call, so a component destroyed by an earlier callback is
            // skipped.
            if (!c.IsCreated || c.IsDestroyCalled)
            {
                continue;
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
                // The logged name is built from the enum member: MoverHit gives OnMoverHit, so
                // keep both names matching.
                EngineLog.Exception(e, $"{c.GetType().Name}.On{kind} on '{target.Name}'");
            }
        }
    }
}
