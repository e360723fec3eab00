using System.Numerics;
using Mumo.Engine;
using Sources.Content;

using static Sources.Content.Parts;

namespace Sources.Entities.Obstacles;

/// <summary>Templates of the hazards, the timed and flying platforms and the chains.</summary>
public static class ObstacleTemplates
{
    /// <summary>Longest phase or rest a cannon may be given, seconds.</summary>
    private const float MaxCannonTime = 60f;

    /// <summary>Shortest and longest timed platform, units.</summary>
    private const float MinPlatformSize = 2f;
    private const float MaxPlatformSize = 100f;

    /// <summary>Thickness and depth of a timed platform's top edge, units.</summary>
    private const float TimedFloorThickness = 0.35f;
    private const float TimedFloorDepth = 5.6f;

    /// <summary>Height of the spikes' deadly volume, units.</summary>
    private const float SpikesHeight = 1.2f;

    /// <summary>Depth of the spikes across the run axis, units.</summary>
    private const float SpikesDepth = 5f;

    /// <summary>Where a cannon's balls start, above its origin along its up axis, units.</summary>
    private const float MuzzleHeight = 3.4f;

    /// <summary>Edge of a fire ball's trigger box, units.</summary>
    private const float FireBallSize = 1f;

    /// <summary>Thickness of a flying platform, units.</summary>
    private const float FlyingPlatformThickness = TemplateSizes.FlyingPlatformThickness;

    /// <summary>Depth of a flying platform across the run axis, units.</summary>
    private const float FlyingPlatformDepth = TemplateSizes.FlyingPlatformDepth;

    public static void Register()
    {
        Resources.RegisterTemplate(new Template("Hazards/Spikes", Spikes));
        Resources.RegisterTemplate(new Template("Hazards/Fire", Fire));
        Resources.RegisterTemplate(new Template("Hazards/FireBall", _ => FireBall()));
        Resources.RegisterTemplate(new Template(LevelTemplates.Cannon, Cannon));
        Resources.RegisterTemplate(new Template(LevelTemplates.TimedPlatform, TimedPlatform));
        Resources.RegisterTemplate(new Template(LevelTemplates.FlyingPlatform, FlyingPlatform));
        Resources.RegisterTemplate(new Template("Chains/Link", _ => ChainLink()));
        Resources.RegisterTemplate(new Template(LevelTemplates.Chain, Chain));
    }

    /// <summary>A row of steel spikes with red tips along local X, <c>size</c> long, standing on the origin.</summary>
    private static SceneObject Spikes(TemplateArgs a)
    {
        var size = Positive(a, "size", 4f);
        var root = new SceneObject("Spikes");
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(size, SpikesHeight, SpikesDepth);
        volume.Center = new Vector3(0, SpikesHeight / 2f, 0);
        Shape(root, MeshShape.Box, new Vector3(size, 0.2f, SpikesDepth - 1f), new Vector3(0, 0.1f, 0), Palette.StoneDark);
        var count = Math.Max(1, (int)MathF.Round(size));
        var pitch = size / count;
        for (var i = 0; i < count; i++)
        {
            var x = (-size / 2f) + (pitch * (i + 0.5f));
            foreach (var z in new[] { -1.4f, 0f, 1.4f })
            {
                Shape(root, MeshShape.Cone, new Vector3(pitch * 0.85f, 1.5f, 0.9f), new Vector3(x, 0.95f, z), Palette.Steel);
                Shape(root, MeshShape.Cone, new Vector3(pitch * 0.3f, 0.45f, 0.32f), new Vector3(x, 1.49f, z), Palette.Danger);
            }
        }
        root.AddComponent<SpikesBehaviour>();
        return root;
    }

    /// <summary>A strip of flames along local X, <c>size</c> long, on a glowing bed.</summary>
    private static SceneObject Fire(TemplateArgs a)
    {
        var size = Positive(a, "size", 4f);
        var root = new SceneObject("Fire");
        Shape(root, MeshShape.Box, new Vector3(size, 0.15f, 3f), new Vector3(0, 0.075f, 0), Palette.FireOrange, SurfaceStyle.Glow);
        Effects.FireStrip(root);
        root.AddComponent<FireBehaviour>().size = size;
        return root;
    }

