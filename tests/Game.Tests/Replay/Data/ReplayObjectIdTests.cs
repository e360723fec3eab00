/*
 * Checks how create commands get their object ids: reading stored ones draws no new id, a new game
 * starts the count afresh, and parallel creation yields no duplicates. The count is shared state,
 * so the tests sit in a collection that does not run in parallel with others.
 */
using Sources.Replay.Data.Commands;
using static Mumo.Game.Tests.Replay.Data.ReplayFixtures;

namespace Mumo.Game.Tests.Replay.Data;

/// <summary>Tests that count object ids; nothing else may make create commands while they run.</summary>
[CollectionDefinition(nameof(ObjectIdCounter), DisableParallelization = true)]
public sealed class ObjectIdCounter;

[Collection(nameof(ObjectIdCounter))]
public class ReplayObjectIdTests
{
    [Fact]
    public void ReadingCreateCommands_KeepsTheStoredIds_AndLeavesTheIdCounter()
    {
        var replay = NewReplay();
        replay.AddFrame().AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoReplayView" });
        replay.AddFrame().AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoBurn" });
        replay.AddFrame().AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoBurn" });
        var bytes = Bytes(replay);
        // Making a command draws an id, so this one and the one made after the read bracket it. A
        // difference of exactly 1 shows that reading three create commands drew none.
        var before = new ReplayCreateObject().ObjectId;

        var data = Read(bytes, out var ok);
        var next = new ReplayCreateObject().ObjectId;

        Assert.True(ok);
        Assert.Equal(before + 1, next);
        var stored = Enumerable.Range(0, 3).Select(i => ((ReplayCreateObject)replay.GetFrame(i).GetCommand(0)).ObjectId);
        var read = Enumerable.Range(0, 3).Select(i => ((ReplayCreateObject)data.GetFrame(i).GetCommand(0)).ObjectId);
        Assert.Equal(stored, read);
    }

    [Fact]
    public void EveryGame_CountsItsOwnIds_SoTheSameRunRecordsTheSameIds()
    {
        int[] IdsOfOneGame()
        {
            using var host = new HeadlessHost();
            return [new ReplayCreateObject().ObjectId, new ReplayCreateObject().ObjectId];
        }

        var first = IdsOfOneGame();
        // Draws an extra id between the two games. If the count carried over, the second game's
        // ids would be shifted and the comparison below would fail.
        _ = new ReplayCreateObject();

        Assert.Equal(first, IdsOfOneGame());
        Assert.NotEqual(first[0], first[1]);
    }

    [Fact]
    public void CreateCommandsMadeOnManyThreads_AllGetDifferentIds()
    {
        const int Threads = 8;
        const int PerThread = 20_000;
        var ids = new int[Threads][];

        // Each worker fills only its own slot, so the array needs no lock. All 8 * 20,000 =
        // 160,000 ids must be distinct.
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            ids[t] = Enumerable.Range(0, PerThread).Select(_ => new ReplayCreateObject().ObjectId).ToArray());

        Assert.Equal(Threads * PerThread, ids.SelectMany(i => i).Distinct().Count());
    }
}
