using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Door;
using Sources.Entities.Mumo;
using Sources.Entities.Redirector;

namespace Sources.Content;

/// <summary>
/// A block's top as the world's scatter sees it: grassy or not, and how much to put on it.
/// </summary>
public sealed class BlockSurface : Component
{
    /// <summary>Whether the top is grass (stone tops stay bare).</summary>
    public bool Grassy { get; set; }

    /// <summary>Scales the scatter on this block (0 keeps it bare).</summary>
    public float Decor { get; set; } = 1f;
}

/// <summary>
/// Dresses a level once it stands, from a seed, so every level gets a world from one line: soft
/// shade where blocks meet, trees, bushes, rocks and flowers on grass tops behind the hero's line
/// (never between it and the camera), drifting clouds and far islands at several depths. The
/// runs are found from the spawn points and corners. Nothing it makes collides or plays a part.
/// </summary>
public sealed class WorldDressing : Component
{
    /// <summary>Decorations tried per square unit of grass top.</summary>
    private const float PerArea = 0.06f;

    /// <summary>Free room behind the hero's line before decoration starts, units.</summary>
    private const float LineClearance = 2.2f;

    /// <summary>How far past either end of a run its camera side stays clear (the camera sees about this far ahead), units.</summary>
    private const float RunMargin = 25f;

    /// <summary>Length given to a run with no corner after it and no chest on its line, units.</summary>
    private const float OpenRunLength = 140f;

    /// <summary>How close to a level object nothing is put, units.</summary>
    private const float ObjectClearance = 2.2f;

    /// <summary>How far a block's shade reaches onto its neighbours; matches the renderer's, units.</summary>
    private const float ShadeReach = 2f;

    /// <summary>Distance along a run between one row of islands and the next, units.</summary>
    private const float IslandSpacing = 60f;

    /// <summary>Most turns followed from one spawn point.</summary>
    private const int MaxTurns = 24;

    /// <summary>Share of each kind in the scatter, in <see cref="Scenery.Kind"/> order.</summary>
    private static readonly float[] _kindWeights = [0.2f, 0.1f, 0.25f, 0.12f, 0.33f];

    /// <summary>
    /// The three depths of far islands behind a run: distance, height below and size, each a range,
    /// and the most trees on one (the farthest are lost in the fog and need none).
    /// </summary>
    private static readonly (Vector2 Distance, Vector2 Below, Vector2 Size, int Trees)[] _islandRows =
    [
        (new(75, 105), new(12, 24), new(12, 20), 3),
        (new(130, 170), new(18, 34), new(16, 26), 2),
        (new(200, 240), new(24, 42), new(22, 32), 0),
    ];

    private readonly List<Run> _runs = [];
    private readonly List<Vector3> _keepOut = [];

