using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Mumo;

namespace Sources.UI.Skins;

/// <summary>
/// The five skins as part templates: each gives the hero's shell and feet its colours and adds
/// one accessory on top of the head ("Skins/Biker/BikerShell", "…/BikerFoot", "…/BikerAccessory").
/// Accessories are built around their slot at the top of the head; the eyes sit 0.55 below it
/// and 0.76 to the front.
/// </summary>
public static class SkinTemplates
{
    /// <summary>The parts every skin has.</summary>
    public static readonly string[] PartNames = ["Shell", "Foot", "Accessory"];

    private static readonly (string Id, Color Body, Color Feet, Func<SceneObject> Accessory)[] _looks =
    [
        (SkinNames.Mumo, Palette.Hero, Palette.Hero.Lerp(Palette.Earth, 0.45f), Sprout),
        (SkinNames.Tourist, Color.FromHex("#4DC3B4"), Color.FromHex("#F3E2B8"), SunHat),
        (SkinNames.Ghost, Color.FromHex("#F4F7FB"), Color.FromHex("#D5DCE6"), Wisp),
        (SkinNames.Biker, Color.FromHex("#5C6B78"), Color.FromHex("#2B2F36"), Helmet),
        (SkinNames.Bandit, Color.FromHex("#9C7BD6"), Color.FromHex("#4A3B63"), Mask),
    ];

    public static void Register()
    {
        foreach (var (id, body, feet, accessory) in _looks)
        {
            var folder = HeroModel.SkinsRoot + "/" + id + "/" + id;
            Resources.RegisterTemplate(new Template(folder + "Shell", _ => HeroModel.Shell(body)));
            Resources.RegisterTemplate(new Template(folder + "Foot", _ => HeroModel.Foot(feet)));
            Resources.RegisterTemplate(new Template(folder + "Accessory", _ => accessory()));
        }
    }

    /// <summary>The Mumo's own: a green sprout of two leaves.</summary>
    private static SceneObject Sprout()
    {
        var o = new SceneObject("Sprout");
        var green = Color.FromHex("#5FB84A");
        Parts.Shape(o, MeshShape.Cylinder, new Vector3(0.12f, 0.5f, 0.12f), new Vector3(0, 0.2f, 0), green.Lerp(Palette.Earth, 0.3f));
        Leaf(o, green, new Vector3(-0.22f, 0.48f, 0), 35f);
        Leaf(o, green.Lerp(Color.White, 0.15f), new Vector3(0.22f, 0.5f, 0), -35f);
        return o;
    }

    /// <summary>The tourist's straw sun hat with a red band.</summary>
    private static SceneObject SunHat()
    {
        var o = new SceneObject("SunHat");
        var straw = Color.FromHex("#F2D27A");
        Parts.Shape(o, MeshShape.Cylinder, new Vector3(3.0f, 0.1f, 3.0f), new Vector3(0, -0.12f, 0), straw);
        Parts.Shape(o, MeshShape.Sphere, new Vector3(1.55f, 1.1f, 1.5f), new Vector3(0, 0.05f, 0), straw.Lerp(Color.White, 0.1f));
        Parts.Shape(o, MeshShape.Cylinder, new Vector3(1.6f, 0.22f, 1.55f), new Vector3(0, -0.02f, 0), Color.FromHex("#E53935"));
        return o;
    }

    /// <summary>The ghost's wisp: a trailing tail streaming from the back of the head.</summary>
    private static SceneObject Wisp()
    {
        var o = new SceneObject("Wisp");
        var white = Color.FromHex("#EEF3FA");
        var tail = Parts.Shape(o, MeshShape.Cone, new Vector3(0.9f, 1.6f, 0.9f), new Vector3(0, -0.55f, -1.35f), white);
        tail.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -110f * MathF.PI / 180f);
        Parts.Shape(o, MeshShape.Sphere, new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0, -0.75f, -2.05f), white);
        return o;
    }

    /// <summary>The biker's red helmet with a dark visor over the brow.</summary>
    private static SceneObject Helmet()
    {
        var o = new SceneObject("Helmet");
        Parts.Shape(o, MeshShape.Sphere, new Vector3(2.25f, 1.35f, 2.15f), new Vector3(0, -0.25f, 0), Color.FromHex("#D6332F"));
        Parts.Shape(o, MeshShape.Sphere, new Vector3(1.6f, 0.36f, 0.5f), new Vector3(0, -0.3f, 0.8f), Color.FromHex("#22262D"));
        Parts.Shape(o, MeshShape.Sphere, new Vector3(0.4f, 1.39f, 2.19f), new Vector3(0, -0.25f, 0), Color.White);
        return o;
    }

    /// <summary>The bandit's black eye mask, knotted at the back.</summary>
    private static SceneObject Mask()
    {
        var o = new SceneObject("Mask");
        var black = Color.FromHex("#1E1E24");
        Parts.Shape(o, MeshShape.Sphere, new Vector3(2.1f, 0.68f, 1.9f), new Vector3(0, -0.52f, 0.04f), black);
        Parts.Shape(o, MeshShape.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, -0.5f, -1.0f), black);
        var band1 = Parts.Shape(o, MeshShape.Box, new Vector3(0.16f, 0.55f, 0.08f), new Vector3(-0.15f, -0.8f, -1.02f), black);
        band1.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var band2 = Parts.Shape(o, MeshShape.Box, new Vector3(0.16f, 0.55f, 0.08f), new Vector3(0.15f, -0.8f, -1.02f), black);
        band2.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        return o;
    }

    private static void Leaf(SceneObject on, Color color, Vector3 at, float tilt)
    {
        var leaf = Parts.Shape(on, MeshShape.Sphere, new Vector3(0.45f, 0.16f, 0.28f), at, color);
        leaf.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
    }
}
