using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sources.Tools;

/// <summary>What a headless run of a scene printed as one JSON line; new facts are new properties.</summary>
public sealed record PlayReport
{
    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The scene that was played.</summary>
    public required string Scene { get; init; }

    /// <summary>Frames run.</summary>
    public long Frames { get; init; }

    /// <summary>Scene objects alive at the end.</summary>
    public int Objects { get; init; }

    /// <summary>Errors raised by game callbacks during the run.</summary>
    public int Errors { get; init; }

    /// <summary>The hero's last position (x, y, z), or null if no hero ever appeared.</summary>
    public float[]? Position { get; init; }

    /// <summary>Whether the hero stood on the ground at the end.</summary>
    public bool Grounded { get; init; }

    /// <summary>Lives left.</summary>
    public int Lives { get; init; }

    /// <summary>Deaths in the run.</summary>
    public int Deaths { get; init; }

    /// <summary>True once the level announced that it is complete.</summary>
    public bool Completed { get; init; }

    /// <summary>Diamonds collected.</summary>
    public int Diamonds { get; init; }

    /// <summary>Diamonds in the level.</summary>
    public int TotalDiamonds { get; init; }

    /// <summary>The level clock in seconds.</summary>
    public float LevelTime { get; init; }

    /// <summary>Icon names of the items carried, oldest first.</summary>
    public string[] Inventory { get; init; } = [];

    /// <summary>The ghost's player name, or null when the run had no opponent.</summary>
    public string? Opponent { get; init; }

    /// <summary>Frames of the ghost's replay played, or null without a ghost.</summary>
    public int? GhostFramesPlayed { get; init; }

    /// <summary>Against a ghost, the time to it in seconds (tenths) at each checkpoint and the chest reached, in order: below 0 ahead, above 0 behind; null without a ghost.</summary>
    public float[]? Splits { get; init; }

    /// <summary>Against ghosts, each one's player and splits, the opponent first (its splits are <see cref="Splits"/>), then the rivals raced beside it; null without a ghost.</summary>
    public GhostSplits[]? Ghosts { get; init; }

    /// <summary>The server's id of the stored run, -1 when the upload failed, null when the level was not won.</summary>
    public int? ReplayId { get; init; }

    /// <summary>Whether the won run earned the star, null when the level was not won.</summary>
    public bool? Star { get; init; }

    /// <summary>Whether winning opened the next level, null when the level was not won.</summary>
    public bool? UnlockedNext { get; init; }

    /// <summary>Who won against the ghost, "player" or "opponent"; null without a ghost or when the level was not won.</summary>
    public string? Winner { get; init; }

    /// <summary>The goals the won run met ("allDiamonds", "noDeaths"), null when the level was not won.</summary>
    public string[]? GoalsMet { get; init; }

    /// <summary>The medal the won run earned ("gold", "silver", "bronze" or "none"), null when the level was not won.</summary>
    public string? Medal { get; init; }

    /// <summary>One ghost of the race and the time to it at each checkpoint and the chest reached, in tenths of a second.</summary>
    /// <param name="Player">The ghost's player name, as its tag shows it.</param>
    /// <param name="Splits">Below 0 ahead, above 0 behind; a place the ghost never reached gives none.</param>
    public sealed record GhostSplits(string Player, float[] Splits);

    /// <summary>The report as one line of JSON with camel-case names.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, _json);
}
