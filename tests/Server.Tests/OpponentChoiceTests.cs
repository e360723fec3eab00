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
        await single.Upload(better.Replay(scene + "a"));
        await single.Upload(worse.Replay(scene + "a"));
        await single.Upload(worse.Replay(scene + "b"));
        await single.Upload(better.Replay(scene + "b"));

        Assert.Equal(Replays.Bytes(better.Replay(scene + "a")), await Download(single, scene + "a"));
        Assert.Equal(Replays.Bytes(better.Replay(scene + "b")), await Download(single, scene + "b"));
    }

    [Fact]
    public async Task Choice_IsAmongTheRunsOfTheLatestHashOnly()
    {
        await server.Upload(Replays.Make("Hashes", hash: "old", time: 1f, diamonds: 99));
        await server.Upload(Replays.Make("Hashes", hash: "new", time: 90f, diamonds: 1, deaths: 2));

        for (var i = 0; i < 10; i++)
        {
            var chosen = Sources.Replay.Data.ReplayReader.Read(await Download(server, "Hashes"), out _);
            Assert.Equal("new", chosen!.Hash);
        }
    }

    [Fact]
    public async Task Choice_IsRandomAmongTheBestTen_AndNeverBeyond()
    {
        for (var i = 0; i < 11; i++)
        {
            await server.Upload(Replays.Make("Pool", time: 10f + i, player: "P" + i), from: $"127.0.1.{i + 1}");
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
    public async Task Choice_GivesOneUploaderOnePlace_HoweverManyBetterRunsItSends()
    {
        await using var two = new TestServer(new ServerLimits { OpponentPoolSize = 2, UploadBurst = 100 });
        await two.InitializeAsync();
        for (var i = 0; i < 10; i++)
        {
            await two.Upload(Replays.Make("Crowded", time: 10f + i, player: "Flood" + i), from: "127.0.2.1");
        }
        await two.Upload(Replays.Make("Crowded", time: 50f, player: "Other"), from: "127.0.2.2");

        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            seen.Add(Sources.Replay.Data.ReplayReader.Read(await Download(two, "Crowded"), out _)!.PlayerName);
        }

        Assert.Equal(["Flood0", "Other"], seen.Order());
    }

    public static TheoryData<string, string[], string> HashCases() => new()
    {
        // Uploads in order, each "player:hash" from an address of its own; "build" is this build's hash of the level.
        { "Level001", ["Real:build", "Junk:junk"], "Real" },
        { "Level002", ["Old:old", "Junk:junk"], "Junk" },
        { "DevScene001", ["Junk:junk", "Real:build", "Newer:junk2"], "Real" },
    };

    [Theory]
    [MemberData(nameof(HashCases))]
    public async Task Choice_IsAmongTheRunsOfThisBuildsLevel_ElseOfTheLatestHash(string scene, string[] uploads, string chosen)
    {
        var buildHash = LevelHashes.OfThisBuild().Of(scene)!;
        for (var i = 0; i < uploads.Length; i++)
        {
            var (player, hash) = (uploads[i].Split(':')[0], uploads[i].Split(':')[1]);
            await server.Upload(Replays.Make(scene, hash == "build" ? buildHash : hash, time: 10f + i, player: player), from: $"127.0.3.{i + 1}");
        }

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(chosen, Sources.Replay.Data.ReplayReader.Read(await Download(server, scene), out _)!.PlayerName);
        }
    }

    [Fact]
    public async Task Choice_ForASceneWithoutRuns_Is404()
    {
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
