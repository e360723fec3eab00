using System.Globalization;
using System.Text;

namespace Sources.Content;

/// <summary>One <c>key=value</c> of an object line: the value as the game reads it and the word as the file writes it.</summary>
public sealed record LevelSetting(string Key, string Value, string Word)
{
    /// <summary>A setting written the way the editor writes one: quoted when its value holds a space or a comment sign.</summary>
    public static LevelSetting Of(string key, string value) =>
        new(key, value, key + "=" + (NeedsQuotes(value) ? "\"" + value + "\"" : value));

    private static bool NeedsQuotes(string value) => value.Length == 0 || value.Any(char.IsWhiteSpace) || value.Contains('#');
}

/// <summary>A line of a level file that can't be read, and why.</summary>
public sealed record LevelProblem(int Line, string Message)
{
    /// <summary>"line 4: 'size' is not key=value".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"line {Line}: {Message}");
}

/// <summary>
/// One line of a level file exactly as written, and what it says when it is an object line. A line
/// is never changed in place: a changed object is a new line that rewrites only its own text.
/// </summary>
public sealed class LevelLine
{
    private readonly string _indent;
    private readonly string _tail;

    private LevelLine(string text, string indent, string? template, IReadOnlyList<LevelSetting> settings, string tail, string? error)
    {
        Text = text;
        _indent = indent;
        Template = template;
        Settings = settings;
        _tail = tail;
        Error = error;
    }

    /// <summary>The line as the file holds it, without its line break.</summary>
    public string Text { get; }

    /// <summary>The object's template path; null on a blank line, a comment or a broken line.</summary>
    public string? Template { get; }

    /// <summary>The object's settings in the order the line writes them.</summary>
    public IReadOnlyList<LevelSetting> Settings { get; }

    /// <summary>Why the line can't be read, or null.</summary>
    public string? Error { get; }

    /// <summary>True for a line that places an object.</summary>
    public bool IsObject => Template is not null;

    /// <summary>A new object line as the editor writes it.</summary>
    public static LevelLine NewObject(string template, IEnumerable<LevelSetting> settings) =>
        Compose("", template, [.. settings], "");

    /// <summary>Reads one line; a line it can't read keeps its text and says why.</summary>
    public static LevelLine Read(string text)
    {
        var body = StripComment(text);
        var trimmed = body.Trim();
        var indent = body[..(body.Length - body.TrimStart().Length)];
        var tail = text[(indent.Length + trimmed.Length)..];
        if (!Tokenize(trimmed, out var tokens, out var error))
        {
            return new LevelLine(text, indent, null, [], tail, error);
        }
        if (tokens.Count == 0)
        {
            return new LevelLine(text, indent, null, [], tail, null);
        }
        var settings = new List<LevelSetting>();
        foreach (var (value, word) in tokens.Skip(1))
        {
            var eq = value.IndexOf('=');
            if (eq <= 0)
            {
                return new LevelLine(text, indent, null, [], tail, $"'{value}' is not key=value");
            }
            var key = value[..eq];
            if (settings.Any(s => s.Key == key))
            {
                return new LevelLine(text, indent, null, [], tail, $"'{key}' is set twice");
            }
            settings.Add(new LevelSetting(key, value[(eq + 1)..], word));
        }
        return new LevelLine(text, indent, tokens[0].Value, settings, tail, null);
    }

    /// <summary>The value of <paramref name="key"/>, or null when the line doesn't set it.</summary>
    public string? Get(string key) => Settings.FirstOrDefault(s => s.Key == key)?.Value;

    /// <summary>
    /// This object with <paramref name="key"/> set to <paramref name="value"/> (null: not set): the
    /// other settings keep their words and order, a new key goes last, the comment after it stays.
    /// </summary>
    public LevelLine With(string key, string? value)
    {
        var template = Template ?? throw new InvalidOperationException("Only an object line has settings.");
        var settings = new List<LevelSetting>();
        var found = false;
        foreach (var setting in Settings)
        {
            if (setting.Key != key)
            {
                settings.Add(setting);
                continue;
            }
            found = true;
            if (value is not null)
            {
                settings.Add(setting.Value == value ? setting : LevelSetting.Of(key, value));
            }
        }
        if (!found && value is not null)
        {
            settings.Add(LevelSetting.Of(key, value));
        }
        return settings.SequenceEqual(Settings) ? this : Compose(_indent, template, settings, _tail);
    }

    private static LevelLine Compose(string indent, string template, List<LevelSetting> settings, string tail)
    {
        var text = new StringBuilder(indent).Append(template);
        foreach (var setting in settings)
        {
            text.Append(' ').Append(setting.Word);
        }
        return new LevelLine(text.Append(tail).ToString(), indent, template, settings, tail, null);
    }

    /// <summary>The line before its comment: a <c>#</c> starting a word outside quotes starts one.</summary>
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

