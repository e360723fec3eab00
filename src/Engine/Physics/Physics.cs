using System.Numerics;

namespace Mumo.Engine;

/// <summary>The game's physics settings and queries.</summary>
public static class Physics
{
    /// <summary>
    /// Default downward pull in units per second squared. The hero jumps at 30 u/s and survives
    /// falls of at most 15 units, so a jump from flat ground may rise at most 15 (|g| ≥ 30); 60
    /// makes a jump rise 7.5 units (about two hero heights) with one second in the air, which
    /// suits blocks of 2–4 units and gaps of up to about 12 units.
    /// </summary>
    public const float DefaultGravityY = -60f;

    /// <summary>Gravity of the running game in units per second squared; it pulls rigid bodies, and the hero reads it.</summary>
    public static Vector3 Gravity
    {
        get => Runtime.CurrentOrNull?.Physics.Gravity ?? new Vector3(0f, DefaultGravityY, 0f);
        set => Runtime.Current.Physics.Gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest solid collider or rigid body it meets within
    /// <paramref name="maxDistance"/> (trigger volumes too when asked); character movers are
    /// never hit, so a ray from the hero finds the ground under it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false) =>
        Runtime.Current.Physics.Raycast(origin, direction, maxDistance, includeTriggers, out hit);
}

/// <summary>Where a ray met a collider.</summary>
/// <param name="Point">The world point that was hit.</param>
/// <param name="Normal">The surface direction at that point (zero when the ray started inside the collider).</param>
/// <param name="Distance">How far along the ray the point lies.</param>
/// <param name="Collider">The collider that was hit.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>Which sides of a character mover touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,

    /// <summary>A wall or a slope too steep to stand on.</summary>
    Sides = 1,

    /// <summary>A ceiling.</summary>
    Above = 2,

    /// <summary>Ground the mover can stand on.</summary>
    Below = 4,
}
