using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The interface's fonts: a sans-serif TrueType font and its bold weight found on the system,
/// rasterised at each pixel size the interface asks for; raylib's built-in font when none is found.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Most rasterised sizes kept at once; a window dragged through many sizes starts over.</summary>
    private const int MaxCachedSizes = 24;

    /// <summary>Smallest pixel size rasterised.</summary>
    private const int MinPixelSize = 8;

    /// <summary>Preferred regular fonts, best first.</summary>
    public static readonly string[] RegularFiles =
        ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "OpenSans-Regular.ttf", "Roboto-Regular.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf"];

    /// <summary>Preferred bold fonts, best first, in the same order as the regular ones.</summary>
    public static readonly string[] BoldFiles =
        ["DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "OpenSans-Bold.ttf", "Roboto-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf"];

    private static readonly int[] _codepoints = MakeCodepoints();

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly string? _regularPath;
    private readonly string? _boldPath;

    public FontLibrary()
    {
        var files = FontFiles(SystemFontFolders());
        _regularPath = Pick(files, RegularFiles);
        _boldPath = Pick(files, BoldFiles) ?? _regularPath;
        if (_regularPath is null)
        {
            EngineLog.Warning("No TrueType sans-serif font found; the interface uses the built-in font.");
        }
    }

    /// <summary>Folders where fonts live on Linux, macOS and Windows, those of the user first.</summary>
    public static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome))
        {
            yield return Path.Combine(dataHome, "fonts");
        }
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    /// <summary>Every font file under the folders, by file name; the first folder to hold a name wins.</summary>
    public static Dictionary<string, string> FontFiles(IEnumerable<string> folders)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders.Where(Directory.Exists))
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*.ttf", options))
            {
                files.TryAdd(Path.GetFileName(path), path);
            }
        }
        return files;
    }

    /// <summary>The path of the most preferred file present, or null.</summary>
    public static string? Pick(IReadOnlyDictionary<string, string> files, IEnumerable<string> preferred) =>
        preferred.Select(name => files.GetValueOrDefault(name)).FirstOrDefault(path => path is not null);

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font Get(bool bold, int pixelSize)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path is null)
        {
            return Rl.GetFontDefault();
        }
        pixelSize = Math.Max(pixelSize, MinPixelSize);
        if (_fonts.TryGetValue((bold, pixelSize), out var font))
        {
            return font;
        }
        if (_fonts.Count >= MaxCachedSizes)
        {
            UnloadAll();
        }
        font = Rl.LoadFontEx(path, pixelSize, _codepoints, _codepoints.Length);
        if (!Rl.IsFontValid(font))
        {
            EngineLog.Warning($"Can't load the font {path}; the interface uses the built-in font.");
            return Rl.GetFontDefault();
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, pixelSize)] = font;
        return font;
    }

    public void Dispose() => UnloadAll();

    private void UnloadAll()
    {
        foreach (var font in _fonts.Values)
        {
            Rl.UnloadFont(font);
        }
        _fonts.Clear();
    }

    /// <summary>Latin letters with their accents, common punctuation, arrows, the minus sign, stars, the diamond, the medal disc and the heart.</summary>
    private static int[] MakeCodepoints()
    {
        (int From, int To)[] ranges = [(0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2190, 0x2193), (0x2212, 0x2212), (0x25C6, 0x25C6), (0x25CF, 0x25CF), (0x2605, 0x2606), (0x2665, 0x2665), (0x2713, 0x2717)];
        return [.. ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1))];
    }
}
