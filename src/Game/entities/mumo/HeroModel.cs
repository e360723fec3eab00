using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI.Skins;

namespace Sources.Entities.Mumo;

/// <summary>
/// The hero's figure, shared by the hero and its ghost: a round, slightly squashed body, two
/// large eyes facing where it runs, short feet that swing, and the four animations.
/// </summary>
public static class HeroModel
{
    /// <summary>Height of the hero's capsule, units.</summary>
    public const float Height = TemplateSizes.HeroHeight;

    /// <summary>Radius of the hero's capsule, units.</summary>
    public const float Radius = TemplateSizes.HeroRadius;

    /// <summary>Seconds of one walk cycle: two footsteps.</summary>
    public const float StepCycle = 0.4f;

    /// <summary>The parts an animation moves, and the slots a skin dresses.</summary>
    public sealed record Parts(Transform Body, Transform Torso, Transform LeftFoot, Transform RightFoot, Transform Eyes, SkinPart[] Skin);

    /// <summary>Where the skins' part templates live: Skins/&lt;skin&gt;/&lt;skin&gt;&lt;part&gt;.</summary>
    public const string SkinsRoot = "Skins";

    /// <summary>Height of the accessory's slot above the torso's middle: the top of the head.</summary>
    public const float AccessoryHeight = 0.95f;

    /// <summary>
    /// Builds the figure under <paramref name="root"/>: the body (the part that turns), the eyes
    /// and the animated parts, with empty slots for the skin's shell, feet and accessory; a
    /// <see cref="SkinnableBehaviour"/> over <see cref="Parts.Skin"/> dresses it.
    /// </summary>
    public static Parts Build(SceneObject root)
    {
        var body = Child(root.Transform, "Body", Vector3.Zero);
        var torso = Child(body, "Torso", new Vector3(0, 1.65f, 0));
        var shell = Child(torso, "Shell", Vector3.Zero);
        var eyes = Child(torso, "Eyes", new Vector3(0, 0.4f, 0.76f));
        foreach (var side in new[] { -0.36f, 0.36f })
        {
            Shape(eyes, MeshShape.Sphere, new Vector3(0.58f, 0.76f, 0.42f), new Vector3(side, 0, 0), Color.White);
            Shape(eyes, MeshShape.Sphere, new Vector3(0.3f, 0.4f, 0.26f), new Vector3(side, -0.02f, 0.16f), Palette.Navy);
            Shape(eyes, MeshShape.Sphere, new Vector3(0.1f, 0.12f, 0.08f), new Vector3(side + 0.07f, 0.1f, 0.28f), Color.White);
        }
        var accessory = Child(torso, "Accessory", new Vector3(0, AccessoryHeight, 0));
        var left = Child(body, "LeftFoot", new Vector3(-0.5f, 0.3f, 0.1f));
        var right = Child(body, "RightFoot", new Vector3(0.5f, 0.3f, 0.1f));
        SkinPart[] skin = [new("Shell", shell), new("Foot", left), new("Foot", right), new("Accessory", accessory)];
        return new Parts(body, torso, left, right, eyes, skin);
    }

    /// <summary>The skin switcher over the figure's slots, wearing <paramref name="skinName"/> from its first frame.</summary>
    public static SkinnableBehaviour AddSkin(SceneObject root, Parts parts, string skinName = "")
    {
        var skin = root.AddComponent<SkinnableBehaviour>();
        skin.Wire(SkinsRoot, parts.Skin, skinName);
        return skin;
    }

    /// <summary>The shell of a skin: the round, slightly squashed body in the skin's colour, with rosy cheeks under the eyes.</summary>
    public static SceneObject Shell(Color color)
    {
        var o = new SceneObject("Shell");
        Shape(o.Transform, MeshShape.Sphere, new Vector3(BodyWidth, 2.15f, 1.95f), Vector3.Zero, color);
        // Rosy cheeks under the eyes read the facing from the side.
        foreach (var side in new[] { -0.62f, 0.62f })
        {
            Shape(o.Transform, MeshShape.Sphere, new Vector3(0.4f, 0.26f, 0.16f), new Vector3(side, -0.15f, 0.74f), Color.FromHex("#FF8A80"));
        }
        return o;
    }

    /// <summary>One foot of a skin.</summary>
    public static SceneObject Foot(Color color)
    {
        var o = new SceneObject("Foot");
        Shape(o.Transform, MeshShape.Sphere, new Vector3(0.7f, 0.55f, 1.0f), Vector3.Zero, color);
        return o;
    }

    /// <summary>Width of the body: as wide as the capsule, so the face never sinks into a wall.</summary>
    private const float BodyWidth = Radius * 2f;

    /// <summary>The animator with "idle", "walk", "jump" and "climb"; the walk calls OnAnimationStep at each footstep.</summary>
    public static Animator AddAnimator(SceneObject root, Parts parts)
    {
        var animator = root.AddComponent<Animator>();
        var torsoHome = parts.Torso.LocalPosition;
        var leftHome = parts.LeftFoot.LocalPosition;
        var rightHome = parts.RightFoot.LocalPosition;

        void Pose(float squash, float lift, float leftSwing, float rightSwing, float leftLift, float rightLift)
        {
            parts.Torso.LocalScale = new Vector3(1f + (squash * 0.5f), 1f - squash, 1f + (squash * 0.5f));
            parts.Torso.LocalPosition = torsoHome + new Vector3(0, lift, 0);
            parts.LeftFoot.LocalPosition = leftHome + new Vector3(0, leftLift, leftSwing);
            parts.RightFoot.LocalPosition = rightHome + new Vector3(0, rightLift, rightSwing);
        }

        animator.AddState(new AnimationClip("idle", 1.6f, loop: true, t =>
        {
            var breath = MathF.Sin(t / 1.6f * MathF.Tau);
            Pose(0.04f * breath, 0.05f * breath, 0, 0, 0, 0);
        }));
        animator.AddState(new AnimationClip("walk", StepCycle, loop: true, t =>
        {
            var phase = t / StepCycle * MathF.Tau;
            var swing = MathF.Sin(phase) * 0.55f;
            var bob = MathF.Abs(MathF.Cos(phase));
            Pose(-0.03f + (0.06f * bob), 0.18f * bob, swing, -swing, MathF.Max(0, MathF.Cos(phase)) * 0.25f, MathF.Max(0, -MathF.Cos(phase)) * 0.25f);
        }).AddEvent(0f, "OnAnimationStep").AddEvent(StepCycle / 2f, "OnAnimationStep"));
        animator.AddState(new AnimationClip("jump", 0.3f, loop: false, t =>
        {
            var k = MathF.Min(1f, t / 0.15f);
            Pose(-0.12f * k, 0.1f * k, 0.25f * k, -0.15f * k, 0.35f * k, 0.2f * k);
        }));
        animator.AddState(new AnimationClip("climb", 0.6f, loop: true, t =>
        {
            var phase = t / 0.6f * MathF.Tau;
            Pose(0.02f, 0.1f * MathF.Sin(phase), 0.3f, 0.3f, 0.45f + (0.35f * MathF.Sin(phase)), 0.45f - (0.35f * MathF.Sin(phase)));
        }));
        return animator;
    }


    private static Transform Child(Transform parent, string name, Vector3 at) => Content.Parts.Child(parent, name, at).Transform;

    private static void Shape(Transform on, MeshShape shape, Vector3 size, Vector3 offset, Color color) =>
        Content.Parts.Shape(on.SceneObject, shape, size, offset, color);
}
