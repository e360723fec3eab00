using System.Numerics;

namespace Sources.Content;

/// <summary>An axis-aligned box of a level, in world units.</summary>
public readonly record struct LevelBox(Vector3 Min, Vector3 Max)
{
    /// <summary>The box around a volume of <paramref name="size"/> centred at <paramref name="center"/> in the frame of an object at <paramref name="origin"/> turned by <paramref name="turn"/>.</summary>
    public static LevelBox Of(Vector3 origin, Quaternion turn, Vector3 center, Vector3 size)
    {
        var middle = origin + Vector3.Transform(center, turn);
        var half = size / 2f;
        var x = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), turn));
        var y = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), turn));
        var z = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), turn));
        var extent = x + y + z;
        return new LevelBox(middle - extent, middle + extent);
    }

    /// <summary>The box grown by <paramref name="by"/> on every side (shrunk when negative).</summary>
    public LevelBox Grown(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>The smallest box holding both.</summary>
    public LevelBox Union(LevelBox other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>True when <paramref name="point"/> lies inside.</summary>
    public bool Holds(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>True when the straight line from <paramref name="from"/> to <paramref name="to"/> passes through the box.</summary>
    public bool Crossed(Vector3 from, Vector3 to)
    {
        if (Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z)
        {
            return false;
        }
        var (enter, leave) = (0f, 1f);
        var d = to - from;
        return Slab(from.X, d.X, Min.X, Max.X, ref enter, ref leave)
            && Slab(from.Y, d.Y, Min.Y, Max.Y, ref enter, ref leave)
            && Slab(from.Z, d.Z, Min.Z, Max.Z, ref enter, ref leave);
    }

    // Narrows the part of the line inside one pair of faces; false once nothing is left.
    private static bool Slab(float start, float along, float min, float max, ref float enter, ref float leave)
    {
        if (MathF.Abs(along) < 1e-9f)
        {
            return start >= min && start <= max;
        }
        var (a, b) = ((min - start) / along, (max - start) / along);
        if (a > b)
        {
            (a, b) = (b, a);
        }
        (enter, leave) = (MathF.Max(enter, a), MathF.Min(leave, b));
        return enter <= leave;
    }
}
