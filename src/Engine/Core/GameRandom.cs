namespace Mumo.Engine;

/// <summary>The engine's shared random generator, seeded per run so a headless run repeats exactly.</summary>
public static class GameRandom
{
    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => (float)Runtime.Current.Random.NextDouble();

    /// <summary>A uniform value in [min, max].</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform whole number in [min, max], both included.</summary>
    public static int RangeInclusive(int min, int max) => Runtime.Current.Random.Next(min, max + 1);
}
