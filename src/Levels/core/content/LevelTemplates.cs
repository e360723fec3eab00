namespace Sources.Content;

/// <summary>The template paths of the level objects whose places both the game and a run check read from a level file.</summary>
public static class LevelTemplates
{
    /// <summary>The goal chest.</summary>
    public const string Chest = "Goal/Chest";

    /// <summary>A diamond to collect.</summary>
    public const string Diamond = "Bonuses/Diamond";

    /// <summary>A spawn point.</summary>
    public const string SpawnPoint = "Entities/SpawnPoint";

    /// <summary>A checkpoint.</summary>
    public const string CheckPoint = "Entities/CheckPoint";

    /// <summary>A flying platform.</summary>
    public const string FlyingPlatform = "Platforms/Flying";
}

/// <summary>A flying platform's settings when its line doesn't give them.</summary>
public static class FlyingPlatformFigures
{
    /// <summary>Flight speed, units per second.</summary>
    public const float Speed = 30f;

    /// <summary>One stop's length, units.</summary>
    public const float StepSize = 6f;
}