    /// <summary>Splits at spaces; a value in double quotes may hold spaces (<c>name="Big wall"</c>). Each word as read and as written.</summary>
    private static bool Tokenize(string line, out List<(string Value, string Word)> tokens, out string? error)
    {
        tokens = [];
        error = null;
        var current = new StringBuilder();
        var start = -1;
        var inQuotes = false;
        for (var i = 0; i <= line.Length; i++)
        {
            var end = i == line.Length;
            var c = end ? ' ' : line[i];
            if (!end && c == '"')
            {
                inQuotes = !inQuotes;
                start = start < 0 ? i : start;
            }
            else if (char.IsWhiteSpace(c) && (!inQuotes || end))
            {
                if (start >= 0)
                {
                    tokens.Add((current.ToString(), line[start..i]));
                    current.Clear();
                    start = -1;
                }
            }
            else
            {
                current.Append(c);
                start = start < 0 ? i : start;
            }
        }
        if (inQuotes)
        {
            error = "a quote is not closed";
            return false;
        }
        return true;
    }
}

/// <summary>
/// A level file kept whole: every line as written (comments, blank lines, their order), so a file
/// read and written again is the same bytes, and a change rewrites only the lines it touches. A
/// line that can't be read stays as it is and is listed with its problem, so a broken file still
/// opens and every problem in it is named at once.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>
    /// The format this game reads and writes. A file without a version line is this format; the
    /// version line, a comment to readers that don't know it, is written only once the format changes.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>How a version line begins: <c>#version 2</c>, before the first object line.</summary>
    public const string VersionMark = "#version";

    private readonly List<LevelLine> _lines;

    private LevelDocument(List<LevelLine> lines) => _lines = lines;

    /// <summary>The lines, in file order.</summary>
    public IReadOnlyList<LevelLine> Lines => _lines;

    /// <summary>The file's text: its lines joined by the line breaks they were read with.</summary>
    public string Text => string.Join('\n', _lines.Select(l => l.Text));

    /// <summary>Every line that can't be read, in file order, the version line's problem among them.</summary>
    public IReadOnlyList<LevelProblem> Problems
    {
        get
        {
            var problems = new List<LevelProblem>();
            var objectsBegun = false;
            for (var i = 0; i < _lines.Count; i++)
            {
                var line = _lines[i];
                if (line.Error is { } error)
                {
                    problems.Add(new LevelProblem(i + 1, error));
                }
                else if (!objectsBegun && VersionProblem(line.Text) is { } versionProblem)
                {
                    problems.Add(new LevelProblem(i + 1, versionProblem));
                }
                objectsBegun |= line.IsObject;
            }
            return problems;
        }
    }

    /// <summary>Reads a level file's text; it never fails, however broken the text.</summary>
    public static LevelDocument Parse(string text) => new([.. text.Split('\n').Select(LevelLine.Read)]);

    /// <summary>Replaces line <paramref name="index"/> (from 0).</summary>
    public void Replace(int index, LevelLine line) => _lines[index] = line;

    /// <summary>Puts <paramref name="line"/> at <paramref name="index"/> (from 0), moving the lines from there down.</summary>
    public void Insert(int index, LevelLine line) => _lines.Insert(index, line);

    /// <summary>Removes line <paramref name="index"/> (from 0).</summary>
    public void RemoveAt(int index) => _lines.RemoveAt(index);

    /// <summary>Where a new object line goes: after the last line with any text, so a trailing line break stays last.</summary>
    public int AppendIndex()
    {
        var index = _lines.Count;
        while (index > 0 && _lines[index - 1].Text.Trim().Length == 0)
        {
            index--;
        }
        return index;
    }

    /// <summary>The object line <paramref name="index"/> as the loader takes it, numbered from 1.</summary>
    public LevelEntry EntryAt(int index)
    {
        var line = _lines[index];
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var setting in line.Settings)
        {
            settings[setting.Key] = setting.Value;
        }
        return new LevelEntry(line.Template ?? throw new InvalidOperationException($"Line {index + 1} places no object."), settings, index + 1);
    }

    /// <summary>The object lines as the loader takes them, in file order.</summary>
    public IEnumerable<LevelEntry> Entries() =>
        Enumerable.Range(0, _lines.Count).Where(i => _lines[i].IsObject).Select(EntryAt);

    /// <summary>What is wrong with a version line, or null when <paramref name="text"/> is none or names a version this game reads.</summary>
    private static string? VersionProblem(string text)
    {
        var trimmed = text.Trim();
        if (!trimmed.StartsWith(VersionMark, StringComparison.Ordinal)
            || (trimmed.Length > VersionMark.Length && !char.IsWhiteSpace(trimmed[VersionMark.Length])))
        {
            return null;
        }
        var number = trimmed[VersionMark.Length..].Trim();
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
        {
            return $"'{number}' is not a format version (a whole number from 1)";
        }
        return version > FormatVersion
            ? string.Create(CultureInfo.InvariantCulture, $"the level is made in format version {version}, newer than this game reads ({FormatVersion}): update the game to open it")
            : null;
    }
}
