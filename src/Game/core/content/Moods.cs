using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>The time of day a level is played in; groups of levels share one.</summary>
public enum Mood
{
    Morning,
    Noon,
    Sunset,
    Night,
}

/// <summary>The light and sky of a mood.</summary>
/// <param name="SunAngles">Where the sun shines from, Euler degrees.</param>
/// <param name="Sun">Colour of the sunlight (the moon's at night).</param>
/// <param name="Ambient">Light that reaches every surface.</param>
/// <param name="Fill">Colour of the sky's fill light.</param>
/// <param name="FillStrength">Strength of the fill light.</param>
/// <param name="Lamps">Strength of the point lights (the hero's lamp, the pickups' glow).</param>
/// <param name="SkyTop">Sky colour at the top of the screen.</param>
/// <param name="Horizon">Sky colour at the horizon, also the fog's.</param>
/// <param name="Disc">The sun's or moon's disc on the sky, or null when none shows.</param>
public sealed record MoodLook(Vector3 SunAngles, Color Sun, float Ambient, Color Fill, float FillStrength, float Lamps, Color SkyTop, Color Horizon, Color? Disc)
{
    public static MoodLook Of(Mood mood) => mood switch
    {
        Mood.Morning => new(new Vector3(30, 50, 0), Color.FromHex("#FFD9A8"), 0.4f, Color.FromHex("#B9CCF5"), 0.34f, 0f, Color.FromHex("#A9C6EC"), Color.FromHex("#FFD6B8"), null),
        Mood.Sunset => new(new Vector3(24, -35, 0), Color.FromHex("#FFB37A"), 0.36f, Color.FromHex("#A9A2F0"), 0.36f, 0.35f, Color.FromHex("#5E6DB3"), Color.FromHex("#FFB987"), Color.FromHex("#FFD79A")),
        Mood.Night => new(new Vector3(55, -25, 0), Color.FromHex("#7C92C8"), 0.22f, Color.FromHex("#5E74B8"), 0.4f, 1.1f, Color.FromHex("#0B1430"), Color.FromHex("#2B3B6A"), Color.FromHex("#F4F1DC")),
        _ => new(new Vector3(50, 20, 0), Color.FromHex("#FFF4E0"), 0.35f, Color.FromHex("#CFE6FF"), 0.3f, 0f, Color.FromHex("#8EC9F5"), Color.FromHex("#FDEBD0"), null),
    };
}

/// <summary>
/// Bands every shape under its object with the mood's outline: by day a dark band with a light
/// one inside it (the dark reads on the sky, the light on the earth), at night moonlight; and
/// paints its <see cref="Strips"/> (a door leaf's border) the same way.
/// </summary>
public sealed class MoodOutline : Component
{
    /// <summary>Width of the band, in the shapes' local units.</summary>
    public const float Width = 0.2f;

    /// <summary>Whether the shapes also glow in their own colour at night, when the light leaves them dark (small pickups).</summary>
    public bool GlowAtNight { get; set; }

    /// <summary>Shapes painted in the outline's colours instead of banded: the outer ones, then the inner ones.</summary>
    public (List<MeshRenderer> Outer, List<MeshRenderer> Inner) Strips { get; } = ([], []);

    /// <summary>The outline's outer and inner colours in a mood.</summary>
    public static (Color Outer, Color Inner) ColorsOf(Mood mood) => mood == Mood.Night ? (Palette.Moonlight, Palette.Moonlight) : (Palette.Ink, Palette.Moonlight);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var mood = DirectionalLight.Main?.GetComponent<SkyMood>()?.Mood ?? Mood.Noon;
        var (outer, inner) = ColorsOf(mood);
        foreach (var (strips, color) in new[] { (Strips.Outer, outer), (Strips.Inner, inner) })
        {
            foreach (var strip in strips)
            {
                strip.Color = color;
                strip.Style = SurfaceStyle.Glow;
            }
        }
        if (Strips.Outer.Count > 0)
        {
            return;
        }
        foreach (var shape in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            shape.Silhouette = outer;
            shape.SilhouetteInner = inner;
            // A cone grown from its middle widens less along its slanted sides.
            shape.SilhouetteWidth = shape.Shape == MeshShape.Cone ? Width * 2.5f : Width;
            if (GlowAtNight && mood == Mood.Night)
            {
                shape.Style = SurfaceStyle.Glow;
            }
        }
    }
}

/// <summary>
/// Paints the mood's sky on the scene's camera once the level stands, and keeps the sun's or
/// moon's disc in a fixed place on the screen as the camera moves.
/// </summary>
public sealed class SkyMood : Component
{
    /// <summary>How far away the disc is drawn: inside the far clip, beyond everything else.</summary>
    private const float DiscDistance = 520f;

    /// <summary>Where on the screen the disc sits, along the camera's right, up and forward axes: the moon high on the right.</summary>
    private static readonly Vector3 _discPlace = new(0.5f, 0.24f, 1f);

    /// <summary>The sunset's sun sits low on the left.</summary>
    private static readonly Vector3 _lowDiscPlace = new(-0.5f, 0.02f, 1f);

    private Transform? _disc;

    public MoodLook Look { get; set; } = MoodLook.Of(Mood.Noon);

    public Mood Mood { get; set; }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (Camera.Main is { } camera)
        {
            camera.SkyTop = Look.SkyTop;
            camera.SkyHorizon = Look.Horizon;
        }
        if (Look.Disc is { } color)
        {
            var disc = new SceneObject("SkyDisc");
            var size = Mood == Mood.Sunset ? 60f : 34f;
            Parts.Shape(disc, MeshShape.Sphere, new Vector3(size), Vector3.Zero, color, SurfaceStyle.Sky);
            disc.AddToScene();
            _disc = disc.Transform;
            OnAfterFrame();
        }
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (_disc is null || Camera.Main is not { } camera)
        {
            return;
        }
        var place = Mood == Mood.Sunset ? _lowDiscPlace : _discPlace;
        // Fixed on the screen like the sky behind it: every block floats, so there is no horizon to keep it on.
        var t = camera.Transform;
        var direction = Vector3.Normalize((t.Forward * place.Z) + (t.Right * place.X) + (t.Up * place.Y));
        _disc.Position = t.Position + (direction * DiscDistance);
    }
}
