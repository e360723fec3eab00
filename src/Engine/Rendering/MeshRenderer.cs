using System.Numerics;

namespace Mumo.Engine;

/// <summary>The primitive shapes the desktop backend can draw.</summary>
public enum MeshShape
{
    /// <summary>A box filling <see cref="MeshRenderer.Size"/>.</summary>
    Box,

    /// <summary>An ellipsoid filling the size.</summary>
    Sphere,

    /// <summary>A capsule standing along local y, filling the size.</summary>
    Capsule,

    /// <summary>A cylinder standing along local y, filling the size.</summary>
    Cylinder,

    /// <summary>A cone standing along local y (tip up), filling the size.</summary>
    Cone,
}

/// <summary>How a surface is lit.</summary>
public enum SurfaceStyle
{
    /// <summary>Diffuse light with a faint rim.</summary>
    Lit,

    /// <summary>Full colour whatever the light: flames, sparkles, glowing emitters.</summary>
    Glow,
}

/// <summary>Draws a primitive shape at its object, in the object's local space.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Which primitive.</summary>
    public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>Extent of the shape in local units (a box of this size contains it).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape relative to the object.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Extra rotation of the shape relative to the object.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The surface colour (its alpha makes the shape translucent).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A different colour for the upward face of a box (grass on earth), or null.</summary>
    public Color? TopColor { get; set; }

    /// <summary>Multiplies the colour's alpha; the ghost draws at about 0.4.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>How the surface is lit.</summary>
    public SurfaceStyle Style { get; set; } = SurfaceStyle.Lit;

    /// <summary>Draw a thin darker line along the box's edges, for depth.</summary>
    public bool Outline { get; set; }

    /// <summary>The matrix from the shape's unit mesh to world space.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;
}

/// <summary>A soft dark disc on the ground below the object, so the player can judge jumps.</summary>
public sealed class DropShadow : Component
{
    /// <summary>Radius of the disc in world units.</summary>
    public float Radius { get; set; } = 0.8f;

    /// <summary>How far below the object the ground is looked for.</summary>
    public float MaxDistance { get; set; } = 40f;
}

/// <summary>The scene's sunlight: a direction (the object's forward), a colour and the ambient share.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.FromHex("#FFF4E0");

    /// <summary>Light that reaches every surface, in [0, 1].</summary>
    public float Ambient { get; set; } = 0.35f;

    /// <summary>The light of the scene: the most recently enabled one.</summary>
    public static DirectionalLight? Main => Runtime.Current.Lights.LastOrDefault();

    /// <inheritdoc/>
    protected internal override void OnEnable() => Runtime.Current.Lights.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Runtime.Current.Lights.Remove(this);
}