    /// <summary>Seed of the scatter: the same seed dresses the level the same way.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Scales how much is scattered.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>One straight run of the route: where it starts, which way it goes, where the camera stands.</summary>
    private readonly record struct Run(Vector3 Start, Vector3 Direction, Vector3 CameraSide, float Length, bool Main);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var rng = new Random(Seed);
        var blocks = Runtime.Current.Objects
            .Where(o => o.GetComponent<BlockSurface>() is not null && o.GetComponent<MeshRenderer>() is not null)
            .Select(o => (Surface: o.GetComponent<BlockSurface>()!, Renderer: o.GetComponent<MeshRenderer>()!, Box: BoxOf(o.GetComponent<MeshRenderer>()!)))
            .ToList();
        FindRuns();
        FindKeepOut(blocks.Select(b => b.Renderer).ToHashSet());
        Shade(blocks.Select(b => (b.Renderer, b.Box)).ToList());
        foreach (var (surface, _, box) in blocks)
        {
            if (surface.Grassy && surface.Decor > 0f)
            {
                Scatter(box, surface.Decor * Density, rng);
            }
        }
        AddSky(rng);
    }

    /// <summary>Follows the route from every spawn point and checkpoint through its corners.</summary>
    private void FindRuns()
    {
        var corners = Runtime.Current.Objects.Select(o => o.GetComponent<ReDirectorBehaviour>()).OfType<ReDirectorBehaviour>().ToList();
        foreach (var spawn in Runtime.Current.Objects.Select(o => o.GetComponent<MumoRespawnBehaviour>()).OfType<MumoRespawnBehaviour>())
        {
            var at = spawn.Transform.Position;
            var mapping = spawn.Direction;
            var visited = new HashSet<ReDirectorBehaviour>();
            for (var turn = 0; turn <= MaxTurns; turn++)
            {
                var policy = DirectionFactory.Create(mapping);
                var d = policy.Direction;
                var c = policy.CamDirection;
                var from = at;
                var next = corners
                    .Where(r => !visited.Contains(r))
                    .Select(r => (Corner: r, Along: Flat(r.Transform.Position - from, d), Across: Flat(r.Transform.Position - from, c)))
                    .Where(r => r.Along > 0.5f && MathF.Abs(r.Across) < ReDirectorBehaviour.Size / 2f)
                    .OrderBy(r => r.Along)
                    .FirstOrDefault();
                if (next.Corner is null)
                {
                    _runs.Add(new Run(from, d, c, LastRunLength(from, d, c), !spawn.checkPoint));
                    break;
                }
                _runs.Add(new Run(from, d, c, next.Along, !spawn.checkPoint));
                visited.Add(next.Corner);
                at = next.Corner.Transform.Position;
                mapping = d.X != 0f ? next.Corner.ZMapping : next.Corner.XMapping;
            }
        }
    }

    /// <summary>A run with no corner after it goes on to the chest on its line, however far, or else a fixed length.</summary>
    private static float LastRunLength(Vector3 from, Vector3 direction, Vector3 cameraSide) =>
        Runtime.Current.Objects.Select(o => o.GetComponent<ChestGoalBehaviour>()).OfType<ChestGoalBehaviour>()
            .Select(chest => (Along: Flat(chest.Transform.Position - from, direction), Across: Flat(chest.Transform.Position - from, cameraSide)))
            .Where(chest => chest.Along > 0f && MathF.Abs(chest.Across) < ReDirectorBehaviour.Size / 2f)
            .Select(chest => MathF.Max(chest.Along, OpenRunLength))
            .DefaultIfEmpty(OpenRunLength)
            .Max();

    /// <summary>Every drawn part of the level's objects (not its blocks): decoration keeps away from them.</summary>
    private void FindKeepOut(HashSet<MeshRenderer> blockRenderers)
    {
        foreach (var o in Runtime.Current.Objects)
        {
            foreach (var r in o.Components.OfType<MeshRenderer>())
            {
                if (!blockRenderers.Contains(r))
                {
                    _keepOut.Add(r.Transform.TransformPoint(r.Offset));
                }
            }
        }
    }

    /// <summary>Gives each block the neighbours that shade it where they meet.</summary>
    private static void Shade(List<(MeshRenderer Renderer, WorldBox Box)> blocks)
    {
        foreach (var (renderer, box) in blocks)
        {
            renderer.Occluders = [.. blocks
                .Where(b => b.Renderer != renderer && box.Touches(b.Box, ShadeReach) && MathF.Abs(b.Box.Max.Y - box.Max.Y) > 0.05f)
                .Select(b => b.Box)
                .OrderByDescending(b => Overlap(box, b, ShadeReach))
                .Take(4)];
        }
    }

    private void Scatter(WorldBox box, float density, Random rng)
    {
        var size = box.Max - box.Min;
        const float inset = 0.5f;
        if (size.X < 2f * inset || size.Z < 2f * inset)
        {
            return;
        }
        var tries = (int)MathF.Round(size.X * size.Z * PerArea * density);
        var placed = new List<(Vector3 Foot, float Reach)>();
        var pieces = new List<MeshPiece>();
        for (var i = 0; i < tries; i++)
        {
            var kind = PickKind(rng);
            var scale = 0.8f + ((float)rng.NextDouble() * 0.5f);
            var reach = Scenery.Reach(kind) * scale;
            var foot = new Vector3(
                box.Min.X + inset + ((float)rng.NextDouble() * (size.X - (2f * inset))),
                box.Max.Y,
                box.Min.Z + inset + ((float)rng.NextDouble() * (size.Z - (2f * inset))));
            if (!BehindEveryRun(foot, reach) || NearObject(foot, reach) || Covered(foot) || placed.Any(p => Vector3.Distance(p.Foot, foot) < (p.Reach + reach) * 0.8f))
            {
                continue;
            }
            placed.Add((foot, reach));
            Scenery.Add(pieces, kind, foot, scale, rng);
        }
        AddBatch("Decor", Vector3.Zero, pieces);
    }

    /// <summary>Clouds drifting high behind the runs, and islands at three depths fading into the fog.</summary>
    private void AddSky(Random rng)
    {
        foreach (var run in _runs.Where(r => r.Main))
        {
            for (var along = 0f; along < run.Length; along += IslandSpacing)
            {
                foreach (var (distance, below, size, trees) in _islandRows)
                {
                    var at = run.Start + (run.Direction * (along + Between(rng, -15f, 15f))) - (run.CameraSide * Between(rng, distance.X, distance.Y)) - (Vector3.UnitY * Between(rng, below.X, below.Y));
                    var across = Between(rng, size.X, size.Y);
                    if (BehindEveryRun(at, across))
                    {
                        var pieces = new List<MeshPiece>();
                        Scenery.Island(pieces, Vector3.Zero, across, rng, trees);
                        AddBatch("Island", at, pieces);
                    }
                }
                var cloudAt = run.Start + (run.Direction * (along + Between(rng, 0f, 40f))) - (run.CameraSide * Between(rng, 45f, 150f)) + (Vector3.UnitY * Between(rng, 20f, 45f));
                var cloudSize = Between(rng, 9f, 18f);
                if (BehindEveryRun(cloudAt, cloudSize))
                {
                    var pieces = new List<MeshPiece>();
                    Scenery.Cloud(pieces, Vector3.Zero, cloudSize, rng);
                    var cloud = AddBatch("Cloud", cloudAt, pieces);
                    var drift = cloud.AddComponent<Drift>();
                    drift.Home = cloudAt;
                    drift.Direction = run.Direction;
                    drift.Phase = Between(rng, 0f, MathF.Tau);
                }
            }
        }
    }

    /// <summary>True when the spot is behind the hero's line of every run it lies beside, as the camera sees it.</summary>
    private bool BehindEveryRun(Vector3 p, float reach)
    {
        foreach (var run in _runs)
        {
            var along = Flat(p - run.Start, run.Direction);
            if (along < -RunMargin - reach || along > run.Length + RunMargin + reach)
            {
                continue;
            }
            if (Flat(p - run.Start, run.CameraSide) > -(LineClearance + reach))
            {
                return false;
            }
        }
        return true;
    }

    private bool NearObject(Vector3 foot, float reach)
    {
        var limit = ObjectClearance + reach;
        foreach (var k in _keepOut)
        {
            var dx = k.X - foot.X;
            var dz = k.Z - foot.Z;
            if ((dx * dx) + (dz * dz) < limit * limit && k.Y > foot.Y - 2f && k.Y < foot.Y + 12f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when something solid stands on the spot (a wall, a kerb, a chest).</summary>
    private static bool Covered(Vector3 foot) =>
        Physics.Raycast(foot + new Vector3(0, 40f, 0), -Vector3.UnitY, 40f, out var hit) && hit.Point.Y > foot.Y + 0.05f;

    private SceneObject AddBatch(string name, Vector3 at, List<MeshPiece> pieces)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, keepWorld: false);
        o.Transform.Position = at;
        o.AddComponent<MeshBatch>().Pieces = pieces;
        o.AddToScene();
        return o;
    }

    private static Scenery.Kind PickKind(Random rng)
    {
        var roll = (float)rng.NextDouble() * _kindWeights.Sum();
        for (var i = 0; i < _kindWeights.Length; i++)
        {
            roll -= _kindWeights[i];
            if (roll <= 0f)
            {
                return (Scenery.Kind)i;
            }
        }
        return Scenery.Kind.Flowers;
    }

    /// <summary>The world box a block's unit box fills.</summary>
    private static WorldBox BoxOf(MeshRenderer r)
    {
        var world = r.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return new WorldBox(min, max);
    }

    private static float Overlap(WorldBox a, WorldBox b, float margin)
    {
        var size = Vector3.Min(a.Max + new Vector3(margin), b.Max) - Vector3.Max(a.Min - new Vector3(margin), b.Min);
        return MathF.Max(size.X, 0f) * MathF.Max(size.Y, 0f) * MathF.Max(size.Z, 0f);
    }

    /// <summary>The horizontal part of <paramref name="v"/> along <paramref name="axis"/>.</summary>
    private static float Flat(Vector3 v, Vector3 axis) => (v.X * axis.X) + (v.Z * axis.Z);

    private static float Between(Random rng, float min, float max) => min + ((float)rng.NextDouble() * (max - min));
}

/// <summary>Sways a cloud slowly to and fro along a direction around its home.</summary>
public sealed class Drift : Component
{
    /// <summary>How far the cloud wanders either way, units.</summary>
    private const float Reach = 25f;

    /// <summary>Seconds of one wander there and back.</summary>
    private const float Period = 240f;

    public Vector3 Home { get; set; }

    public Vector3 Direction { get; set; } = Vector3.UnitX;

    public float Phase { get; set; }

    /// <inheritdoc/>
    protected override void OnFrame() =>
        Transform.Position = Home + (Direction * (MathF.Sin(Phase + (Time.TimeSinceStart * MathF.Tau / Period)) * Reach));
}
