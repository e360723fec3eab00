using System.Text.Json.Serialization;

namespace Sources.Server;

/// <summary>The server's answer: whether the request did what was asked.</summary>
public class ServerResult
{
    // First on the wire, also in derived answers.
    [JsonPropertyName("result")]
    [JsonPropertyOrder(-1)]
    public bool Result { get; set; }
}

/// <summary>The answer to an upload: the stored replay's id.</summary>
public sealed class ServerUploadResult : ServerResult
{
    [JsonPropertyName("replayId")]
    public int ReplayId { get; set; }
}
