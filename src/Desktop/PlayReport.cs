using System.Text.Json;

namespace Mumo.Desktop;

/// <summary>What a headless run of a scene printed as one JSON line; new facts are new properties.</summary>
/// <param name="Scene">The scene that was played.</param>
/// <param name="Frames">Frames run.</param>
/// <param name="Objects">Scene objects alive at the end.</param>
/// <param name="Errors">Errors raised by game callbacks during the run.</param>
internal sealed record PlayReport(string Scene, long Frames, int Objects, int Errors)
{
    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web);

    /// <summary>The report as one line of JSON with camel-case names.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, _json);
}