    /// <summary>A glowing ball with a trail; hidden until a cannon fires it.</summary>
    private static SceneObject FireBall()
    {
        var root = new SceneObject("FireBall");
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(FireBallSize);
        var core = Child(root, "Core", Vector3.Zero);
        Shape(core, MeshShape.Sphere, new Vector3(1.1f), Vector3.Zero, Palette.FireYellow, SurfaceStyle.Glow);
        Shape(core, MeshShape.Sphere, new Vector3(1.6f), Vector3.Zero, Palette.FireOrange.WithAlpha(0.45f), SurfaceStyle.Glow);
        Effects.FireTrail(root);
        var puff = Effects.FirePuff(Child(root, "Puff", Vector3.Zero));
        var ball = root.AddComponent<FireBallBehaviour>();
        ball.boxCollider = volume;
        ball.Wire(core, puff);
        return root;
    }

    /// <summary>
    /// A dark iron cannon on a mounting plate at its origin, its barrel along local Y: it fires that
    /// way, so <c>rot</c> aims it (0,0,90 fires towards -x, 0,0,-90 towards +x).
    /// </summary>
    private static SceneObject Cannon(TemplateArgs a)
    {
        var root = new SceneObject("Cannon");
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = TemplateSizes.Cannon;
        solid.Center = new Vector3(0, TemplateSizes.Cannon.Y / 2f, 0);
        Shape(root, MeshShape.Box, new Vector3(2.4f, 0.6f, 2.4f), new Vector3(0, 0.3f, 0), Palette.Iron).Outline = true;
        Shape(root, MeshShape.Cylinder, new Vector3(1.3f, 2.4f, 1.3f), new Vector3(0, 1.6f, 0), Palette.Iron.Lerp(Palette.Steel, 0.2f));
        Shape(root, MeshShape.Cylinder, new Vector3(1.7f, 0.45f, 1.7f), new Vector3(0, 2.6f, 0), Palette.Iron);
        Shape(root, MeshShape.Cylinder, new Vector3(0.8f, 0.05f, 0.8f), new Vector3(0, 2.84f, 0), Color.Black);
        var muzzle = Child(root, "Muzzle", new Vector3(0, MuzzleHeight, 0));
        var cannon = root.AddComponent<CannonBehaviour>();
        cannon.shotParticles = Effects.MuzzleGlow(muzzle);
        cannon.phaseTime = Ranged(a, "phaseTime", 0f, 0f, MaxCannonTime);
        cannon.shootTime = Ranged(a, "shootTime", 2f, 0f, MaxCannonTime);
        cannon.fireBallSpeed = Positive(a, "speed", 15f);
        cannon.fireDistance = Positive(a, "distance", 20f);
        cannon.fireBallProto = Resources.LoadTemplate("Hazards/FireBall")!;
        return root;
    }

    /// <summary>A timed platform of <c>size</c> along local X, its floor centred on the origin (top at +0.5).</summary>
    private static SceneObject TimedPlatform(TemplateArgs a)
    {
        var root = new SceneObject("TimedPlatform");
        var platform = root.AddComponent<PlatformBehaviour>();
        platform.phaseTime = NotNegative(a, "phaseTime", 0f);
        platform.activeTime = NotNegative(a, "activeTime", TimedPlatformFigures.ActiveTime);
        platform.inActiveTime = NotNegative(a, "inActiveTime", TimedPlatformFigures.InactiveTime);
        platform.additionalIntervals = [.. a.Pairs("intervals").Select(p => new PlatformInterval { active = p.A, inactive = p.B })];
        if (platform.additionalIntervals.Any(i => i.active < 0f || i.inactive < 0f))
        {
            throw a.Error("intervals must not be negative");
        }
        platform.size = Ranged(a, "size", TemplateSizes.TimedPlatformSize, MinPlatformSize, MaxPlatformSize);
        platform.particles = Effects.PlatformStream(root);
        var floor = Shape(root, MeshShape.Box, new Vector3(platform.size, TimedFloorThickness, TimedFloorDepth), new Vector3(0, 0.5f - (TimedFloorThickness / 2f), 0), Palette.PlatformBlue.Lerp(Palette.Diamond, 0.25f));
        floor.Outline = true;
        floor.Enabled = false;
        platform.floorView = floor;
        return root;
    }

