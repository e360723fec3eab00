using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// An object template: a recipe that builds a fresh object tree. Level files and game code make
/// copies by resource path; each copy runs its creation callbacks when it first becomes active.
/// </summary>
public sealed class Template
{
    private readonly Func<TemplateArgs, SceneObject> _build;

    /// <summary>Makes a template that builds detached trees with <paramref name="build"/>.</summary>
    public Template(string path, Func<TemplateArgs, SceneObject> build)
    {
        Path = path;
        _build = build;
    }

    /// <summary>The resource path the template is known by.</summary>
    public string Path { get; }

    /// <summary>Builds the detached tree without adding it to the scene.</summary>
    public SceneObject Build(TemplateArgs? args = null)
    {
        args ??= TemplateArgs.Empty;
        var root = _build(args);
        args.ThrowIfUnused(Path);
        return root;
    }

    /// <summary>Makes a copy where the template places it, at the scene root.</summary>
    public SceneObject Instantiate(bool active = true, TemplateArgs? args = null)
    {
        var root = Build(args);
        if (!active)
        {
            root.SetActive(false);
        }
        root.AddToScene();
        return root;
    }

    /// <summary>Makes a copy at a world position and rotation, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true, TemplateArgs? args = null)
    {
        var root = Build(args);
        if (!active)
        {
            root.SetActive(false);
        }
        if (parent is null)
        {
            root.Transform.SetPositionAndRotation(position, rotation);
            root.AddToScene();
        }
        else
        {
            // Place the copy before it joins the scene, so its creation callbacks see where it stands.
            root.Transform.LocalPosition = parent.InverseTransformPoint(position);
            root.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            root.Transform.SetParent(parent, keepWorld: false);
            root.AddToScene();
        }
        return root;
    }
}
