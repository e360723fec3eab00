namespace Sources.Content;

/// <summary>How the hero moves, as its template has it and as a run check reckons with it.</summary>
public static class HeroFigures
{
    /// <summary>Running speed along the axis, units per second.</summary>
    public const float Speed = 15f;

    /// <summary>Upward speed a jump starts with, units per second.</summary>
    public const float JumpSpeed = 30f;

    /// <summary>A fall longer than this breaks the hero, in units.</summary>
    public const float FallOutDistance = 80f;

    /// <summary>Lives of a hero in one run of a level.</summary>
    public const int Lives = 3;
}
