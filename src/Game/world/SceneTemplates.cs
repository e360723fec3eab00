using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>Templates of the scenery: blocks, the sun, the camera, plain shapes.</summary>
public static class SceneTemplates
{
    public static void Register()
    {
        Resources.RegisterTemplate(new Template(LevelTemplates.Ground, a => Block(a, "Ground", Palette.Earth, Palette.Grass, SurfacePattern.Ground)));
        Resources.RegisterTemplate(new Template(LevelTemplates.Stone, a => Block(a, "Stone", Palette.Stone, null, SurfacePattern.Stone)));
        Resources.RegisterTemplate(new Template("Props/Shape", Shape));
        Resources.RegisterTemplate(new Template("Scene/Sun", Sun));
        Resources.RegisterTemplate(new Template("Scene/FixedCamera", FixedCamera));
        Resources.RegisterTemplate(new Template("Scene/Camera", FollowCamera));
        Resources.RegisterTemplate(new Template("Scene/World", World));
        Scenery.Register();
    }

    /// <summary>
    /// A solid block whose origin is the centre of its top face, so pos names where one stands;
    /// <c>decor</c> scales how much the world's scatter puts on its top (0 keeps it bare).
    /// </summary>
    private static SceneObject Block(TemplateArgs a, string name, Color sides, Color? top, SurfacePattern pattern)
    {
        var size = a.Vector("size", TemplateSizes.Block);
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Box;
        r.Size = size;
        r.Offset = new Vector3(0, -size.Y / 2, 0);
        r.Color = sides;
        r.TopColor = top;
        r.Outline = true;
        r.Pattern = pattern;
        var solid = o.AddComponent<BoxCollider>();
        solid.Size = size;
        solid.Center = r.Offset;
        var surface = o.AddComponent<BlockSurface>();
        surface.Grassy = top.HasValue;
        surface.Decor = a.Float("decor", 1f);
        if (surface.Decor < 0f)
        {
            throw a.Error($"decor={surface.Decor} is negative");
        }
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

    /// <summary>The level's light and sky, set by its <c>mood</c> (the time of day).</summary>
    private static SceneObject Sun(TemplateArgs a)
    {
        var o = new SceneObject("Sun");
        var mood = a.Enum("mood", Mood.Noon);
        var look = MoodLook.Of(mood);
        var light = o.AddComponent<DirectionalLight>();
        light.Color = look.Sun;
        light.Ambient = a.Float("ambient", look.Ambient);
        light.FillColor = look.Fill;
        light.FillStrength = look.FillStrength;
        light.PointLights = look.Lamps;
        o.Transform.LocalEulerAngles = look.SunAngles;
        var sky = o.AddComponent<SkyMood>();
        sky.Mood = mood;
        sky.Look = look;
        return o;
    }

    /// <summary>The world around the route, scattered from <c>seed</c>; <c>density</c> scales the scatter.</summary>
    private static SceneObject World(TemplateArgs a)
    {
        var o = new SceneObject("World");
        var world = o.AddComponent<WorldDressing>();
        world.Seed = a.Int("seed", 1);
        world.Density = a.Float("density", 1f);
        if (world.Density < 0f)
        {
            throw a.Error($"density={world.Density} is negative");
        }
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
