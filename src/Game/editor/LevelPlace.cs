using System.Globalization;
using System.Numerics;
using Sources.Content;

namespace Sources.Editor;

/// <summary>Reads and writes the places a level line gives (<c>pos=1,2,3</c>), snapped to the editor's grid.</summary>
public static class LevelPlace
{
    /// <summary>The grid's step, units: every place and size the editor writes is a multiple of it.</summary>
    public const float GridStep = 0.5f;

    /// <summary>The vector a line sets for <paramref name="key"/>, or <paramref name="fallback"/> when it sets none or no three numbers.</summary>
    public static Vector3 Vector(LevelLine line, string key, Vector3 fallback)
    {
        var parts = line.Get(key)?.Split(',');
        if (parts is not { Length: 3 })
        {
            return fallback;
        }
        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                return fallback;
            }
        }
        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>The number a line sets for <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static float Number(LevelLine line, string key, float fallback) =>
        float.TryParse(line.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    /// <summary>Where the line's object stands.</summary>
    public static Vector3 Position(LevelLine line) => Vector(line, "pos", Vector3.Zero);

    /// <summary>A vector as a level file writes it: <c>1,2.5,-3</c>.</summary>
    public static string Write(Vector3 v) => Write(v.X) + "," + Write(v.Y) + "," + Write(v.Z);

    /// <summary>A number as a level file writes it, without needless digits.</summary>
    public static string Write(float value) => (MathF.Round(value * 1000f) / 1000f).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The nearest point of the grid.</summary>
    public static Vector3 Snap(Vector3 v) => new(Snap(v.X), Snap(v.Y), Snap(v.Z));

    /// <summary>The nearest multiple of the grid's step.</summary>
    public static float Snap(float value) => MathF.Round(value / GridStep) * GridStep;
}
