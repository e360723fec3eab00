using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>The building blocks of templates: child objects and the shapes that draw them.</summary>
public static class Parts
{
    /// <summary>A child object of <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 at) => Child(parent.Transform, name, at);

    /// <summary>A child object of <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>A shape drawn on <paramref name="on"/>.</summary>
    public static MeshRenderer Shape(SceneObject on, MeshShape shape, Vector3 size, Vector3 offset, Color color, SurfaceStyle style = SurfaceStyle.Lit)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = color;
        r.Style = style;
        return r;
    }
}
