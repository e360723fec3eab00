/*
 * Checks which stored run the server hands out when a scene is downloaded without an id. The tests
 * upload runs built by Replays.Make, ask through Download, and compare the exact bytes or read the
 * hash or player name back from them. Tests on the fixture's server share its store, so they keep
 * to different scene names; the ranking test starts its own server because it needs a pool of one.
 */
namespace Mumo.Server.Tests;

public sealed class OpponentChoiceTests(TestServer server) : IClassFixture<TestServer>
{
    public static TheoryData<string, RunFacts, RunFacts> BetterRuns() => new()
    {
        { "no deaths beats more diamonds and speed", new(0, 1, 99f), new(1, 9, 1f) },
        { "more diamonds beat speed", new(0, 5, 50f), new(0, 4, 10f) },
        { "then the shorter time", new(0, 5, 10f), new(0, 5, 11f) },
        { "one death is as bad as many", new(3, 5, 10f), new(1, 5, 11f) },
    };

    [Theory]
    [MemberData(nameof(BetterRuns))]
    public async Task Choice_WithAPoolOfOne_IsTheBestRun_WhateverTheUploadOrder(string rule, RunFacts better, RunFacts worse)
    {
        await using var single = new TestServer(new ServerLimits { OpponentPoolSize = 1, UploadBurst = 100 });
        await single.InitializeAsync();
        var scene = rule.Replace(' ', '_');
        // Scene "a" gets its better run first and scene "b" gets it last, so a choice by upload
        // order fails in one of them.
        var (betterA, betterB) = (better.Replay(scene + "a"), better.Replay(scene + "b"));
        await single.Upload(betterA);
        await single.Upload(worse.Replay(scene + "a"));
        await single.Upload(worse.Replay(scene + "b"));
        await single.Upload(betterB);

        Assert.Equal(Replays.Bytes(betterA), await Download(single, scene + "a"));
        Assert.Equal(Replays.Bytes(betterB), await Download(single, scene + "b"));
    }

    [Fact]
    public async Task Choice_IsAmongTheRunsOfTheLatestHashOnly()
    {
        await server.Upload(Replays.Make("Hashes", hash: "old", time: 1f, diamonds: 99));
        await server.Upload(Replays.Make("Hashes", hash: "new", time: 90f, diamonds: 1, deaths: 2));

        // The choice is random, so a single right answer could be luck.
        for (var i = 0; i < 10; i++)
        {
            var chosen = Sources.Replay.Data.ReplayReader.Read(await Download(server, "Hashes"), out _);
            Assert.Equal("new", chosen!.Hash);
        }
    }

    [Fact]
    public async Task Choice_IsRandomAmongTheBestTen_AndNeverBeyond()
    {
        // Only time and name differ: P0 takes 10 s and P10 takes 20 s, so P10 ranks eleventh, just
        // outside a pool of ten.
        for (var i = 0; i < 11; i++)
        {
            await server.Upload(Replays.Make("Pool", time: 10f + i, player: "P" + i));
        }

        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            seen.Add(Sources.Replay.Data.ReplayReader.Read(await Download(server, "Pool"), out _)!.PlayerName);
        }

        Assert.DoesNotContain("P10", seen);
        Assert.True(seen.Count > 1, "a restart should be able to bring another opponent");
    }

    [Fact]
    public async Task Choice_ForASceneWithoutRuns_Is404()
    {
        // With a run stored for another scene, the 404 is about the scene and not about an empty
        // store.
        await server.Upload(Replays.Make("Level000"));
        using var response = await server.Post("/download/Level999");
        Assert.Equal(404, (int)response.StatusCode);
    }

    private static async Task<byte[]> Download(TestServer on, string scene)
    {
        using var response = await on.Post("/download/" + scene);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    public sealed record RunFacts(int Deaths, int Diamonds, float Time)
    {
        public Sources.Replay.Data.ReplayData Replay(string scene) => Replays.Make(scene, time: Time, diamonds: Diamonds, deaths: Deaths);
    }
}
