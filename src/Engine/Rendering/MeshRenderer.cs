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

    /// <summary>A chain link: a round tube bent into an oval in the local xy plane, filling the size; the tube is as thick as the size's z.</summary>
    Link,
}

/// <summary>A quiet procedural texture on a box, laid out in world units so neighbouring blocks match.</summary>
public enum SurfacePattern
{
    /// <summary>Flat colour.</summary>
    Plain,

    /// <summary>Speckled grass on top, earth with strata and stones on the sides.</summary>
    Ground,

    /// <summary>Cut stone: courses of blocks with darker joints.</summary>
    Stone,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct WorldBox(Vector3 Min, Vector3 Max)
{
    /// <summary>The middle of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Whether the two boxes overlap once this one is grown by <paramref name="margin"/> on every side.</summary>
    public bool Touches(WorldBox other, float margin) =>
        Min.X - margin <= other.Max.X && Max.X + margin >= other.Min.X
        && Min.Y - margin <= other.Max.Y && Max.Y + margin >= other.Min.Y
        && Min.Z - margin <= other.Max.Z && Max.Z + margin >= other.Min.Z;
}

/// <summary>How a surface is lit.</summary>
public enum SurfaceStyle
{
    /// <summary>Diffuse light with a faint rim.</summary>
    Lit,

    /// <summary>Full colour whatever the light: flames, sparkles, glowing emitters.</summary>
    Glow,

    /// <summary>Painted on the sky: full colour and never lost in the fog (the moon).</summary>
    Sky,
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

    /// <summary>The texture of a box's surface.</summary>
    public SurfacePattern Pattern { get; set; }

    /// <summary>
    /// A light edge along the silhouette, drawn more opaque than the surface so a translucent
    /// figure reads on every background (the ghost), or null.
    /// </summary>
    public Color? RimColor { get; set; }

    /// <summary>
    /// A band of flat colour round the shape's silhouette, <see cref="SilhouetteWidth"/> wide, so it
    /// stands out from whatever lies behind it (keys and doors), or null.
    /// </summary>
    public Color? Silhouette { get; set; }

    /// <summary>
    /// A second band just inside the <see cref="Silhouette"/>, taking over half its width (a light edge within a
    /// dark one: whatever lies behind, one of the two stands out from it), or null.
    /// </summary>
    public Color? SilhouetteInner { get; set; }

    /// <summary>Width of the <see cref="Silhouette"/> band, in the shape's local units.</summary>
    public float SilhouetteWidth { get; set; } = 0.12f;

    /// <summary>Boxes close by that shade this one softly where they meet it (at most four are used).</summary>
    public IReadOnlyList<WorldBox> Occluders { get; set; } = [];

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

/// <summary>
/// The scene's sunlight: a direction (the object's forward), a colour, the ambient share, and a
/// soft fill from the sky on the side away from the sun so no face goes black.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.FromHex("#FFF4E0");

    /// <summary>Light that reaches every surface, in [0, 1].</summary>
    public float Ambient { get; set; } = 0.35f;

    /// <summary>Colour of the sky's fill light, which comes from above and opposite the sun.</summary>
    public Color FillColor { get; set; } = Color.FromHex("#CFE6FF");

    /// <summary>Strength of the fill light, in [0, 1].</summary>
    public float FillStrength { get; set; } = 0.3f;

    /// <summary>How strongly the scene's point lights shine (0 by day: the hero's lamp is for the night).</summary>
    public float PointLights { get; set; }

    /// <summary>The light of the scene: the most recently enabled one.</summary>
    public static DirectionalLight? Main => Runtime.Current.Lights.LastOrDefault();

    /// <inheritdoc/>
    protected internal override void OnEnable() => Runtime.Current.Lights.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Runtime.Current.Lights.Remove(this);
}

/// <summary>A small warm light around its object (the hero's lamp at night); its strength follows the scene's light.</summary>
public sealed class PointLight : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.FromHex("#FFD9A0");

    /// <summary>Distance at which the light has faded out, units.</summary>
    public float Range { get; set; } = 12f;

    /// <summary>Light at the centre, before the scene's point-light strength.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Centre of the light relative to the object.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The enabled point lights, oldest first.</summary>
    public static ListView<PointLight> All => new(Runtime.Current.PointLights);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Runtime.Current.PointLights.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Runtime.Current.PointLights.Remove(this);
}

/// <summary>One primitive of a <see cref="MeshBatch"/>, placed in the batch object's local space.</summary>
/// <param name="Shape">Which primitive.</param>
/// <param name="Local">The matrix from the primitive's unit mesh to the batch object's space.</param>
/// <param name="Color">Its colour.</param>
public readonly record struct MeshPiece(MeshShape Shape, Matrix4x4 Local, Color Color);

/// <summary>
/// Many small lit shapes that never change, drawn together in one go (trees, rocks, clouds,
/// far islands). Change <see cref="Pieces"/> by assigning a new list.
/// </summary>
public sealed class MeshBatch : Component
{
    private IReadOnlyList<MeshPiece> _pieces = [];

    /// <summary>The shapes of the batch.</summary>
    public IReadOnlyList<MeshPiece> Pieces
    {
        get => _pieces;
        set
        {
            _pieces = value;
            Version++;
        }
    }

    /// <summary>Goes up whenever the pieces are replaced, so a backend knows to build them again.</summary>
    public int Version { get; private set; }

    /// <summary>The matrix from the batch's space to world space.</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;
}
