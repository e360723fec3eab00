namespace Sources;

/// <summary>Scalar, vector and angle helpers; angles in degrees, single precision.</summary>
public static partial class MathUtils
{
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
