/*
 * Builds, in code, the hero, the effects and remains of its deaths, and the level objects it runs
 * into. Register ties each template name to a private factory method; a factory makes a root
 * object, hangs colliders, shapes and effects on it, and ends by wiring a behaviour to the parts
 * it must drive. Some factories load other templates by name, the spawn point the hero and the
 * hero its two deaths, so Register has to run before a level is built. Keys and doors share
 * KeyColors, indexed by the number of the DoorKeyType, so a key and its door match.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Bonuses;
using Sources.Entities.Door;
using Sources.Entities.Mumo;
using Sources.Entities.Redirector;
using Sources.UI.Skins;

using static Sources.Content.Parts;

namespace Sources.Entities;

/// <summary>Templates of the hero, its deaths and the level objects it meets.</summary>
public static class EntityTemplates
{
    /// <summary>The colour of each door key and door, in key-type order.</summary>
    public static readonly Color[] KeyColors =
    [
        Color.FromHex("#E53935"), Color.FromHex("#1E88E5"), Color.FromHex("#43A047"),
        Color.FromHex("#D81B60"), Color.FromHex("#00ACC1"), Color.FromHex("#FB8C00"),
    ];

    /// <summary>
    /// Hands over factories, not finished objects, so the order of these registrations doesn't
    /// matter even where one template loads another. Factories that take TemplateArgs read settings
    /// from the level line; those behind a discard build the same object whatever the line says.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(new Template("Entities/Mumo", _ => Hero()));
        Resources.RegisterTemplate(new Template("Entities/MumoDeadBody", _ => DeadBody()));
        Resources.RegisterTemplate(new Template("Entities/MumoBurn", _ => Burn()));
        Resources.RegisterTemplate(new Template(LevelTemplates.SpawnPoint, a => SpawnPoint(a, checkPoint: false)));
        Resources.RegisterTemplate(new Template(LevelTemplates.CheckPoint, a => SpawnPoint(a, checkPoint: true)));
        Resources.RegisterTemplate(new Template(LevelTemplates.ReDirector, ReDirector));
        Resources.RegisterTemplate(new Template(LevelTemplates.Diamond, _ => Diamond()));
        Resources.RegisterTemplate(new Template(LevelTemplates.Key, Key));
        Resources.RegisterTemplate(new Template(LevelTemplates.ChestKey, _ => ChestKey()));
        Resources.RegisterTemplate(new Template(LevelTemplates.Door, Door));
        Resources.RegisterTemplate(new Template(LevelTemplates.Chest, _ => Chest()));
    }

    /// <summary>
    /// Builds the playable hero. Radius and height come from HeroModel, as do the drawn parts, so
    /// the mover's size and the model are changed in one place.
    /// </summary>
    private static SceneObject Hero()
    {
        var root = new SceneObject("Mumo");
        var mover = root.AddComponent<CharacterMover>();
        mover.Radius = HeroModel.Radius;
        mover.Height = HeroModel.Height;
        mover.StepOffset = 0.6f;
        var parts = HeroModel.Build(root);
        var animator = HeroModel.AddAnimator(root, parts);
        var skin = HeroModel.AddSkin(root, parts);
        root.AddComponent(new DropShadow { Radius = 1.3f });
        // The hero's lamp: it only shines where the level's light asks for it (at night).
        root.AddComponent(new PointLight { Offset = new Vector3(0, 2.5f, -1f), Range = 16f, Intensity = 1.1f });
        // PositiveX is only the direction the hero is built with; the level's own direction is
        // read by SpawnPoint. Both death templates are looked up by name here, and the
        // null-forgiving marks assume that they are registered.
        root.AddComponent<MumoBehaviour>().Wire(animator, parts.Body, DirectionMapping.PositiveX,
            Resources.LoadTemplate("Entities/MumoDeadBody")!, Resources.LoadTemplate("Entities/MumoBurn")!, skin);
        return root;
    }

    /// <summary>
    /// The broken hero: its shell in two halves, its feet, its eyes and its accessory, loose
    /// pieces that fly on and roll, dressed in the hero's skin.
    /// </summary>
    private static SceneObject DeadBody()
    {
        var root = new SceneObject("MumoDeadBody");
        var bodies = new List<RigidBody>();
        var skinParts = new List<SkinPart>();
        // Makes one loose piece and records it in the two lists that are wired at the end. A null
        // skinPart gives a bare body, which the caller must draw itself; keep narrows the skin's
        // part along x only.
        RigidBody Piece(Vector3 at, Vector3 size, string? skinPart, float keep = 1f)
        {
            var piece = Child(root, "Piece", at);
            var body = piece.AddComponent<RigidBody>();
            // The body is a tenth smaller than the piece. For the shell halves 1.3 becomes 1.17,
            // so with middles at -0.6 and 0.6 they end at -0.015 and 0.015: they start 0.03 apart,
            // where at full size they would overlap by 0.1.
            body.Size = size * 0.9f;
            bodies.Add(body);
            if (skinPart is not null)
            {
                // The skin's part hangs under a holder that shows only the piece's share of it.
                var holder = Child(piece.Transform, skinPart, Vector3.Zero);
                holder.Transform.LocalScale = new Vector3(keep, 1f, 1f);
                // The same part name may be listed more than once: both halves add "Shell" and
                // both feet add "Foot", each with a holder of its own.
                skinParts.Add(new SkinPart(skinPart, holder.Transform));
            }
            return body;
        }
        // Each half keeps half the shell's width, its middle moved out to the half's side.
        Piece(new Vector3(-0.6f, 2.0f, 0), new Vector3(1.3f, 2.3f, 2.3f), "Shell", 0.6f);
        Piece(new Vector3(0.6f, 2.0f, 0), new Vector3(1.3f, 2.3f, 2.3f), "Shell", 0.6f);
        Piece(new Vector3(-0.65f, 0.35f, 0.1f), new Vector3(0.8f, 0.55f, 1.1f), "Foot");
        Piece(new Vector3(0.65f, 0.35f, 0.1f), new Vector3(0.8f, 0.55f, 1.1f), "Foot");
        foreach (var side in new[] { -0.45f, 0.45f })
        {
            // Eyes have no skin part, so they are drawn here as white spheres and look the same in
            // every skin.
            var eye = Piece(new Vector3(side, 2.5f, 1.1f), new Vector3(0.6f, 0.6f, 0.6f), null);
            Shape(eye.SceneObject, MeshShape.Sphere, new Vector3(0.6f, 0.6f, 0.6f), Vector3.Zero, Color.White);
        }
        Piece(new Vector3(0, 1.65f + HeroModel.AccessoryHeight, 0), new Vector3(1.2f, 0.6f, 1.2f), "Accessory");
        // Wiring comes after the last Piece call because the spreads copy the lists as they stand:
        // seven bodies, but only five skin parts, as the eyes add none. A piece made below this
        // line would be left out.
        root.AddComponent<MumoDeadBodyBehaviour>().Wire([.. bodies]);
        root.AddComponent<SkinnableBehaviour>().Wire(HeroModel.SkinsRoot, [.. skinParts], SkinNames.Mumo);
        return root;
    }

    /// <summary>
    /// Builds the burning death: flames and the behaviour that runs them, with no body or collider
    /// of its own.
    /// </summary>
    private static SceneObject Burn()
    {
        var root = new SceneObject("MumoBurn");
        Effects.Flames(root);
        root.AddComponent<MumoBurnBehaviour>();
        return root;
    }

    /// <summary>A spawn point: a volume the hero runs through, an appearing effect, and for a checkpoint its flag.</summary>
    private static SceneObject SpawnPoint(TemplateArgs a, bool checkPoint)
    {
        var root = new SceneObject(checkPoint ? "CheckPoint" : "SpawnPoint");
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Width serves for both x and z, so the volume is equally deep for a run along either
        // axis. Its centre is raised by half the height, which puts its bottom at the object's
        // origin.
        volume.Size = new Vector3(MumoRespawnBehaviour.Width, MumoRespawnBehaviour.Height, MumoRespawnBehaviour.Width);
        volume.Center = new Vector3(0, MumoRespawnBehaviour.Height / 2f, 0);
        var glow = Child(root, "Appear", Vector3.Zero);
        var appear = Effects.Sparkles(glow, Palette.Gold);
        appear.EmissionRate = 80f;
        appear.StartSpeed = 4f;
        appear.Direction = Vector3.UnitY;
        appear.Spread = 0.2f;
        appear.ShapeSize = new Vector3(2.4f, 0.2f, 2.4f);
        var spawn = root.AddComponent<MumoRespawnBehaviour>();
        spawn.checkPoint = checkPoint;
        // The direction falls back to PositiveX when the line sets none, the same default RunPath
        // uses to draw the hero's line in the editor; change both together.
        spawn.Wire(Resources.LoadTemplate("Entities/Mumo")!, a.Enum("direction", DirectionMapping.PositiveX));
        if (checkPoint)
        {
            // The post stands 2.2 to the side on z. Its cylinder is 5 high and centred at 2.5, so
            // it rises from the ground; the flag, 1 high at 4.3, hangs from 3.8 to 4.8, just under
            // the top.
            var post = Child(root, "Post", new Vector3(0, 0, 2.2f));
            Shape(post, MeshShape.Cylinder, new Vector3(0.25f, 5f, 0.25f), new Vector3(0, 2.5f, 0), Palette.Steel);
            var flag = Child(post.Transform, "Flag", new Vector3(0, 4.3f, 0));
            Shape(flag, MeshShape.Box, new Vector3(1.6f, 1.0f, 0.1f), new Vector3(0.85f, 0, 0), Palette.Gold);
            // Set only for a checkpoint; a plain spawn point leaves checkFlag unset.
            spawn.checkFlag = flag;
        }
        return root;
    }

    /// <summary>
    /// Builds a corner that turns the hero onto the other axis.
    /// </summary>
    private static SceneObject ReDirector(TemplateArgs a)
    {
        var root = new SceneObject("ReDirector");
        var r = root.AddComponent<ReDirectorBehaviour>();
        // Both flags are read, but a turn needs just one: as RunPath follows it, a hero running
        // along x turns by negativeZ and one running along z by negativeX. False means the
        // positive way. RunPath reads these attributes by the same names, so a rename has to reach
        // it too.
        r.negativeX = a.Bool("negativeX", false);
        r.negativeZ = a.Bool("negativeZ", false);
        r.Height = a.Float("height", TemplateSizes.ReDirectorHeight);
        // A faint square on the ground marks the corner.
        Shape(root, MeshShape.Box, new Vector3(ReDirectorBehaviour.Size, 0.06f, ReDirectorBehaviour.Size), new Vector3(0, 0.03f, 0), Palette.Gold.WithAlpha(0.35f), SurfaceStyle.Glow);
        return root;
    }

    /// <summary>
    /// Builds a diamond from two cones set base to base. The visible part hangs under View, which
    /// is all that WireView receives, so the trigger, shadow and light stay on the root.
    /// </summary>
    private static SceneObject Diamond()
    {
        var root = new SceneObject("Diamond");
        Trigger(root, TemplateSizes.Pickup, Vector3.Zero);
        var view = Child(root, "View", Vector3.Zero);
        Shape(view, MeshShape.Cone, new Vector3(1.3f, 0.55f, 1.3f), new Vector3(0, 0.28f, 0), Palette.Diamond);
        var lower = Shape(view, MeshShape.Cone, new Vector3(1.3f, 1.0f, 1.3f), new Vector3(0, -0.5f, 0), Palette.Diamond.Lerp(Palette.Navy, 0.15f));
        // Half a turn about x points the lower cone down. It fills y from -1 to 0 and the upper
        // one from about 0 to 0.55, so the wide ends meet at the origin.
        lower.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        root.AddComponent(new DropShadow { Radius = 0.7f });
        root.AddComponent(new PointLight { Color = Palette.Diamond, Range = 6f, Intensity = 0.9f });
        var sparkles = Child(root, "Sparkles", Vector3.Zero);
        Effects.Sparkles(sparkles, Palette.Diamond);
        sparkles.AddComponent<ParticlesAutoDestroy>();
        root.AddComponent<DiamondBehaviour>().WireView(view.Transform);
        return root;
    }

    /// <summary>
    /// Builds a door key of the colour the level line gives, red when it gives none.
    /// </summary>
    private static SceneObject Key(TemplateArgs a)
    {
        var keyType = a.Enum("color", DoorKeyType.Red);
        var root = new SceneObject("Key");
        Trigger(root, TemplateSizes.Pickup, Vector3.Zero);
        var view = Child(root, "View", Vector3.Zero);
        // A model is built for each colour and only the one whose index equals the key type is
        // shown: type 1 shows the second model, and its burst below takes the second colour. A new
        // DoorKeyType therefore needs a colour at the same position in KeyColors.
        for (var i = 0; i < KeyColors.Length; i++)
        {
            var model = Child(view.Transform, ((DoorKeyType)i).ToString(), Vector3.Zero);
            KeyShape(model, KeyColors[i], 1f, KeySymbols.Of((DoorKeyType)i));
            model.SetActive(i == (int)keyType);
        }
        root.AddComponent(new DropShadow { Radius = 0.7f });
        var burst = TakenEffect(root, KeyColors[(int)keyType]);
        view.AddComponent<MoodOutline>().GlowAtNight = true;
        var key = root.AddComponent<KeyBehaviour>();
        key.WireView(view.Transform);
        key.Wire(keyType, burst);
        return root;
    }

    /// <summary>
    /// Builds the key to the chest. It has a single look, 1.3 times the size of a door key, while
    /// its trigger keeps the common pickup size.
    /// </summary>
    private static SceneObject ChestKey()
    {
        var root = new SceneObject("ChestKey");
        Trigger(root, TemplateSizes.Pickup, Vector3.Zero);
        var view = Child(root, "View", Vector3.Zero);
        KeyShape(view, Palette.Gold, 1.3f, KeySymbol.Circle);
        view.AddComponent<MoodOutline>();
        root.AddComponent(new DropShadow { Radius = 0.8f });
        root.AddComponent(new PointLight { Color = Palette.Gold, Range = 7f, Intensity = 0.9f });
        var burst = TakenEffect(root, Palette.Gold);
        var key = root.AddComponent<ChestKeyBehaviour>();
        key.WireView(view.Transform);
        // The component is sure to be there, since TakenEffect adds it to the object it returns.
        key.Wire(burst.GetComponent<ParticlesAutoDestroy>()!);
        return root;
    }

    /// <summary>
    /// A door across an x run (rotate it 90 degrees for a z run): a coloured leaf hinged at one
    /// side, which swings away from the hero when it opens, set in a stone gate that stands well
    /// above the highest jump, so a closed door can't be jumped.
    /// </summary>
    private static SceneObject Door(TemplateArgs a)
    {
        // The doorway's measures come from the closing collider: y is its height and z its width,
        // since the door stands across x. The gate and leaf below are sized from these two, so
        // they follow a change to DoorBar.
        var height = TemplateSizes.DoorBar.Y;
        var width = TemplateSizes.DoorBar.Z;
        var keyType = a.Enum("color", DoorKeyType.Red);
        var root = new SceneObject("Door");
        var bar = root.AddComponent<BoxCollider>();
        bar.Size = TemplateSizes.DoorBar;
        bar.Center = new Vector3(0, height / 2f, 0);
        // The wall over the doorway stays when the leaf swings away.
        var wall = Child(root, "Gate", Vector3.Zero);
        // This collider is on the Gate child, apart from the root's bar that closes the doorway.
        // Its centre lies half its own height above the doorway, so its underside meets the top of
        // the opening.
        var lintel = wall.AddComponent<BoxCollider>();
        lintel.Size = TemplateSizes.DoorGate;
        lintel.Center = new Vector3(0, height + (TemplateSizes.DoorGate.Y / 2f), 0);
        foreach (var side in new[] { -1f, 1f })
        {
            // Each post is 0.8 wide and centred 0.4 beyond the doorway's edge, so its inner face
            // is flush with the opening.
            Shape(wall, MeshShape.Box, new Vector3(1.6f, TemplateSizes.DoorGateHeight + 0.6f, 0.8f), new Vector3(0, (TemplateSizes.DoorGateHeight + 0.6f) / 2f, side * ((width / 2f) + 0.4f)), Palette.Stone).Outline = true;
        }
        // Fills the gate from the top of the doorway to DoorGateHeight, which must be the greater
        // of the two for the slab to have a positive height.
        Shape(wall, MeshShape.Box, new Vector3(1.4f, TemplateSizes.DoorGateHeight - height, width), new Vector3(0, (TemplateSizes.DoorGateHeight + height) / 2f, 0), Palette.Stone).Outline = true;
        Shape(wall, MeshShape.Box, new Vector3(1.8f, 0.6f, width + 2.2f), new Vector3(0, TemplateSizes.DoorGateHeight + 0.3f, 0), Palette.Stone.Lerp(Color.White, 0.15f)).Outline = true;
        Shape(wall, MeshShape.Box, new Vector3(1.6f, 0.5f, width + 0.4f), new Vector3(0, height + 0.25f, 0), Palette.Stone.Lerp(Palette.Navy, 0.2f)).Outline = true;
        // The leaf runs along -z from its hinge: the door's +90 swing for a hero on the +x side
        // then turns it toward -x, away from the hero, and -90 the other way.
        var leaf = Child(root, "Leaf", new Vector3(0, 0, width / 2f));
        var views = new SceneObject[KeyColors.Length];
        var outline = leaf.AddComponent<MoodOutline>();
        for (var i = 0; i < KeyColors.Length; i++)
        {
            var view = Child(leaf.Transform, ((DoorKeyType)i).ToString(), Vector3.Zero);
            // The box is centred half a width along -z from the hinge. With the hinge at +width /
            // 2, the closed leaf reaches from +width / 2 to -width / 2 and fills the doorway,
            // while turning the leaf's transform swings it about its edge.
            Shape(view, MeshShape.Box, new Vector3(0.6f, height, width), new Vector3(0, height / 2f, -width / 2f), KeyColors[i]).Outline = true;
            // The key's symbol on both faces of the leaf, pale on its colour, standing just clear of the face.
            foreach (var face in new[] { -1f, 1f })
            {
                // The leaf is 0.6 thick, so its faces lie at 0.3 and the symbol's middle at 0.36
                // is outside them. The quarter turn about y lays the symbol flat against the face,
                // which looks along x.
                KeySymbols.Add(view, KeySymbols.Of((DoorKeyType)i), new Vector3(face * 0.36f, height / 2f, -width / 2f), 2.4f, 0.1f, KeyColors[i].Lerp(Color.White, 0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
            }
            LeafBorder(view, height, width, outline);
            view.SetActive(i == (int)keyType);
            views[i] = view;
        }
        root.AddComponent<DoorBehaviour>().Wire(keyType, views, leaf.Transform);
        return root;
    }

    /// <summary>A two-band border round both faces of a door leaf, painted in the mood's outline colours.</summary>
    private static void LeafBorder(SceneObject view, float height, float width, MoodOutline outline)
    {
        // Strips are 0.64 deep against the leaf's 0.6, so each passes right through and shows 0.02
        // on both faces; four strips thus frame front and back at once.
        const float band = 0.1f;
        const float depth = 0.64f;
        foreach (var (inset, strips) in new[] { (0f, outline.Strips.Outer), (band, outline.Strips.Inner) })
        {
            // The inset shrinks the frame on every side, so the inner band starts where the outer
            // one ends: with band 0.1, the outer covers the last 0.1 before the edge and the inner
            // the 0.1 before that.
            var h = height - (2f * inset);
            var w = width - (2f * inset);
            var middle = new Vector3(0, height / 2f, -width / 2f);
            strips.Add(Shape(view, MeshShape.Box, new Vector3(depth, band, w), middle + new Vector3(0, (h - band) / 2f, 0), Color.Black));
            strips.Add(Shape(view, MeshShape.Box, new Vector3(depth, band, w), middle - new Vector3(0, (h - band) / 2f, 0), Color.Black));
            strips.Add(Shape(view, MeshShape.Box, new Vector3(depth, h, band), middle + new Vector3(0, 0, (w - band) / 2f), Color.Black));
            strips.Add(Shape(view, MeshShape.Box, new Vector3(depth, h, band), middle - new Vector3(0, 0, (w - band) / 2f), Color.Black));
        }
    }

    /// <summary>The goal chest: brown wood with gold bands, a lid that opens back, sparkles about it once open.</summary>
    private static SceneObject Chest()
    {
        var root = new SceneObject("Chest");
        var solid = root.AddComponent<BoxCollider>();
        // Not a trigger, so the chest is a solid obstacle. Its size comes from TemplateSizes,
        // while the drawn box has its own numbers; a change to one does not move the other.
        solid.Size = TemplateSizes.Chest;
        solid.Center = new Vector3(0, TemplateSizes.Chest.Y / 2f, 0);
        Shape(root, MeshShape.Box, new Vector3(3.2f, 1.8f, 2.4f), new Vector3(0, 0.9f, 0), Palette.Wood).Outline = true;
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            Shape(root, MeshShape.Box, new Vector3(0.3f, 1.85f, 2.45f), new Vector3(x, 0.9f, 0), Palette.Gold);
        }
        // The lid's origin is the hinge, at the box's top back edge (y 1.8, z -1.2). Its shapes
        // are pushed 1.2 or more toward +z, so that the closed lid covers the box and rotating the
        // origin lifts the front.
        var lid = Child(root, "Lid", new Vector3(0, 1.8f, -1.2f));
        Shape(lid, MeshShape.Box, new Vector3(3.2f, 0.8f, 2.4f), new Vector3(0, 0.4f, 1.2f), Palette.Wood.Lerp(Palette.Gold, 0.1f)).Outline = true;
        Shape(lid, MeshShape.Box, new Vector3(0.5f, 0.6f, 0.2f), new Vector3(0, 0.1f, 2.45f), Palette.Gold);
        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimationClip("open", 0.6f, loop: false, t =>
        {
            // Eases out: the lid starts fast and slows to -110 degrees. At t = 0.3, k is 0.5 and
            // the angle -110 * 0.75 = -82.5. The clamp holds the lid there if t runs past the end.
            // The divisor repeats the clip's length, so the two must change together.
            var k = MathF.Min(1f, t / 0.6f);
            lid.Transform.LocalEulerAngles = new Vector3(-110f * (1f - ((1f - k) * (1f - k))), 0, 0);
        }));
        var sparkles = Child(root, "Sparkles", new Vector3(0, 2.2f, 0));
        var fx = Effects.Sparkles(sparkles, Palette.Gold);
        fx.EmissionRate = 40f;
        fx.StartSpeed = 2.5f;
        fx.ShapeSize = new Vector3(3f, 1f, 2f);
        root.AddComponent<ChestGoalBehaviour>().Wire(sparkles);
        return root;
    }

    /// <summary>A key: its bow the shape of its symbol, the shaft and a tooth below.</summary>
    private static void KeyShape(SceneObject on, Color color, float scale, KeySymbol symbol)
    {
        // Sizes and offsets are both multiplied by scale, so the parts stay joined at any size. At
        // scale 1 the shaft runs from y -0.9 to 0.2, and the tooth sticks out to x 0.4 near its
        // lower end.
        KeySymbols.Add(on, symbol, new Vector3(0, 0.45f, 0) * scale, 0.95f * scale, 0.25f * scale, color, Quaternion.Identity);
        Shape(on, MeshShape.Box, new Vector3(0.22f, 1.1f, 0.22f) * scale, new Vector3(0, -0.35f, 0) * scale, color);
        Shape(on, MeshShape.Box, new Vector3(0.4f, 0.18f, 0.22f) * scale, new Vector3(0.2f, -0.75f, 0) * scale, color);
    }

    /// <summary>The effect that plays where a key was taken: hidden until then, removes itself when done.</summary>
    private static SceneObject TakenEffect(SceneObject root, Color color)
    {
        var fx = Child(root, "Taken", Vector3.Zero);
        Effects.Burst(fx, color);
        fx.AddComponent<ParticlesAutoDestroy>();
        // Hidden only after it is fully built; the key that owns it receives it through Wire.
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// Adds a box that senses the hero without blocking it; the diamond and both kinds of key use
    /// it to be picked up. The centre is relative to the object.
    /// </summary>
    private static void Trigger(SceneObject on, Vector3 size, Vector3 center)
    {
        var c = on.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = center;
    }


}
