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

    /// <summary>A platform that comes and goes by its timetable.</summary>
    public const string TimedPlatform = "Platforms/Timed";

    /// <summary>A grassy block.</summary>
    public const string Ground = "Blocks/Ground";

    /// <summary>A stone block.</summary>
    public const string Stone = "Blocks/Stone";

    /// <summary>A cannon.</summary>
    public const string Cannon = "Hazards/Cannon";

    /// <summary>A door, opened with a key of its colour.</summary>
    public const string Door = "Doors/Door";

    /// <summary>A door key.</summary>
    public const string Key = "Bonuses/Key";

    /// <summary>The key the chest opens with.</summary>
    public const string ChestKey = "Bonuses/ChestKey";

    /// <summary>A corner's volume.</summary>
    public const string ReDirector = "Entities/ReDirector";

    /// <summary>A chain to climb.</summary>
    public const string Chain = "Chains/Chain";
}

/// <summary>A timed platform's timetable when its line doesn't give one, in seconds.</summary>
public static class TimedPlatformFigures
{
    /// <summary>How long the floor holds each time.</summary>
    public const float ActiveTime = 2f;

    /// <summary>How long it is gone between.</summary>
    public const float InactiveTime = 2f;
}

/// <summary>A flying platform's settings when its line doesn't give them.</summary>
public static class FlyingPlatformFigures
{
    /// <summary>Flight speed, units per second.</summary>
    public const float Speed = 30f;

    /// <summary>One stop's length, units.</summary>
    public const float StepSize = 6f;
}
