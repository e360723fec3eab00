using Mumo.Engine;

namespace Sources;

/// <summary>Listing and removing the children of a transform.</summary>
public static class TransformUtils
{
    /// <summary>A new list of the direct children, in child-index order.</summary>
    public static List<Transform> GetChildren(Transform t) => [.. t.Children];

    /// <summary>Removes the object of every direct child (they stay listed until the end of the frame).</summary>
    public static void DestroyChildren(Transform t)
    {
        foreach (var child in GetChildren(t))
        {
            child.SceneObject.Destroy();
        }
    }
}
