using System.Numerics;
using Mumo.Engine;

namespace Sources;

/// <summary>Scalar, vector and angle helpers; angles in degrees, single precision.</summary>
public static partial class MathUtils
{
    /// <summary>Single-precision pi.</summary>
    private const float Pi = 3.1415927f;

    /// <summary>True when <paramref name="value"/> lies between the bounds, both included, given in either order.</summary>
    public static bool InRange(float value, float min, float max)
    {
        var lo = min < max ? min : max;
        var hi = min > max ? min : max;
        return lo <= value && hi >= value;
    }

    /// <summary>The smaller of each component.</summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

    /// <summary>The greater of each component.</summary>
    public static Vector3 Max(Vector3 a, Vector3 b) => new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);

    /// <summary>Radians to degrees.</summary>
    public static float RadToDeg(float rad) => rad * 180f / Pi;

    /// <summary>Degrees to radians.</summary>
    public static float DegToRad(float angle) => angle * Pi / 180f;

    /// <summary>Steps <paramref name="curr"/> by <paramref name="step"/> from start toward end, staying between them.</summary>
    public static float Move(float start, float end, float curr, float step)
    {
        if (end - start == 0f)
        {
            return end;
        }
        var r = curr + (MathF.Sign(end - start) * step);
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        return r < lo ? lo : MathF.Min(r, hi);
    }

    /// <summary>Moves from start toward end by step; false once it arrived (res = end).</summary>
    public static bool MoveVector(Vector2 start, Vector2 end, float step, ref Vector2 res)
    {
        var d = end - start;
        var len = d.Length();
        if (len == 0f)
        {
            res = end;
            return false;
        }
        var dir = len > 1e-5f ? d / len : Vector2.Zero;
        if (step > len)
        {
            res = end;
            return false;
        }
        res = start + (dir * step);
        return true;
    }

    /// <summary>Moves from start toward end by step; false once it arrived (res = end).</summary>
    public static bool MoveVector3(Vector3 start, Vector3 end, float step, ref Vector3 res)
    {
        var d = end - start;
        var len = d.Length();
        if (len == 0f)
        {
            res = end;
            return false;
        }
        var dir = len > 1e-5f ? d / len : Vector3.Zero;
        if (step > len)
        {
            res = end;
            return false;
        }
        res = start + (dir * step);
        return true;
    }

    /// <summary>+1 or -1 with even odds.</summary>
    public static float RandomSign() => GameRandom.Value > 0.5f ? 1f : -1f;

    /// <summary>A uniform value in [-value, value].</summary>
    public static float RandomRange(float value) => GameRandom.Range(-value, value);

    /// <summary>A uniform value in [min, max] with a random sign.</summary>
    public static float RandomRangeSign(float min, float max)
    {
        var v = GameRandom.Range(min, max);
        return v * RandomSign();
    }

    /// <summary>The angle of a direction: (0, 1) gives 0, (1, 0) gives -90, (-1, 0) gives 90.</summary>
    public static float DirToAngle(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * 180f / -Pi;

    /// <summary>The direction of an angle; the inverse of <see cref="DirToAngle"/>.</summary>
    public static Vector2 AngleToDir(float angle)
    {
        var a = angle * -Pi / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>The direction of an angle in radians: (sin, cos).</summary>
    public static Vector2 RadToDir(float rad) => new(MathF.Sin(rad), MathF.Cos(rad));

    /// <summary>Blends two angles the short way round; t is capped to [0, 1].</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        var f = NormalizeAngle(from);
        var c = ClosestAngle(f, to);
        var k = t < 0f ? 0f : MathF.Min(t, 1f);
        return f + (k * (c - f));
    }

    /// <summary><see cref="LerpAngle"/> on each component.</summary>
    public static Vector3 LerpAngles(Vector3 from, Vector3 to, float t) =>
        new(LerpAngle(from.X, to.X, t), LerpAngle(from.Y, to.Y, t), LerpAngle(from.Z, to.Z, t));

    /// <summary>Moves value toward 0 by step without crossing it.</summary>
    public static float DampValue(float value, float step)
    {
        var s = value >= 0f ? 1f : -1f;
        return s * MathF.Max(MathF.Abs(value) - step, 0f);
    }

    /// <summary>value plus or minus value × fault, the sign at random.</summary>
    public static float AddFaultPercent(float value, float fault) => (value * fault * RandomSign()) + value;

    /// <summary>The circumference of a circle.</summary>
    public static float LengthOfCircle(float radius) => radius * Pi * 2f;

    /// <summary>The angle in radians an arc of <paramref name="length"/> spans.</summary>
    public static float LengthToRad(float radius, float length) => length / radius;

    /// <summary>An opaque colour from byte channels.</summary>
    public static Color ByteColor(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The absolute value.</summary>
    public static float Length(float v) => (v >= 0f ? 1f : -1f) * v;

    /// <summary>The angle brought into [0, 360).</summary>
    public static float NormalizeAngle(float angle)
    {
        var r = angle % 360f;
        return r < 0f ? r + 360f : r;
    }

    /// <summary>The angle equivalent to <paramref name="to"/> that lies within half a turn of <paramref name="from"/> normalised.</summary>
    public static float ClosestAngle(float from, float to)
    {
        var f = NormalizeAngle(from);
        var t = NormalizeAngle(to);
        var d = t - f;
        if (d < -180f)
        {
            return t + 360f;
        }
        if (d > 180f)
        {
            return t - 360f;
        }
        return t;
    }
}
