using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// Euler angles in degrees with the engine's conventions: y up, left-handed, rotations applied
/// roll (z) first, then pitch (x), then yaw (y); a positive yaw turns +z toward +x.
/// </summary>
public static class Angles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles (pitch, yaw, roll) in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * DegToRad, euler.X * DegToRad, euler.Z * DegToRad);

    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so put it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * ((q.X * q.Z) - (q.W * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            roll = 0f;
        }
        return new Vector3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    /// <summary>The rotation that looks along <paramref name="forward"/> with <paramref name="up"/> as the up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: any right vector will do.
            x = Vector3.Cross(Vector3.UnitX, z).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitX, z) : Vector3.UnitZ;
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // Rounding can leave 360 itself; that is 0.
        return r >= 360f ? 0f : r;
    }
}
