namespace Mumo.Engine;

/// <summary>Where text and byte resources come from (an assembly's embedded files, a folder).</summary>
public interface IResourceProvider
{
    /// <summary>The bytes at <paramref name="path"/>, or null when this provider has none.</summary>
    byte[]? LoadBytes(string path);
}

/// <summary>
/// Templates, audio clips, images and text by resource path. A missing resource gives null,
/// never an exception.
/// </summary>
public static class Resources
{
    /// <summary>Adds a source of text and byte resources; later providers are asked first.</summary>
    public static void AddProvider(IResourceProvider provider) => Runtime.Current.Assets.Providers.Insert(0, provider);

    /// <summary>Registers a template under its path.</summary>
    public static void RegisterTemplate(Template template) => Runtime.Current.Assets.Templates[template.Path] = template;

    /// <summary>Registers an audio clip under <paramref name="path"/>.</summary>
    public static void RegisterAudio(string path, AudioClip clip) => Runtime.Current.Assets.Audio[path] = clip;

    /// <summary>Registers an image under <paramref name="path"/>.</summary>
    public static void RegisterImage(string path, Image image) => Runtime.Current.Assets.Images[path] = image;

    /// <summary>The template at <paramref name="path"/>, or null.</summary>
    public static Template? LoadTemplate(string path) => Runtime.Current.Assets.Templates.GetValueOrDefault(path);

    /// <summary>The audio clip at <paramref name="path"/>, or null.</summary>
    public static AudioClip? LoadAudio(string path) => Runtime.Current.Assets.Audio.GetValueOrDefault(path);

    /// <summary>The image at <paramref name="path"/>, or null.</summary>
    public static Image? LoadImage(string path) => Runtime.Current.Assets.Images.GetValueOrDefault(path);

    /// <summary>The bytes at <paramref name="path"/>, or null.</summary>
    public static byte[]? LoadBytes(string path)
    {
        foreach (var p in Runtime.Current.Assets.Providers)
        {
            try
            {
                var bytes = p.LoadBytes(path);
                if (bytes is not null)
                {
                    return bytes;
                }
            }
            catch (IOException e)
            {
                EngineLog.Warning($"Can't read resource {path}: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>The UTF-8 text at <paramref name="path"/>, or null.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes is null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }
}

/// <summary>Embedded files of an assembly, found by their logical names.</summary>
public sealed class EmbeddedResources(System.Reflection.Assembly assembly) : IResourceProvider
{
    /// <inheritdoc/>
    public byte[]? LoadBytes(string path)
    {
        using var stream = assembly.GetManifestResourceStream(path);
        if (stream is null)
        {
            return null;
        }
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>The logical names of every embedded file under <paramref name="folder"/>.</summary>
    public IEnumerable<string> List(string folder) =>
        assembly.GetManifestResourceNames().Where(n => n.StartsWith(folder, StringComparison.Ordinal)).Order(StringComparer.Ordinal);
}

internal sealed class AssetRegistry
{
    public List<IResourceProvider> Providers { get; } = [];

    public Dictionary<string, Template> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AudioClip> Audio { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Image> Images { get; } = new(StringComparer.Ordinal);
}

/// <summary>A picture: RGBA pixels, row by row from the top.</summary>
public sealed class Image
{
    private readonly Lazy<byte[]> _rgba;

    /// <summary>A picture of the given pixels.</summary>
    public Image(string name, int width, int height, byte[] rgba)
        : this(name, width, height, () => rgba)
    {
    }

    /// <summary>A picture painted by <paramref name="paint"/> the first time its pixels are read, so one never shown costs nothing.</summary>
    public Image(string name, int width, int height, Func<byte[]> paint)
    {
        Name = name;
        Width = width;
        Height = height;
        _rgba = new Lazy<byte[]>(paint);
    }

    /// <summary>The image's resource name.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, four bytes each (red, green, blue, alpha).</summary>
    public byte[] Rgba => _rgba.Value;
}
