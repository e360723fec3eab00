/*
 * Composes stylised plants, rocks, clouds and islands out of coloured primitive shapes, each
 * appended to a piece list that the caller owns. There are two ways in: the registered templates
 * build one item at the origin from a seed argument, while WorldDressing calls Add, Cloud and
 * Island directly with its own list and Random. The class keeps no changing state, so the look
 * depends only on the arguments and the random stream. Adding, dropping or reordering a draw
 * therefore changes what is built after it, even for an unchanged seed.
 */
using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>
/// The decoration around the route: trees, bushes, rocks, flowers, clouds and far islands, built
/// as pieces of a <see cref="MeshBatch"/> so many of them draw in one go. Nothing here collides.
/// </summary>
public static class Scenery
{
    /// <summary>The kinds of decoration scattered over a grass top.</summary>
    public enum Kind
    {
        /// <summary>
        /// Order and names both matter: WorldDressing casts an index of its weight table to this
        /// enum, and Register turns each name into a template name such as "Props/Tree".
        /// </summary>
        Tree,
        Pine,
        Bush,
        Rock,
        Flowers,
    }

    private static readonly Color _trunk = Color.FromHex("#7A5234");
    /// <summary>
    /// Add also blends the middle green into the upper tier of a pine, so at least two entries must
    /// remain.
    /// </summary>
    private static readonly Color[] _leaves = [Color.FromHex("#3F8F3F"), Color.FromHex("#4C9E47"), Color.FromHex("#5AAE4E")];
    private static readonly Color _pine = Color.FromHex("#2F7A4A");
    private static readonly Color _rock = Color.FromHex("#8F949A");
    private static readonly Color _cloud = Color.FromHex("#FFFFFF");

    // Soft flower colours, none of them a key's, a diamond's or a hazard's.
    private static readonly Color[] _flowers = [Color.FromHex("#F7F3EE"), Color.FromHex("#F2B5CF"), Color.FromHex("#C7B5EC"), Color.FromHex("#FFF1B0")];

    /// <summary>How far a decoration of this kind reaches around its foot, units.</summary>
    public static float Reach(Kind kind) => kind switch
    {
        Kind.Tree => 1.5f,
        Kind.Pine => 1.2f,
        Kind.Bush => 1.0f,
        Kind.Rock => 0.8f,
        _ => 0.6f,
    };

