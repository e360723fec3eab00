using System.Text.Json.Serialization;

namespace Sources.Server;

/// <summary>The server's answer: whether the request did what was asked.</summary>
public class ServerResult
{
    // First on the wire, also in derived answers.
    [JsonPropertyName("result")]
    [JsonPropertyOrder(-1)]
    public bool Result { get; set; }

    /// <summary>Why the request was not done, in the player's words, when the server says.</summary>
    [JsonPropertyName("reason")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Reason { get; set; }
}

/// <summary>The answer to an upload: the stored replay's id.</summary>
public sealed class ServerUploadResult : ServerResult
{
    [JsonPropertyName("replayId")]
    public int ReplayId { get; set; }
}

/// <summary>One of a level's best runs, as the server lists them to pick an opponent from.</summary>
public sealed class TopRun
{
    /// <summary>The name of the player who ran it.</summary>
    [JsonPropertyName("player")]
    public string Player { get; set; } = "";

    /// <summary>The run's level time, seconds.</summary>
    [JsonPropertyName("time")]
    public float Time { get; set; }

    [JsonPropertyName("diamonds")]
    public int Diamonds { get; set; }

    [JsonPropertyName("deaths")]
    public int Deaths { get; set; }

    /// <summary>The id to download the run by.</summary>
    [JsonPropertyName("replayId")]
    public int ReplayId { get; set; }

    /// <summary>The run's place among the level's runs, 1 for the best; 0 where a list doesn't say.</summary>
    [JsonPropertyName("place")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Place { get; set; }
}

/// <summary>Where one run stands among a level's runs ("#37 of 1,204"), and the runs around it.</summary>
public sealed class RunRank
{
    /// <summary>The run's place, 1 for the best.</summary>
    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    /// <summary>How many runs are ranked, the run counted.</summary>
    [JsonPropertyName("of")]
    public int Of { get; set; }

    /// <summary>The run and its neighbours, best first, each with its place.</summary>
    [JsonPropertyName("runs")]
    public TopRun[] Runs { get; set; } = [];
}
