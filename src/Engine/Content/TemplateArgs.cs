using System.Globalization;
using System.Numerics;

namespace Mumo.Engine;

/// <summary>Broken content: a level or template file that can't be used, with where and why.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The values a level file sets on one template copy (<c>phaseTime=1</c>, <c>size=6</c>).
/// A template reads what it understands; a value nobody read is reported as an error, so a typo
/// in a level file is never silently ignored.
/// </summary>
public sealed class TemplateArgs
{
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _used = [];

    /// <summary>Makes a bag of values; <paramref name="where"/> names the place they come from in errors.</summary>
    public TemplateArgs(IReadOnlyDictionary<string, string> values, string where)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        Where = where;
    }

    /// <summary>No values.</summary>
    public static TemplateArgs Empty => new(new Dictionary<string, string>(), "code");

    /// <summary>Where the values come from, for error messages ("Levels/Level000.level line 12").</summary>
    public string Where { get; }

    /// <summary>True when the key is set.</summary>
    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>A text value.</summary>
    public string String(string key, string fallback) => Take(key, out var v) ? v : fallback;

    /// <summary>A number.</summary>
    public float Float(string key, float fallback) => Take(key, out var v) ? ParseFloat(key, v) : fallback;

    /// <summary>A whole number.</summary>
    public int Int(string key, int fallback)
    {
        if (!Take(key, out var v))
        {
            return fallback;
        }
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad(key, v, "a whole number");
    }

    /// <summary>true or false.</summary>
    public bool Bool(string key, bool fallback)
    {
        if (!Take(key, out var v))
        {
            return fallback;
        }
        return v switch
        {
            "true" => true,
            "false" => false,
            _ => throw Bad(key, v, "true or false"),
        };
    }

    /// <summary>One of the names of <typeparamref name="T"/>.</summary>
    public T Enum<T>(string key, T fallback) where T : struct, System.Enum
    {
        if (!Take(key, out var v))
        {
            return fallback;
        }
        return System.Enum.TryParse<T>(v, ignoreCase: false, out var e) && System.Enum.IsDefined(e)
            ? e
            : throw Bad(key, v, "one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }

    /// <summary>Three numbers separated by commas: <c>1,2,0</c>.</summary>
    public Vector3 Vector(string key, Vector3 fallback)
    {
        if (!Take(key, out var v))
        {
            return fallback;
        }
        var parts = v.Split(',');
        if (parts.Length != 3)
        {
            throw Bad(key, v, "three numbers like 1,2,0");
        }
        return new Vector3(ParseFloat(key, parts[0]), ParseFloat(key, parts[1]), ParseFloat(key, parts[2]));
    }

    /// <summary>A list of number pairs: <c>0.5:3,1:2</c>.</summary>
    public List<(float A, float B)> Pairs(string key)
    {
        var list = new List<(float, float)>();
        if (!Take(key, out var v) || v.Length == 0)
        {
            return list;
        }
        foreach (var pair in v.Split(','))
        {
            var ab = pair.Split(':');
            if (ab.Length != 2)
            {
                throw Bad(key, v, "pairs like 0.5:3,1:2");
            }
            list.Add((ParseFloat(key, ab[0]), ParseFloat(key, ab[1])));
        }
        return list;
    }

    /// <summary>An error about this bag's values.</summary>
    public ContentException Error(string message) => new($"{Where}: {message}");

    internal void ThrowIfUnused(string templatePath)
    {
        var unused = _values.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unused.Count > 0)
        {
            throw Error($"{templatePath} has no setting {string.Join(", ", unused.Select(k => $"'{k}'"))}");
        }
    }

    private bool Take(string key, out string value)
    {
        _used.Add(key);
        return _values.TryGetValue(key, out value!);
    }

    private float ParseFloat(string key, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Bad(key, v, "a number");

    private ContentException Bad(string key, string value, string expected) => Error($"{key}={value} is not {expected}");
}