    public static void Register()
    {
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // The loop variable is new on each pass, so each template's lambda keeps its own kind.
            Resources.RegisterTemplate(new Template("Props/" + kind, a => Single(a, kind)));
        }
        Resources.RegisterTemplate(new Template("Props/Cloud", a => Batch("Cloud", a, (pieces, rng) => Cloud(pieces, Vector3.Zero, a.Float("size", 10f), rng))));
        Resources.RegisterTemplate(new Template("Props/Island", a => Batch("Island", a, (pieces, rng) => Island(pieces, Vector3.Zero, a.Float("size", 16f), rng, a.Int("trees", 3)))));
    }

    /// <summary>Adds one decoration of <paramref name="kind"/> standing at <paramref name="foot"/>, about <paramref name="scale"/> times its usual size.</summary>
    public static void Add(List<MeshPiece> pieces, Kind kind, Vector3 foot, float scale, Random rng)
    {
        // Drawn for every kind, though a pine has no use for it; moving it into the cases would
        // shift the random stream for whatever follows.
        var yaw = Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau);
        switch (kind)
        {
            case Kind.Tree:
                Piece(pieces, MeshShape.Cylinder, new Vector3(0.45f, 2.4f, 0.45f) * scale, foot + (new Vector3(0, 1.2f, 0) * scale), _trunk);
                // The trunk ends 2.4 above the foot and the main ball spans 2.0 to 4.4, so they
                // overlap and show no gap at any scale.
                var crown = foot + (new Vector3(0, 3.2f, 0) * scale);
                Piece(pieces, MeshShape.Sphere, new Vector3(2.8f, 2.4f, 2.8f) * scale, crown, Pick(_leaves, rng));
                Piece(pieces, MeshShape.Sphere, new Vector3(1.9f, 1.7f, 1.9f) * scale, crown + Vector3.Transform(new Vector3(0.7f, 0.9f, 0.2f) * scale, yaw), Pick(_leaves, rng));
                Piece(pieces, MeshShape.Sphere, new Vector3(1.6f, 1.4f, 1.6f) * scale, crown + Vector3.Transform(new Vector3(-0.8f, 0.3f, -0.3f) * scale, yaw), Pick(_leaves, rng));
                break;
            case Kind.Pine:
                Piece(pieces, MeshShape.Cylinder, new Vector3(0.4f, 1.4f, 0.4f) * scale, foot + (new Vector3(0, 0.7f, 0) * scale), _trunk);
                Piece(pieces, MeshShape.Cone, new Vector3(2.4f, 2.6f, 2.4f) * scale, foot + (new Vector3(0, 2.4f, 0) * scale), _pine);
                Piece(pieces, MeshShape.Cone, new Vector3(1.8f, 2.2f, 1.8f) * scale, foot + (new Vector3(0, 3.6f, 0) * scale), _pine.Lerp(_leaves[1], 0.3f));
                break;
            case Kind.Bush:
                Piece(pieces, MeshShape.Sphere, new Vector3(1.6f, 1.1f, 1.5f) * scale, foot + (new Vector3(0, 0.4f, 0) * scale), Pick(_leaves, rng));
                Piece(pieces, MeshShape.Sphere, new Vector3(1.1f, 0.9f, 1.1f) * scale, foot + Vector3.Transform(new Vector3(0.6f, 0.35f, 0.2f) * scale, yaw), Pick(_leaves, rng));
                break;
            case Kind.Rock:
                var rock = _rock.Lerp(Color.White, (float)rng.NextDouble() * 0.15f);
                // Centred 0.2 up but 0.8 tall, the stone sinks 0.2 into the ground. It is turned
                // itself because its width and depth differ; the smaller stone only has its
                // position turned around the foot.
                Piece(pieces, MeshShape.Sphere, new Vector3(1.3f, 0.8f, 1.0f) * scale, foot + (new Vector3(0, 0.2f, 0) * scale), rock, yaw);
                Piece(pieces, MeshShape.Sphere, new Vector3(0.7f, 0.5f, 0.6f) * scale, foot + Vector3.Transform(new Vector3(0.7f, 0.1f, 0.3f) * scale, yaw), rock.Lerp(Color.Black, 0.08f));
                break;
            case Kind.Flowers:
                var colour = Pick(_flowers, rng);
                for (var i = 0; i < 3; i++)
                {
                    // Yaw turns the whole patch; before that each flower lies within 0.6 times
                    // scale of the foot on either axis.
                    var at = foot + Vector3.Transform(new Vector3(((float)rng.NextDouble() - 0.5f) * 1.2f, 0.18f, ((float)rng.NextDouble() - 0.5f) * 1.2f) * scale, yaw);
                    Piece(pieces, MeshShape.Sphere, new Vector3(0.28f) * scale, at, colour);
                }
                break;
        }
    }

    /// <summary>A soft white cloud of a few flattened balls, about <paramref name="size"/> across.</summary>
    public static void Cloud(List<MeshPiece> pieces, Vector3 centre, float size, Random rng)
    {
        // Gives 4 to 6 balls, so the division by balls - 1 below can't be by zero.
        var balls = 4 + rng.Next(3);
        for (var i = 0; i < balls; i++)
        {
            // Runs from -0.5 at one end to 0.5 at the other.
            var k = (i / (float)(balls - 1)) - 0.5f;
            // A full width, not a radius: for size 10 an end ball is 3.5 to 4.5 wide, and one at
            // the exact middle 6 to 7.
            var r = size * (0.35f + (0.25f * (1f - MathF.Abs(k) * 2f)) + ((float)rng.NextDouble() * 0.1f));
            // The ends hang lower than the middle, by 1 unit for size 10, before the random lift
            // of up to 1.5.
            var at = centre + new Vector3(k * size * 0.9f, ((float)rng.NextDouble() * 0.15f * size) - (MathF.Abs(k) * 0.2f * size), ((float)rng.NextDouble() - 0.5f) * 0.3f * size);
            Piece(pieces, MeshShape.Sphere, new Vector3(r, r * 0.6f, r * 0.8f), at, _cloud);
        }
    }

    /// <summary>A floating island about <paramref name="size"/> across: a grass top over a rocky point, with up to <paramref name="maxTrees"/> trees.</summary>
    public static void Island(List<MeshPiece> pieces, Vector3 top, float size, Random rng, int maxTrees = 3)
    {
        var depth = size * (0.75f + ((float)rng.NextDouble() * 0.2f));
        // Half its thickness below top, so the grass surface lies exactly at top and trees can
        // stand there.
        Piece(pieces, MeshShape.Cylinder, new Vector3(size, 0.8f, depth), top - new Vector3(0, 0.4f, 0), Palette.Grass);
        Piece(pieces, MeshShape.Cylinder, new Vector3(size * 0.96f, 1.4f, depth * 0.96f), top - new Vector3(0, 1.5f, 0), Palette.Earth);
        // Flipped about X, then hung from the underside of the earth at 2.2 below top. For size 16
        // it is 5.6 high and centred 5 down, so it spans 2.2 to 7.8.
        var cone = Matrix4x4.CreateScale(size * 0.9f, size * 0.35f, depth * 0.9f) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(top - new Vector3(0, 2.2f + (size * 0.175f), 0));
        pieces.Add(new MeshPiece(MeshShape.Cone, cone, Palette.Earth.Lerp(Palette.StoneDark, 0.35f)));
        // The upper bound of Next is exclusive, hence the + 1; a maximum of 0 gives no trees.
        var trees = rng.Next(maxTrees + 1);
        for (var i = 0; i < trees; i++)
        {
            // At most 0.3 of the width and depth from the centre, so even the corner of that
            // range, about 0.42 out, stays on the round top of radius 0.5.
            var at = top + new Vector3(((float)rng.NextDouble() - 0.5f) * size * 0.6f, 0, ((float)rng.NextDouble() - 0.5f) * depth * 0.6f);
            Add(pieces, rng.Next(2) == 0 ? Kind.Tree : Kind.Pine, at, 0.9f + (float)rng.NextDouble() * 0.5f, rng);
        }
    }

    /// <summary>One decoration placed by hand, <c>scale</c> times its usual size.</summary>
    private static SceneObject Single(TemplateArgs a, Kind kind) =>
        Batch(kind.ToString(), a, (pieces, rng) => Add(pieces, kind, Vector3.Zero, a.Float("size", 1f), rng));

    /// <summary>
    /// Without a seed argument the seed is 1, so two props with the same arguments look identical
    /// until one is given another seed.
    /// </summary>
    private static SceneObject Batch(string name, TemplateArgs a, Action<List<MeshPiece>, Random> build)
    {
        var o = new SceneObject(name);
        var pieces = new List<MeshPiece>();
        build(pieces, new Random(a.Int("seed", 1)));
        o.AddComponent<MeshBatch>().Pieces = pieces;
        return o;
    }

    /// <summary>
    /// Scale comes first, so a piece is stretched along its own axes, then turned, then moved;
    /// another order would skew it or shift its place.
    /// </summary>
    private static void Piece(List<MeshPiece> pieces, MeshShape shape, Vector3 size, Vector3 at, Color color, Matrix4x4? turn = null) =>
        pieces.Add(new MeshPiece(shape, Matrix4x4.CreateScale(size) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at), color));

    private static Color Pick(Color[] colors, Random rng) => colors[rng.Next(colors.Length)];
}
