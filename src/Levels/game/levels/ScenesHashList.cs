using System.Text.Json;
using System.Text.Json.Serialization;
using Mumo.Engine;

namespace Sources.Game.Levels;

/// <summary>One level's content hash.</summary>
public sealed class SceneHash
{
    [JsonPropertyName("sceneName")]
    public string SceneName { get; set; } = "";

    [JsonPropertyName("sceneHash")]
    public string Hash { get; set; } = "";
}

/// <summary>The content hash of every level; a replay counts for a level only when recorded against the same hash.</summary>
public sealed class ScenesHashList
{
    /// <summary>Resource name of the hash list.</summary>
    public const string ResourceName = "ScenesHash";

    private static readonly RuntimeLocal<ScenesHashList> _scenesHash = new(Load);

    [JsonPropertyName("list")]
    public SceneHash[] List { get; set; } = [];

    /// <summary>The build's digest of the code levels play by, in hex: the part of every hash that is not the level's file.</summary>
    [JsonPropertyName("playDefinition")]
    public string PlayDefinition { get; set; } = "";

    /// <summary>The hash of a level; a level without an entry raises "Levels hash not found: ".</summary>
    public static string GetLevelHash(string name)
    {
        foreach (var entry in _scenesHash.Value.List)
        {
            if (entry.SceneName == name)
            {
                return entry.Hash;
            }
        }
        throw new KeyNotFoundException("Levels hash not found: " + name);
    }

    /// <summary>True when the level has an entry.</summary>
    public static bool HasLevelHash(string name) => Array.Exists(_scenesHash.Value.List, e => e.SceneName == name);

    /// <summary>Reads a hash list from its JSON bytes; null for an empty list.</summary>
    public static ScenesHashList? Read(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize(json, ScenesHashJson.Default.ScenesHashList);

    private static ScenesHashList Load()
    {
        var text = Resources.LoadText(ResourceName) ?? throw new InvalidOperationException("The scene hash list is missing from the build.");
        return JsonSerializer.Deserialize(text, ScenesHashJson.Default.ScenesHashList) ?? throw new InvalidOperationException("The scene hash list is empty.");
    }
}

/// <summary>The hash list's reader, made at build time: the game's first level start and the embedded server's start read the list, and a reader built by reflection then was a large part of both.</summary>
[JsonSerializable(typeof(ScenesHashList))]
internal sealed partial class ScenesHashJson : JsonSerializerContext;
