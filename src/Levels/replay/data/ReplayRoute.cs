using System.Numerics;

namespace Sources.Replay.Data;

/// <summary>One life of the recorded hero: where it appeared, where it went step by step, and whether it died.</summary>
/// <param name="Points">The hero's positions, one per recorded step, from its first step on.</param>
/// <param name="Died">True when this life ended in a death (the hero's view was destroyed).</param>
public sealed record ReplayLife(IReadOnlyList<Vector3> Points, bool Died);

/// <summary>
/// The route of the recorded hero through a replay: its lives in order, read from the hero's view
/// objects (created at every start and respawn, moved every step, destroyed at every death).
/// </summary>
public static class ReplayRoute
{
    /// <summary>The template the recorder names for the hero's view.</summary>
    public const string HeroView = HeroTrack.HeroView;

    /// <summary>The hero's lives in <paramref name="replay"/>; empty when it never shows the hero.</summary>
    public static IReadOnlyList<ReplayLife> Lives(ReplayData replay)
    {
        var lives = new List<ReplayLife>();
        List<Vector3>? points = null;
        new HeroTrack().ReadOn(replay, e =>
        {
            switch (e.Kind)
            {
                case HeroEventKind.Appeared:
                    End(lives, points, died: false);
                    points = [];
                    break;
                case HeroEventKind.Stepped:
                    points!.Add(e.Position);
                    break;
                case HeroEventKind.Died:
                    End(lives, points, died: true);
                    points = null;
                    break;
            }
        });
        End(lives, points, died: false);
        return lives;
    }

    // A hero gone before its first step never ran.
    private static void End(List<ReplayLife> lives, List<Vector3>? points, bool died)
    {
        if (points is { Count: > 0 })
        {
            lives.Add(new ReplayLife(points, died));
        }
    }
}
