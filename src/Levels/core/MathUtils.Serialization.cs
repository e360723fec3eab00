using System.Numerics;

namespace Sources;

public static partial class MathUtils
{
    /// <summary>Writes x, y, z as three little-endian floats.</summary>
    public static void Serialize(Vector3 v, BinaryWriter writer)
    {
        writer.Write(v.X);
        writer.Write(v.Y);
        writer.Write(v.Z);
    }

    /// <summary>Writes x, y, z, w as four little-endian floats.</summary>
    public static void Serialize(Quaternion q, BinaryWriter writer)
    {
        writer.Write(q.X);
        writer.Write(q.Y);
        writer.Write(q.Z);
        writer.Write(q.W);
    }

    /// <summary>Reads three floats as x, y, z.</summary>
    public static Vector3 ReadVec3(BinaryReader reader)
    {
        var x = reader.ReadSingle();
        var y = reader.ReadSingle();
        var z = reader.ReadSingle();
        return new Vector3(x, y, z);
    }

    /// <summary>Reads four floats as x, y, z, w.</summary>
    public static Quaternion ReadQuaternion(BinaryReader reader)
    {
        var x = reader.ReadSingle();
        var y = reader.ReadSingle();
        var z = reader.ReadSingle();
        var w = reader.ReadSingle();
        return new Quaternion(x, y, z, w);
    }
}
