namespace Sources.Replay.Data;

/// <summary>Kinds of replay commands, stored as a 32-bit integer in front of each command.</summary>
public enum ReplayCommandNames
{
    /// <summary>Frame marker; never the kind of a command object.</summary>
    Frame = 0,

    /// <summary>An object appeared.</summary>
    Create = 1,

    /// <summary>An object disappeared.</summary>
    Destroy = 2,

    /// <summary>An object's position, rotation and scale in this step.</summary>
    Transform = 3,

    /// <summary>An object's animation controller was told to play a state.</summary>
    Animation = 4,

    /// <summary>An object's animation playback speed changed.</summary>
    AnimationSpeed = 5,
}
