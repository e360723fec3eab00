using System.Globalization;
using System.Numerics;
using System.Text;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>One object line of a level file: a template path and its settings, with the line it came from.</summary>
public sealed record LevelEntry(string Template, IReadOnlyDictionary<string, string> Settings, int Line);

/// <summary>
/// A level file: one object per line, <c>Template/Path key=value ...</c>; a <c>#</c> at the start of a
/// word starts a comment (so colours like <c>color=#FFC83D</c> stay values).
/// The loader takes <c>name</c>, <c>pos</c>, <c>rot</c> (Euler degrees) and <c>scale</c> itself; every
/// other setting goes to the template, which must understand it.
/// </summary>
public sealed class LevelFile
{
    private LevelFile(string path, List<LevelEntry> entries)
    {
        Path = path;
        Entries = entries;
    }

    /// <summary>Resource path of the file, for messages.</summary>
    public string Path { get; }

    /// <summary>The object lines, in file order.</summary>
    public IReadOnlyList<LevelEntry> Entries { get; }

    /// <summary>Parses a level file; a malformed line raises a <see cref="ContentException"/> naming the file and line.</summary>
    public static LevelFile Parse(string path, string text)
    {
        var entries = new List<LevelEntry>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var tokens = Tokenize(StripComment(raw).Trim(), path, lineNumber);
            if (tokens.Count == 0)
            {
                continue;
            }
            var settings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var token in tokens.Skip(1))
            {
                var eq = token.IndexOf('=');
                if (eq <= 0)
                {
                    throw new ContentException($"{path} line {lineNumber}: '{token}' is not key=value");
                }
                var key = token[..eq];
                if (!settings.TryAdd(key, token[(eq + 1)..]))
                {
                    throw new ContentException($"{path} line {lineNumber}: '{key}' is set twice");
                }
            }
            entries.Add(new LevelEntry(tokens[0], settings, lineNumber));
        }
        return new LevelFile(path, entries);
    }

    /// <summary>Builds every object of the file into the running scene, in file order.</summary>
    public void Build()
    {
        foreach (var entry in Entries)
        {
            var where = $"{Path} line {entry.Line}";
            var template = Resources.LoadTemplate(entry.Template)
                ?? throw new ContentException($"{where}: no template '{entry.Template}'");
            var settings = new Dictionary<string, string>(entry.Settings);
            var placement = new TemplateArgs(Take(settings, "name", "pos", "rot", "scale"), where);
            var args = new TemplateArgs(settings, where);
            var root = template.Build(args);
            var name = placement.String("name", root.Name);
            root.Name = name;
            if (placement.Has("pos"))
            {
                root.Transform.LocalPosition = placement.Vector("pos", Vector3.Zero);
            }
            if (placement.Has("rot"))
            {
                root.Transform.LocalEulerAngles = placement.Vector("rot", Vector3.Zero);
            }
            if (placement.Has("scale"))
            {
                root.Transform.LocalScale = placement.Vector("scale", Vector3.One);
            }
            root.AddToScene();
        }
    }

    private static Dictionary<string, string> Take(Dictionary<string, string> settings, params string[] keys)
    {
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (settings.Remove(key, out var value))
            {
                taken[key] = value;
            }
        }
        return taken;
    }

    private static string StripComment(string line)
    {
        var inQuotes = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (line[i] == '#' && !inQuotes && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>Splits at spaces; a value in double quotes may hold spaces (<c>name="Big wall"</c>).</summary>
    private static List<string> Tokenize(string line, string path, int lineNumber)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        var inQuotes = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (char.IsWhiteSpace(c) && !inQuotes)
            {
                if (current.Length > 0)
                {
                    tokens.Add(current.ToString());
                    current.Clear();
                }
            }
            else
            {
                current.Append(c);
            }
        }
        if (inQuotes)
        {
            throw new ContentException(string.Create(CultureInfo.InvariantCulture, $"{path} line {lineNumber}: a quote is not closed"));
        }
        if (current.Length > 0)
        {
            tokens.Add(current.ToString());
        }
        return tokens;
    }
}