    /// <summary>
    /// A light stone platform, <see cref="HFlyingPlatform.PlatformLength"/> long, its origin the centre
    /// of its top face, with a glowing emitter on either end.
    /// </summary>
    private static SceneObject FlyingPlatform(TemplateArgs a)
    {
        var root = new SceneObject("FlyingPlatform");
        var size = new Vector3(HFlyingPlatform.PlatformLength, FlyingPlatformThickness, FlyingPlatformDepth);
        var middle = new Vector3(0, -FlyingPlatformThickness / 2f, 0);
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = size;
        solid.Center = middle;
        var model = Shape(root, MeshShape.Box, size, middle, Palette.LightStone);
        model.Outline = true;
        var platform = root.AddComponent<HFlyingPlatform>();
        platform.rightEmitter = Emitter(root, "RightEmitter", 1f);
        platform.leftEmitter = Emitter(root, "LeftEmitter", -1f);
        platform.stepSize = Positive(a, "stepSize", FlyingPlatformFigures.StepSize);
        platform.stepPause = NotNegative(a, "stepPause", 1f);
        platform.numSteps = a.Float("numSteps", 1f);
        if (platform.numSteps < 1f)
        {
            throw a.Error($"numSteps={platform.numSteps} is less than 1");
        }
        platform.speed = Positive(a, "speed", FlyingPlatformFigures.Speed);
        return root;
    }

    /// <summary>A glowing nozzle at one end of a flying platform, blowing outwards.</summary>
    private static SceneObject Emitter(SceneObject platform, string name, float side)
    {
        var at = new Vector3(side * ((HFlyingPlatform.PlatformLength / 2f) + 0.15f), -FlyingPlatformThickness / 2f, 0);
        var emitter = Child(platform, name, at);
        var nozzle = Shape(emitter, MeshShape.Cylinder, new Vector3(0.9f, 0.3f, 0.9f), Vector3.Zero, Palette.Diamond, SurfaceStyle.Glow);
        nozzle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Effects.EmitterJet(emitter, side);
        return emitter;
    }

    /// <summary>One link of a chain, four units tall: a round link seen face on through one seen edge on, in dark metal.</summary>
    private static SceneObject ChainLink()
    {
        var root = new SceneObject("ChainLink");
        var size = new Vector3(1.1f, 2.5f, 0.3f);
        Shape(root, MeshShape.Link, size, new Vector3(0, 1.1f, 0), Palette.Iron.Lerp(Palette.Steel, 0.15f));
        Shape(root, MeshShape.Link, size, new Vector3(0, 3.05f, 0), Palette.Iron.Lerp(Palette.Steel, 0.3f)).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        return root;
    }

    /// <summary>A chain of <c>height</c> links hanging up from its origin.</summary>
    private static SceneObject Chain(TemplateArgs a)
    {
        var root = new SceneObject("Chain");
        root.AddComponent<ChainBehaviour>().Wire(Positive(a, "height", 1f), Resources.LoadTemplate("Chains/Link")!);
        return root;
    }

    private static float Positive(TemplateArgs a, string key, float fallback)
    {
        var v = a.Float(key, fallback);
        return v > 0f ? v : throw a.Error($"{key}={v} is not greater than 0");
    }

    private static float NotNegative(TemplateArgs a, string key, float fallback)
    {
        var v = a.Float(key, fallback);
        return v >= 0f ? v : throw a.Error($"{key}={v} is negative");
    }

    private static float Ranged(TemplateArgs a, string key, float fallback, float min, float max)
    {
        var v = a.Float(key, fallback);
        return MathUtils.InRange(v, min, max) ? v : throw a.Error($"{key}={v} is not between {min} and {max}");
    }

}
