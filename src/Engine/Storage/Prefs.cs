using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mumo.Engine;

/// <summary>
/// The key-value preference store: whole numbers and texts by key. It is saved at the end of every
/// frame in which it changed, so a crash loses nothing.
/// </summary>
public static class Prefs
{
    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static int GetInt(string key, int fallback = 0) => Runtime.Current.Prefs.GetInt(key, fallback);

    /// <summary>Stores a whole number.</summary>
    public static void SetInt(string key, int value) => Runtime.Current.Prefs.SetInt(key, value);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static string GetString(string key, string fallback = "") => Runtime.Current.Prefs.GetString(key, fallback);

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Runtime.Current.Prefs.SetString(key, value);

    /// <summary>True when a value of either kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Runtime.Current.Prefs.HasKey(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Runtime.Current.Prefs.DeleteKey(key);

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Runtime.Current.Prefs.Save();

    /// <summary>True when the stored preferences could not be read and the game started with defaults.</summary>
    public static bool WasReset => Runtime.Current.Prefs.WasReset;

    /// <summary>Keys whose stored values could not be read and start from their defaults.</summary>
    public static IReadOnlyList<string> DamagedKeys => Runtime.Current.Prefs.DamagedKeys;
}

/// <summary>
/// The store behind <see cref="Prefs"/>: one JSON file, replaced atomically (written to a temporary
/// file, flushed, renamed over the old one). A damaged file is moved aside and the game starts
/// with defaults. Without a file path the store lives in memory.
/// </summary>
public sealed class PrefsStore
{
    private static readonly byte[] _utf8ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly List<string> _damagedKeys = [];

    /// <summary>A store kept in memory only.</summary>
    public PrefsStore()
    {
    }

    /// <summary>A store kept in <paramref name="filePath"/>, read now.</summary>
    public PrefsStore(string filePath)
    {
        FilePath = filePath;
        Read();
    }

    /// <summary>A store in memory holding what <paramref name="filePath"/> holds now; it never writes the file.</summary>
    public static PrefsStore ReadCopy(string filePath)
    {
        var file = new PrefsStore(filePath);
        var copy = new PrefsStore { LoadWarning = file.LoadWarning, WasReset = file.WasReset };
        copy._damagedKeys.AddRange(file._damagedKeys);
        foreach (var (key, value) in file._ints)
        {
            copy._ints[key] = value;
        }
        foreach (var (key, value) in file._strings)
        {
            copy._strings[key] = value;
        }
        return copy;
    }

    /// <summary>The file the store is kept in, or null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>What went wrong reading the file, if anything; the game logs it when it starts.</summary>
    public string? LoadWarning { get; private set; }

    /// <summary>True when a file was there but could not be read, so the store started empty.</summary>
    public bool WasReset { get; private set; }

    /// <summary>Keys whose stored values could not be read; they start from their defaults, the rest of the file is kept.</summary>
    public IReadOnlyList<string> DamagedKeys => _damagedKeys;

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int fallback) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback) => _strings.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (!_ints.TryGetValue(key, out var old) || old != value)
        {
            _ints[key] = value;
            IsDirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        if (!_strings.TryGetValue(key, out var old) || old != value)
        {
            _strings[key] = value;
            IsDirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>Writes the store if it has changes; a failure is logged and retried at the next save.</summary>
    public void Save()
    {
        if (!IsDirty || FilePath is null)
        {
            IsDirty = false;
            return;
        }
        var json = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        try
        {
            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Can't save preferences to {FilePath}: {e.Message}");
        }
    }

    private void Read()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WasReset = true;
            LoadWarning = $"Can't read preferences from {FilePath}: {e.Message}; starting with defaults.";
            return;
        }
        if (Parse(bytes) is { } damage)
        {
            _ints.Clear();
            _strings.Clear();
            WasReset = true;
            LoadWarning = $"Preferences in {FilePath} are damaged ({damage}); {KeepAside(FilePath)}, starting with defaults.";
        }
        else if (_damagedKeys.Count > 0)
        {
            // The file is written again without them; the old one is kept beside it.
            IsDirty = true;
            LoadWarning = $"Preferences in {FilePath} hold damaged values ({string.Join(", ", _damagedKeys)}); {KeepAside(FilePath)}, those start from their defaults.";
        }
    }

    /// <summary>Reads the file's values; what is wrong with the file, or null when it is whole.</summary>
    private string? Parse(byte[] bytes)
    {
        // Some editors put a byte-order mark before the text; that is no damage.
        var start = bytes.AsSpan().StartsWith(_utf8ByteOrderMark) ? _utf8ByteOrderMark.Length : 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "not an object";
            }
            return ReadSection(root, "ints", (key, value) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && _ints.TryAdd(key, number), _damagedKeys)
                ?? ReadSection(root, "strings", (key, value) => value.ValueKind == JsonValueKind.String && _strings.TryAdd(key, value.GetString()!), _damagedKeys);
        }
    }

    /// <summary>
    /// Hands every entry of a section to <paramref name="take"/>; what is wrong with the section, or
    /// null. An entry it refuses is left out and named in <paramref name="damaged"/>. An absent
    /// section is empty.
    /// </summary>
    private static string? ReadSection(JsonElement root, string name, Func<string, JsonElement, bool> take, List<string> damaged)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            return $"\"{name}\" is not an object";
        }
        foreach (var entry in section.EnumerateObject())
        {
            if (!take(entry.Name, entry.Value))
            {
                damaged.Add(entry.Name);
            }
        }
        return null;
    }

    /// <summary>Moves the damaged file aside and says where it went, or why it could not.</summary>
    private static string KeepAside(string path)
    {
        try
        {
            return "kept as " + AtomicFile.MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save replaces it.
            return $"can't keep it aside ({e.Message})";
        }
    }
}
