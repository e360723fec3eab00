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

    /// <summary>
    /// The hero's lives in <paramref name="replay"/>, the first <paramref name="maxLives"/> of them,
    /// each thinned evenly to at most twice <paramref name="maxPoints"/> points (its first and last
    /// kept); empty when it never shows the hero. The work grows with the frames, never with what
    /// they claim.
    /// </summary>
    public static IReadOnlyList<ReplayLife> Lives(ReplayData replay, int maxLives = int.MaxValue, int maxPoints = int.MaxValue)
    {
        var lives = new List<ReplayLife>();
        Thinned? points = null;
        new HeroTrack().Walk(replay, e =>
        {
            switch (e.Kind)
            {
                case HeroEventKind.Appeared:
                    End(lives, points, died: false);
                    points = new Thinned(maxPoints);
                    break;
                case HeroEventKind.Stepped:
                    points?.Add(e.Position);
                    break;
                case HeroEventKind.Died:
                    End(lives, points, died: true);
                    points = null;
                    break;
            }
            return lives.Count < maxLives;
        });
        if (lives.Count < maxLives)
        {
            End(lives, points, died: false);
        }
        return lives;
    }

    // A hero gone before its first step never ran.
    private static void End(List<ReplayLife> lives, Thinned? points, bool died)
    {
        if (points?.Points() is { Count: > 0 } kept)
        {
            lives.Add(new ReplayLife(kept, died));
        }
    }

    // Every k-th point of a life, k doubling whenever twice the most are kept, and the last one.
    private sealed class Thinned(int most)
    {
        private readonly List<Vector3> _kept = [];
        private int _every = 1;
        private int _seen;
        private Vector3? _last;

        public void Add(Vector3 point)
        {
            if (_seen++ % _every == 0)
            {
                _kept.Add(point);
                if (most < int.MaxValue / 2 && _kept.Count >= 2 * most)
                {
                    for (var i = 0; i < _kept.Count / 2; i++)
                    {
                        _kept[i] = _kept[2 * i];
                    }
                    _kept.RemoveRange(_kept.Count / 2, _kept.Count - (_kept.Count / 2));
                    _every *= 2;
                }
                _last = null;
                return;
            }
            _last = point;
        }

        public List<Vector3> Points()
        {
            if (_last is { } last)
            {
                _kept.Add(last);
                _last = null;
            }
            return _kept;
        }
    }
}
