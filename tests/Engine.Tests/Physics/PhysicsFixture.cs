
namespace Mumo.Engine.Tests;

/// <summary>Builds small physics scenes in a headless game.</summary>
internal static class PhysicsScene
{
    public const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>A box given by its centre and size, on an object of its own with a contact log.</summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = SceneObject.Create(name, center, Quaternion.Identity);
        o.AddComponent<ContactLog>();
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A floor whose top is at height <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, string name = "floor") =>
        Box(name, new Vector3(0f, top - 0.5f, 0f), new Vector3(200f, 1f, 200f));

    /// <summary>A mover standing with its feet at <paramref name="feet"/>, with a contact log on its object.</summary>
    public static CharacterMover Mover(Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var o = SceneObject.Create("hero", feet, Quaternion.Identity);
        o.AddComponent<ContactLog>();
        var mover = o.AddComponent<CharacterMover>();
        mover.Radius = radius;
        mover.Height = height;
        return mover;
    }

    public static ContactLog Log(this Component c) => c.SceneObject.GetComponent<ContactLog>() ?? c.SceneObject.AddComponent<ContactLog>();
}

/// <summary>Records the contact callbacks its object hears.</summary>
internal sealed class ContactLog : Component
{
    public List<(string Kind, Collider Other)> Events { get; } = [];

    /// <summary>Colliders reported by mover hits since the last clear.</summary>
    public IEnumerable<Collider> MoverHits => Events.Where(e => e.Kind == "hit").Select(e => e.Other);

    public int Count(string kind, Collider other) => Events.Count(e => e.Kind == kind && e.Other == other);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other));

    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other));

    protected internal override void OnMoverHit(Collider other) => Events.Add(("hit", other));

    protected internal override void OnBodyCollision(Collider other) => Events.Add(("body", other));
}

/// <summary>Moves its mover every frame the way the hero does: run speed, gravity, grounded stops the fall.</summary>
internal sealed class Walker : Component
{
    public Vector3 Velocity;

    public Vector3 Run { get; set; }

    public CollisionFlags Flags { get; private set; }

    protected internal override void OnFrame()
    {
        var mover = GetComponent<CharacterMover>()!;
        if (mover.IsGrounded && Velocity.Y < 0f)
        {
            Velocity.Y = 0f;
        }
        Velocity.X = Run.X;
        Velocity.Z = Run.Z;
        Velocity += Physics.Gravity * Time.DeltaTime;
        Flags = mover.Move(Velocity * Time.DeltaTime);
    }
}
