using System.Numerics;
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

    /// <summary>
    /// Parses a level file; a malformed line, or a version line of a newer format, raises a
    /// <see cref="ContentException"/> naming the file and line.
    /// </summary>
    public static LevelFile Parse(string path, string text)
    {
        var document = LevelDocument.Parse(text);
        if (document.Problems is [var first, ..])
        {
            throw new ContentException($"{path} {first}");
        }
        return new LevelFile(path, [.. document.Entries()]);
    }

    /// <summary>Builds every object of the file into the running scene, in file order.</summary>
    public void Build()
    {
        foreach (var entry in Entries)
        {
            BuildOne(Path, entry);
        }
    }

    /// <summary>Builds the object of one line into the running scene and returns it; a line the template refuses raises a <see cref="ContentException"/>.</summary>
    public static SceneObject BuildOne(string path, LevelEntry entry)
    {
        var where = $"{path} line {entry.Line}";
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
        return root;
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
}
