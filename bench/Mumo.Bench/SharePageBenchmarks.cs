using BenchmarkDotNet.Attributes;
using Mumo.Server;
using Sources.Content;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Bench;

/// <summary>
/// Drawing a run's route for its page: a normal run (three lives over a few thousand steps)
/// against a file that holds 50,000 one-step lives in its first frame; and the same runs drawn
/// as the link preview's PNG (the normal run zig-zags over the picture's whole height, the most
/// pixels a line can touch).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SharePageBenchmarks
{
    private ReplayData _normal = null!;
    private ReplayData _countlessLives = null!;

    [GlobalSetup]
    public void Setup()
    {
        _normal = new ReplayData();
        for (var life = 0; life < HeroFigures.Lives; life++)
        {
            var hero = new ReplayCreateObject { PrefabName = HeroTrack.HeroView };
            _normal.AddFrame().AddCommand(hero);
            for (var i = 0; i < 2_000; i++)
            {
                _normal.AddFrame().AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(new(i * 0.3f, i % 7, 0), default, default) });
            }
            _normal.AddFrame().AddCommand(new ReplayDestroyObject { ObjectId = hero.ObjectId });
        }
        _countlessLives = new ReplayData();
        var frame = _countlessLives.AddFrame();
        for (var i = 0; i < 50_000; i++)
        {
            var hero = new ReplayCreateObject { PrefabName = HeroTrack.HeroView };
            frame.AddCommand(hero);
            frame.AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(new(i, 1, 0), default, default) });
            frame.AddCommand(new ReplayDestroyObject { ObjectId = hero.ObjectId });
        }
    }

    [Benchmark(Baseline = true)]
    public int NormalRun() => Route(_normal).Length;

    [Benchmark]
    public int CountlessLives() => Route(_countlessLives).Length;

    [Benchmark]
    public int NormalRunPreview() => Preview(_normal).Length;

    [Benchmark]
    public int CountlessLivesPreview() => Preview(_countlessLives).Length;

    private static string Route(ReplayData run) => RouteDrawing.Svg(ReplayRoute.Lives(run, HeroFigures.Lives, RouteDrawing.MaxPointsPerLife));

    private static byte[] Preview(ReplayData run) => RouteDrawing.Png(ReplayRoute.Lives(run, HeroFigures.Lives, RouteDrawing.MaxPointsPerLife));
}
