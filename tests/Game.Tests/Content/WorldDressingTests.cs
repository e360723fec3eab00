/*
 * Checks that the scenery of a level neither blocks the view of the hero nor carries anything but
 * scenery components, and that it comes out the same on each build. The first two tests run once
 * per level named by Levels, the last on one fixed level. The view test plays the level with its
 * own input script and treats each decoration piece as a sphere that must stay clear of the line
 * from camera to hero.
 */
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

/// <summary>The world around the route is only a picture: it never hides the hero and never plays a part.</summary>
public class WorldDressingTests
{
    /// <summary>
    /// The bare file name serves both as the scene name and as the stem of the level's .inputs
    /// file, so a level without such a script fails the view test.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        using var host = TestGame.Start();
        return [.. GameContent.LevelPaths().Select(p => Path.GetFileNameWithoutExtension(p))];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Decoration_NeverStandsBetweenTheCameraAndTheHero(string scene)
    {
        using var host = TestGame.Start();
        var script = Resources.LoadText(GameContent.LevelFolder + scene + ".inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script, scene + ".inputs") };
        Assert.True(runner.Start(scene));
        runner.Run(1);
        // Spheres are collected once, after the first frame, and reused for the whole run. The
        // check for a non-empty list keeps the loop below from passing with nothing to compare.
        var decorations = Decorations(host.Runtime).ToList();
        Assert.NotEmpty(decorations);

        // Samples the view every tenth frame until the level is completed, or for at most 10800
        // frames.
        for (var frame = 0; frame < 60 * 180 && !runner.Completed; frame += 10)
        {
            runner.Run(10);
            var hero = host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).OfType<MumoBehaviour>().FirstOrDefault(h => !h.IsGone);
            if (hero is null || Camera.Main is not { } camera)
            {
                continue;
            }
            var eye = camera.Transform.Position;
            var body = hero.Transform.Position + new Vector3(0, HeroModel.Height / 2f, 0);
            foreach (var (centre, radius) in decorations)
            {
                Assert.True(DistanceToSegment(centre, eye, body) > radius, $"{scene}: a decoration at {centre} hides the hero at {body} (frame {frame})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void World_CarriesNoColliderAndNoGameComponent(string scene)
    {
        using var host = TestGame.Start();
        Assert.True(new LevelRunner(host).Start(scene));
        host.RunFrame();

        var world = Assert.Single(host.Runtime.Objects, o => o.GetComponent<WorldDressing>() is not null);
        var parts = world.GetComponentsInChildren<Component>(includeInactive: true);

        // Without a mesh batch among the parts, the type check below could pass on an almost empty
        // world.
        Assert.Contains(parts, c => c is MeshBatch);
        Assert.All(parts, c => Assert.True(c is MeshBatch or Drift or WorldDressing, $"{scene}: the world carries a {c.GetType().Name}"));
    }

    [Fact]
    public void TheSameSeed_DressesALevelTheSameWay()
    {
        // Each call builds the level in a fresh host and copies the pieces into a list before that
        // host is disposed. The comparison covers the order of the pieces as well as their values.
        List<MeshPiece> Dress()
        {
            using var host = TestGame.Start();
            Assert.True(new LevelRunner(host).Start("Level002"));
            host.RunFrame();
            return [.. host.Runtime.Objects.SelectMany(o => o.Components.OfType<MeshBatch>()).SelectMany(b => b.Pieces)];
        }

        var first = Dress();

        Assert.NotEmpty(first);
        Assert.Equal(first, Dress());
    }

    /// <summary>A sphere around each piece of the scattered decoration on the blocks.</summary>
    private static IEnumerable<(Vector3 Centre, float Radius)> Decorations(Runtime runtime) =>
        runtime.Objects
            .Where(o => o.Name == "Decor")
            .SelectMany(o => o.Components.OfType<MeshBatch>())
            .SelectMany(b => b.Pieces.Select(p => (Vector3.Transform(p.Local.Translation, b.WorldMatrix), Radius(p.Local))));

    /// <summary>
    /// The lengths of the first three rows are the scales along the local axes, and half the
    /// largest is the radius: scales of 2, 1 and 4 give 2.
    /// </summary>
    private static float Radius(Matrix4x4 m) =>
        0.5f * MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>
    /// Projects p onto the line and clamps t so the nearest point stays between the ends. With a at
    /// 0 and b at 10 on X, p = (12, 3, 0) gives t = 1.2, clamped to 1, and a distance of about
    /// 3.61. The ends must differ, or t becomes NaN.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
