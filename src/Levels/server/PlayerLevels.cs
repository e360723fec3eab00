using System.Text.Json.Serialization;

namespace Sources.Server;

/// <summary>What the game and the server agree on about levels made by players.</summary>
public static class PlayerLevels
{
    /// <summary>The characters a level's code is made of: no 0, 1, i, l or o, which read alike.</summary>
    public const string CodeAlphabet = "23456789abcdefghjkmnpqrstuvwxyz";

    /// <summary>How many characters a code has.</summary>
    public const int CodeLength = 8;

    /// <summary>Largest level file the server takes, in bytes.</summary>
    public const int MaxLevelBytes = 256 * 1024;

    /// <summary>Most listings one list holds, and how many it holds unless asked.</summary>
    public const int MaxListed = 50;

    /// <summary>How many listings a list holds unless asked for another number.</summary>
    public const int DefaultListed = 20;

    /// <summary>Order of a list: the newest first.</summary>
    public const string OrderNew = "new";

    /// <summary>Order of a list: the most raced first.</summary>
    public const string OrderPlayed = "played";

    /// <summary>True for a players' level's code. Shipped levels' names start with a capital letter, codes never do.</summary>
    public static bool IsCode(string? text) =>
        text is { Length: CodeLength } && text.All(c => CodeAlphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>The game's own link to a players' level.</summary>
    public static string GameLink(string code) => "mumo://level?code=" + code;
}

/// <summary>One players' level as the server lists it.</summary>
public class PlayerLevelListing
{
    [JsonPropertyName("code")]
    public string Code { get; set; } = "";

    /// <summary>The level's name, of the player-name rule.</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>The player who made and shared it (the name in the maker's run).</summary>
    [JsonPropertyName("maker")]
    public string Maker { get; set; } = "";

    /// <summary>The maker's run's level time, seconds.</summary>
    [JsonPropertyName("makerTime")]
    public float MakerTime { get; set; }

    /// <summary>Runs uploaded on it, the maker's counted.</summary>
    [JsonPropertyName("plays")]
    public long Plays { get; set; }

    /// <summary>The level's hash, as its runs carry it.</summary>
    [JsonPropertyName("hash")]
    public string Hash { get; set; } = "";

    /// <summary>When it was shared, UTC, to the second.</summary>
    [JsonPropertyName("created")]
    public DateTime Created { get; set; }

    /// <summary>The code of the maker's later version, once shared; this one is then the older version.</summary>
    [JsonPropertyName("newerCode")]
    public string? NewerCode { get; set; }
}

/// <summary>The answer to a shared level: its listing, then where to find it and the key that revises or takes it down.</summary>
public sealed class SharedLevel : PlayerLevelListing
{
    /// <summary>The level's share page.</summary>
    [JsonPropertyName("page")]
    [JsonPropertyOrder(1)]
    public string Page { get; set; } = "";

    /// <summary>The game's own link (<c>mumo://level?code=…</c>).</summary>
    [JsonPropertyName("link")]
    [JsonPropertyOrder(1)]
    public string Link { get; set; } = "";

    /// <summary>The maker's secret for this level: only its hash is kept on the server.</summary>
    [JsonPropertyName("makerKey")]
    [JsonPropertyOrder(1)]
    public string MakerKey { get; set; } = "";
}

/// <summary>Why the server refused a level, in the player's words, with the line of the file at fault when there is one.</summary>
public sealed class LevelRefusal
{
    [JsonPropertyName("error")]
    public string Error { get; set; } = "";

    [JsonPropertyName("line")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Line { get; set; }
}
