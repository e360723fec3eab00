using System.Diagnostics;
using System.Numerics;
using System.Text;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server;

/// <summary>
/// Before the server starts answering, it does once what the first upload would otherwise pay
/// for: reading the level facts, reading and checking a run, and the store's look-ups. Nothing is
/// stored, counted or logged as a request.
/// </summary>
internal sealed partial class WarmUp(IReplayStore store, LevelHashes levels, ILogger<WarmUp> log)
{
    private const string Level = "Level000";

    public async Task RunAsync()
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            var bytes = Bytes(Run(levels.Of(Level) ?? ""));
            var run = ReplayReader.Read(bytes, out _)!;
            PlayerNames.IsValid(run.PlayerName);
            RunCheck.Check(run, LevelFacts.Find(run.Scene, run.Hash));
            await store.DescribeAsync(Level, 0).ConfigureAwait(false);
            await store.BestAsync(Level, ReplayEndpoints.TopRunCount).ConfigureAwait(false);
            await store.ChooseAsync(Level).ConfigureAwait(false);
            Done(log, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        catch (StoreUnavailableException e)
        {
            // The store comes back on its own; its first requests are slower, that's all.
            Failed(log, e.Message);
        }
    }

    // A short run of the level, as the game records one.
    private static ReplayData Run(string hash)
    {
        var run = new ReplayData { Scene = Level, Hash = hash, PlayerName = "WarmUp", FixedDeltaTime = 0.02f, PassingTime = 0.1f };
        var hero = new ReplayCreateObject { PrefabName = RunCheck.HeroTemplate };
        for (var i = 0; i < 5; i++)
        {
            var frame = run.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(hero);
            }
            frame.AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(new Vector3(i * 0.1f, 0, 0), Quaternion.Identity, Vector3.One) });
        }
        return run;
    }

    private static byte[] Bytes(ReplayData run)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            run.Serialize(writer);
        }
        return stream.ToArray();
    }

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Warmed up in {Milliseconds:0} ms")]
    private static partial void Done(ILogger logger, double milliseconds);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "Warm-up left off: {Reason}")]
    private static partial void Failed(ILogger logger, string reason);
}
