using System.Numerics;
using Mumo.Engine;

namespace Sources.Replay;

/// <summary>What a ghost's name tag shows and where: the name, whether its ghost is in the level, the point over its head, and the ghost's tint.</summary>
public sealed class GhostTag(Color tint)
{
    /// <summary>The ghost's player name, or empty.</summary>
    public Var<string> Name { get; } = new("");

    /// <summary>True while the ghost's hero is in the level.</summary>
    public Var<bool> Shown { get; } = new(false);

    /// <summary>World position of the tag's anchor over the ghost's head.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The ghost's own tint, which its tag carries too.</summary>
    public Color Tint { get; } = tint;
}
