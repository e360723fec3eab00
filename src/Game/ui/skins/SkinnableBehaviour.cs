using Mumo.Engine;

namespace Sources.UI.Skins;

/// <summary>One part of a skinnable figure: its name after the skin's in the resource path, and the node its object lives under.</summary>
public readonly struct SkinPart(string name, Transform parent)
{
    /// <summary>The part's name, after the skin's in the resource path.</summary>
    public readonly string skinName = name;

    /// <summary>The node the part's object lives under.</summary>
    public readonly Transform skinParent = parent;
}

/// <summary>
/// Dresses a figure in a skin: each part's object is replaced by the skin's template for that
/// part (root/skin/skin + part). A part the skin lacks keeps what it wore, with a warning.
/// </summary>
public sealed class SkinnableBehaviour : Component
{
    private string _skinsRoot = "";
    private string _skinName = "";
    private SkinPart[] _skinParts = [];

    /// <summary>The skin worn; setting it dresses the figure at once.</summary>
    public string SkinName
    {
        get => _skinName;
        set
        {
            _skinName = value;
            Rebuild();
        }
    }

    /// <summary>Raised after the figure was dressed, so looks laid over the skin (the ghost's) can follow.</summary>
    public event Action? OnApplied;

    /// <summary>Connects the resource folder of the skins and the figure's parts; <paramref name="skinName"/> is worn from the first frame.</summary>
    public void Wire(string skinsRoot, SkinPart[] parts, string skinName = "")
    {
        _skinsRoot = skinsRoot;
        _skinParts = parts;
        _skinName = skinName;
    }

    /// <inheritdoc/>
    protected override void OnStart() => Rebuild();

    private void Rebuild()
    {
        if (string.IsNullOrEmpty(_skinName))
        {
            return;
        }
        foreach (var part in _skinParts)
        {
            var path = _skinsRoot + "/" + _skinName + "/" + _skinName + part.skinName;
            if (Resources.LoadTemplate(path) is not { } template)
            {
                Log.Waning("Couldn't load skin part: " + path);
                continue;
            }
            TransformUtils.DestroyChildren(part.skinParent);
            template.Instantiate(part.skinParent.Position, part.skinParent.Rotation, part.skinParent).SetActive(true);
        }
        OnApplied?.Invoke();
    }
}
