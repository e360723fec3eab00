using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sources.Replay.Data;

/// <summary>What a replay holds, in a few numbers: its header and how many frames and commands of each kind.</summary>
public sealed record ReplaySummary
{
    /// <summary>The text the replay starts with.</summary>
    public required string Sign { get; init; }

    /// <summary>The format version found in the bytes.</summary>
    public required int Version { get; init; }

    /// <summary>Scene name of the level.</summary>
    public required string Scene { get; init; }

    /// <summary>The level's content hash.</summary>
    public required string Hash { get; init; }

    /// <summary>Name of the player who ran it.</summary>
    public required string PlayerName { get; init; }

    /// <summary>Skin of the player who ran it.</summary>
    public required string PlayerSkin { get; init; }

    /// <summary>The run's level time in seconds.</summary>
    public required float PassingTime { get; init; }

    /// <summary>Physics step length of the recording, in seconds.</summary>
    public required float FixedDeltaTime { get; init; }

    /// <summary>Diamonds collected in the run.</summary>
    public required int CollectedDiamonds { get; init; }

    /// <summary>Deaths in the run.</summary>
    public required int DeathsCount { get; init; }

    /// <summary>Number of frames.</summary>
    public required int Frames { get; init; }

    /// <summary>Number of commands of each kind; every kind is present, 0 when it never occurs.</summary>
    public required IReadOnlyDictionary<ReplayCommandNames, int> Commands { get; init; }

    /// <summary>The summary of <paramref name="data"/>.</summary>
    public static ReplaySummary From(ReplayData data)
    {
        Span<int> counts = stackalloc int[(int)ReplayCommandNames.AnimationSpeed + 1];
        data.CountCommands(counts);
        var commands = new Dictionary<ReplayCommandNames, int>
        {
            [ReplayCommandNames.Create] = counts[(int)ReplayCommandNames.Create],
            [ReplayCommandNames.Destroy] = counts[(int)ReplayCommandNames.Destroy],
            [ReplayCommandNames.Transform] = counts[(int)ReplayCommandNames.Transform],
            [ReplayCommandNames.Animation] = counts[(int)ReplayCommandNames.Animation],
            [ReplayCommandNames.AnimationSpeed] = counts[(int)ReplayCommandNames.AnimationSpeed],
        };
        return new ReplaySummary
        {
            Sign = ReplayData.Sign,
            Version = data.StoredVersion,
            Scene = data.Scene,
            Hash = data.Hash,
            PlayerName = data.PlayerName,
            PlayerSkin = data.PlayerSkin,
            PassingTime = data.PassingTime,
            FixedDeltaTime = data.FixedDeltaTime,
            CollectedDiamonds = data.CollectedDiamonds,
            DeathsCount = data.DeathsCount,
            Frames = data.Length,
            Commands = commands,
        };
    }

    /// <summary>The summary as one JSON object on one line, members in camel case (<c>playerName</c>, <c>commands.animationSpeed</c>).</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteJson(json);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Writes the summary as one JSON object.</summary>
    public void WriteJson(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("sign", Sign);
        json.WriteNumber("version", Version);
        json.WriteString("scene", Scene);
        json.WriteString("hash", Hash);
        json.WriteString("playerName", PlayerName);
        json.WriteString("playerSkin", PlayerSkin);
        WriteFloat(json, "passingTime", PassingTime);
        WriteFloat(json, "fixedDeltaTime", FixedDeltaTime);
        json.WriteNumber("collectedDiamonds", CollectedDiamonds);
        json.WriteNumber("deathsCount", DeathsCount);
        json.WriteNumber("frames", Frames);
        json.WriteStartObject("commands");
        foreach (var (kind, count) in Commands.OrderBy(c => c.Key))
        {
            json.WriteNumber(JsonNamingPolicy.CamelCase.ConvertName(kind.ToString()), count);
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    // JSON has no NaN or infinity; a replay from elsewhere may hold them, so they are written as text.
    private static void WriteFloat(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
