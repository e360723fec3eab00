using System.Numerics;

namespace Sources.Content;

/// <summary>
/// The sizes of the level objects' volumes, in units, as their templates build them and as a run
/// check reckons with them. Each volume is given from the object's origin.
/// </summary>
public static class TemplateSizes
{
    /// <summary>The hero's capsule: its feet stand at the hero's position.</summary>
    public const float HeroRadius = 1f;

    /// <summary>Height of the hero's capsule.</summary>
    public const float HeroHeight = 4f;

    /// <summary>A block without a <c>size</c>; its origin is the middle of its top face.</summary>
    public static readonly Vector3 Block = new(10, 2, 6);

    /// <summary>A door's closed bar, standing on the door's origin.</summary>
    public static readonly Vector3 DoorBar = new(1f, 6f, 6f);

    /// <summary>
    /// Height of a door's gate above its floor: a standing jump lifts the hero's feet 7.5, so ground
    /// up to 8 higher before the door is no help either.
    /// </summary>
    public const float DoorGateHeight = 16f;

    /// <summary>The wall of a door's gate, standing on its bar: it stays when the door opens.</summary>
    public static readonly Vector3 DoorGate = new(DoorBar.X, DoorGateHeight - DoorBar.Y, DoorBar.Z);

    /// <summary>The chest's solid body, standing on its origin.</summary>
    public static readonly Vector3 Chest = new(3.2f, 2.6f, 2.4f);

    /// <summary>A cannon's solid mount and barrel, standing on its origin along its local y.</summary>
    public static readonly Vector3 Cannon = new(1.8f, 2.6f, 1.8f);

    /// <summary>The volume a diamond or a key is taken in, centred on its origin.</summary>
    public static readonly Vector3 Pickup = new(2, 2.5f, 2);

    /// <summary>Width and depth of a corner's volume, which stands on its origin.</summary>
    public const float ReDirectorSize = 5f;

    /// <summary>Height of a corner's volume when its line doesn't give one.</summary>
    public const float ReDirectorHeight = 5f;

    /// <summary>Width and depth of a spawn point's or checkpoint's volume, which stands on its origin.</summary>
    public const float SpawnWidth = 3f;

    /// <summary>Height of a spawn point's or checkpoint's volume.</summary>
    public const float SpawnHeight = 5f;

    /// <summary>Thickness of a timed platform's floor, centred on its origin.</summary>
    public const float TimedPlatformThickness = 1f;

    /// <summary>Depth of a timed platform's floor; its length is its <c>size</c>.</summary>
    public const float TimedPlatformWidth = 6f;

    /// <summary>A timed platform's length when its line doesn't give one.</summary>
    public const float TimedPlatformSize = 5f;

    /// <summary>Length of a flying platform along its right axis; its body hangs below its origin, the middle of its top face.</summary>
    public const float FlyingPlatformLength = 6f;

    /// <summary>Thickness of a flying platform.</summary>
    public const float FlyingPlatformThickness = 1.5f;

    /// <summary>Depth of a flying platform across the run axis.</summary>
    public const float FlyingPlatformDepth = 6f;

    /// <summary>Height of one chain link; a chain of <c>height</c> links hangs up from its origin.</summary>
    public const float ChainLinkHeight = 4f;

    /// <summary>Width and depth of the volume a hero climbs a chain in.</summary>
    public static readonly Vector2 ChainVolume = new(1f, 4f);
}
