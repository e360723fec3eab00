using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>Templates of the scenery: blocks, the sun, the camera, plain shapes.</summary>
public static class SceneTemplates
{
    public static void Register()
    {
        Resources.RegisterTemplate(new Template("Blocks/Ground", a => Block(a, "Ground", Palette.Earth, Palette.Grass)));
        Resources.RegisterTemplate(new Template("Blocks/Stone", a => Block(a, "Stone", Palette.Stone, null)));
        Resources.RegisterTemplate(new Template("Props/Shape", Shape));
        Resources.RegisterTemplate(new Template("Scene/Sun", Sun));
        Resources.RegisterTemplate(new Template("Scene/FixedCamera", FixedCamera));
        Resources.RegisterTemplate(new Template("Scene/Camera", FollowCamera));
    }

    /// <summary>A solid block whose origin is the centre of its top face, so pos names where one stands.</summary>
    private static SceneObject Block(TemplateArgs a, string name, Color sides, Color? top)
    {
        var size = a.Vector("size", new Vector3(10, 2, 6));
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Box;
        r.Size = size;
        r.Offset = new Vector3(0, -size.Y / 2, 0);
        r.Color = sides;
        r.TopColor = top;
        r.Outline = true;
        var solid = o.AddComponent<BoxCollider>();
        solid.Size = size;
        solid.Center = r.Offset;
        return o;
    }

    private static SceneObject Shape(TemplateArgs a)
    {
        var o = new SceneObject("Shape");
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = a.Enum("shape", MeshShape.Sphere);
        r.Size = a.Vector("size", Vector3.One);
        r.Color = Color.FromHex(a.String("color", "#FFFFFF"));
        return o;
    }

    private static SceneObject Sun(TemplateArgs a)
    {
        var o = new SceneObject("Sun");
        var light = o.AddComponent<DirectionalLight>();
        light.Ambient = a.Float("ambient", 0.35f);
        // Warm light from above and a little in front of the camera side.
        o.Transform.LocalEulerAngles = new Vector3(50, 20, 0);
        return o;
    }

    /// <summary>The level's camera, following the hero from the side.</summary>
    private static SceneObject FollowCamera(TemplateArgs a)
    {
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>().FieldOfView = a.Float("fov", 40f);
        o.AddComponent<Cameras.CameraBehaviour>();
        return o;
    }

    private static SceneObject FixedCamera(TemplateArgs a)
    {
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = a.Float("fov", 40f);
        var target = a.Vector("lookAt", Vector3.Zero);
        o.AddComponent<LookAtOnCreate>().Target = target;
        return o;
    }

    /// <summary>Turns a fixed camera toward its target once it stands in place.</summary>
    private sealed class LookAtOnCreate : Component
    {
        public Vector3 Target { get; set; }

        protected override void OnCreate() => Transform.LookAt(Target, Vector3.UnitY);
    }
}
