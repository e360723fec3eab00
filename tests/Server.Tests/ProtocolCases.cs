/*
 * Keeps the checks of the game's requests in one table, from a case's name to a function over
 * IStoreServers, so that the same checks run on each store. Build fills it once: first the cases
 * written out, then those generated from lists of actions, paths, bodies, ranking rules and
 * hashes. Names hands the keys to xUnit and Run looks one up again. Cases on the Shared server
 * meet rows left by others, so they compare with counts taken before or keep to their own scenes;
 * cases that need special limits or an empty store start a server and dispose it.
 */
using System.Globalization;
using System.Net.Http.Json;
using Sources.Replay.Data;

namespace Mumo.Server.Tests;

/// <summary>Servers of one store for the protocol cases: one shared by the cases, and new ones with limits of their own.</summary>
public interface IStoreServers
{
    /// <summary>The server the cases share; each case keeps to scenes of its own.</summary>
    TestServer Shared { get; }

    /// <summary>A new server on a new, empty store; the case disposes it.</summary>
    Task<TestServer> StartAsync(ServerLimits limits);
}

/// <summary>The game's requests as the game relies on them, one table of cases that every store must pass.</summary>
public static class ProtocolCases
{
    /// <summary>
    /// Names and Run read the same table, so each name handed out has its case; Run throws on a
    /// name that isn't in it.
    /// </summary>
    private static readonly Dictionary<string, Func<IStoreServers, Task>> _cases = Build();

    public static TheoryData<string> Names()
    {
        // Only the names go to xUnit: it can list strings as separate tests, which it couldn't do
        // with the functions.
        var names = new TheoryData<string>();
        foreach (var name in _cases.Keys)
        {
            names.Add(name);
        }
        return names;
    }

    public static Task Run(string name, IStoreServers servers) => _cases[name](servers);

    private static Dictionary<string, Func<IStoreServers, Task>> Build()
    {
        // Adding through the indexer replaces an entry of the same name without a word, so a new
        // case needs a name of its own or another one silently disappears. The generated names
        // carry their input for this reason.
        var cases = new Dictionary<string, Func<IStoreServers, Task>>(StringComparer.Ordinal)
        {
            ["greeting is answered 200"] = async s =>
            {
                using var response = await s.Shared.Post("/");
                Assert.Equal(200, (int)response.StatusCode);
            },
            ["a stat is counted per action and day"] = StatIsCounted,
            ["an upload is stored and its id downloads its exact bytes"] = UploadIsStored,
            ["concurrent uploads get distinct ids and keep their own bytes"] = ConcurrentUploads,
            ["a replay is kept compressed and downloads as it was uploaded"] = async s =>
            {
                var bytes = Replays.Bytes(Replays.Make("Level000", frames: 1500, player: "Packed"));
                var id = await s.Shared.Upload(ReplayReader.Read(bytes, out _)!);

                using var download = await s.Shared.Post($"/download/Level000/{id}");
                Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
                // At most a quarter of the uploaded size shows that the run was compressed; at
                // least 1 shows that something was stored.
                Assert.InRange(s.Shared.StoredBytes(id), 1, bytes.Length / 4);
            },
            ["with the latest runs limited, only the best of each uploader and the latest stay"] = OnlyRunsThatMatterStay,
            ["an upload whose hash holds a NUL is stored and chosen"] = async s =>
            {
                // PostgreSQL's text type can't hold a NUL character, so a store has to treat such
                // a hash with care, and still find the run again when it chooses one.
                var bytes = Replays.Bytes(Replays.Make("Nul", hash: "h\0", player: "Nul"));
                using (var upload = await s.Shared.Post("/upload/Nul", bytes))
                {
                    Assert.Equal(200, (int)upload.StatusCode);
                }
                Assert.Equal(bytes, await Chosen(s.Shared, "Nul"));
            },
            ["runs of a level the server doesn't know are kept, never picked or listed"] = UnknownLevel,
            ["a run of a version the server doesn't know is kept, never listed or picked"] = UnknownVersion,
            ["the choice is random among the best ten and never beyond"] = BestTen,
            ["one uploader holds one place however many better runs it sends"] = OnePlacePerUploader,
            ["a shared run's page shows its facts, and its level's page lists it"] = async s =>
            {
                await using var server = await s.StartAsync(new ServerLimits());
                var id = await server.Upload(Replays.Walk("Level005", LevelHashes.OfThisBuild().Of("Level005")!, "Ann", time: 172.5f));
                using var page = await server.Client.GetAsync($"/mumo/webgl/?level=Level005&replay={id}");
                var html = await page.Content.ReadAsStringAsync();
                Assert.Equal(200, (int)page.StatusCode);
                Assert.Contains("Beat <span class=\"name\">Ann</span>'s ghost", html, StringComparison.Ordinal);
                // 172.5 s is 2 minutes and 52.5 seconds, shown with three decimals.
                Assert.Contains("<dd>02:52.500</dd>", html, StringComparison.Ordinal);
                Assert.Contains($"replay={id}", await server.Client.GetStringAsync("/mumo/webgl/?level=Level005"), StringComparison.Ordinal);
                // The run exists, but in Level005: an id asked for under another level must not be
                // found.
                using var missing = await server.Client.GetAsync($"/mumo/webgl/?level=Level006&replay={id}");
                Assert.Equal(404, (int)missing.StatusCode);
            },
            ["the list of best runs is each uploader's best of the level's version, the ten best first"] = TopRuns,
            ["the list of best runs of a level without runs is empty"] = async s =>
            {
                await using var server = await s.StartAsync(new ServerLimits());
                using var response = await server.Post("/top/Level008");
                // A known level without runs is 200 with an empty array, unlike an unknown level,
                // which is 404.
                Assert.Equal(200, (int)response.StatusCode);
                Assert.Equal("[]", await response.Content.ReadAsStringAsync());
            },
            ["a run's rank counts the places above it, and lists four neighbours each side with their places"] = RankOfRuns,
            ["a list and a rank are written as the game reads them, field for field"] = RunAnswersOnTheWire,
            ["a rank of a run of another level, a version the server doesn't know or no run is 404"] = async s =>
            {
                var unknown = await s.Shared.Upload(Replays.Make("Ranked", hash: "old", player: "Old"), from: "127.0.10.1");
                var other = await s.Shared.Upload(Replays.Make("Level000", player: "Other"), from: "127.0.10.2");
                // In order: a run whose version is unknown, a run of another level, an id that was
                // never given, a negative one and one that is no number.
                foreach (var path in new[] { $"Ranked/{unknown}", $"Standing/{other}", "Standing/999999", "Standing/-1", "Standing/abc" })
                {
                    using var response = await s.Shared.Post("/rank/" + path);
                    Assert.Equal(404, (int)response.StatusCode);
                }
                // The encoded slashes stay within the level's segment, so the level's name is what
                // is refused, with 400 and not 404.
                using var refused = await s.Shared.Post($"/rank/Level000%2F..%2F/{other}");
                Assert.Equal(400, (int)refused.StatusCode);
            },
            ["a level the server doesn't know has no list and no pages, though its runs are kept"] = UnknownLevelIsNotShown,
            ["the choice for a scene without runs is 404"] = async s =>
            {
                // A run of another scene makes sure that the store isn't empty and the 404 is
                // about the scene.
                await s.Shared.Upload(Replays.Make("Level000"));
                using var response = await s.Shared.Post("/download/Level999");
                Assert.Equal(404, (int)response.StatusCode);
            },
        };
        // Some of these have characters or a length no action has; others, such as level_start2,
        // look right but are not in the game's list. Both kinds must be refused.
        foreach (var action in new[] { "level-start", "level%20start", "%C3%A9t%C3%A9", "a%27%3B%20DROP%20TABLE%20stats%3B--", "a" + new string('1', 64), "level_start2", "LEVEL_START", "anything_else" })
        {
            // The loop variable is new in each round, so each function keeps its own action; the
            // same goes for the loops below.
            cases[$"a stat named {action} is 400 and not counted"] = s => StatIsRefused(s, action);
        }
        foreach (var action in Sources.Server.StatActions.All)
        {
            cases[$"the game's stat {action} is counted"] = s => StatOfTheGameIsCounted(s, action);
        }
        // DownloadIsNotFound puts the id of a real Level000 run in place of {id}, so the first two
        // paths ask for an existing run under another scene or in other letter case.
        foreach (var path in new[] { "Level001/{id}", "level000/{id}", "Level000/999999", "Level000/-1", "Level000/abc", "Level000/1%2F2" })
        {
            cases[$"a download of {path} is 404"] = s => DownloadIsNotFound(s, path);
        }
        // What arrives as one path segment: dot segments never reach the request, the client or the server folds them away.
        foreach (var level in new[] { "..%2F..%2Fetc%2Fpasswd", "Level001%2F..", "Level001.mumo", "Level001%00", "..%5C..%5Cblobs", "Level%20001" })
        {
            cases[$"the list of best runs of {level} is 400"] = s => TopRunsRefused(s, level);
        }
        foreach (var (kind, body) in BadBodies())
        {
            cases[$"an upload of {kind} is 400 with result false"] = s => UploadIsRefused(s, body);
        }
        foreach (var (rule, better, worse) in BetterRuns())
        {
            cases[$"the choice from a pool of one is the best run: {rule}"] = s => BestRunWins(s, rule, better, worse);
        }
        foreach (var (scene, uploads, chosen) in HashCases())
        {
            // The name spells out the uploads in order, for example "the choice for Level001 after
            // Real:build, Junk:junk is Real".
            cases[$"the choice for {scene} after {string.Join(", ", uploads)} is {chosen}"] = s => ChosenByHash(s, scene, uploads, chosen);
        }
        return cases;
    }

    private static async Task StatIsCounted(IStoreServers s)
    {
        var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The day is cast so that it compares as text whatever the column's type, and COALESCE
        // turns a missing row into 0.
        const string Count = "SELECT COALESCE(MAX(count), 0) FROM stats WHERE CAST(day AS TEXT) = @day AND action = @action";
        // Counts are taken first because other cases add to the same actions on the shared server.
        // Convert evens out the integer type the query returns.
        var before = Convert.ToInt64(s.Shared.Query(Count, ("@day", today), ("@action", "level_start")), CultureInfo.InvariantCulture);
        var sharesBefore = Convert.ToInt64(s.Shared.Query(Count, ("@day", today), ("@action", "click_share")), CultureInfo.InvariantCulture);
        // Three posts must add 3 to one count, and the single click_share below 1 to another, so
        // the actions can't be mixed up.
        for (var i = 0; i < 3; i++)
        {
            using var response = await s.Shared.Post("/stats/level_start");
            Assert.Equal(200, (int)response.StatusCode);
        }
        using (await s.Shared.Post("/stats/click_share"))
        {
        }

        Assert.Equal(before + 3, Convert.ToInt64(s.Shared.Query(Count, ("@day", today), ("@action", "level_start")), CultureInfo.InvariantCulture));
        Assert.Equal(sharesBefore + 1, Convert.ToInt64(s.Shared.Query(Count, ("@day", today), ("@action", "click_share")), CultureInfo.InvariantCulture));
    }

    private static async Task StatOfTheGameIsCounted(IStoreServers s, string action)
    {
        // Summed over the days, so the result doesn't depend on the date.
        const string Sum = "SELECT COALESCE(SUM(count), 0) FROM stats WHERE action = @action";
        var before = Convert.ToInt64(s.Shared.Query(Sum, ("@action", action)), CultureInfo.InvariantCulture);

        using var response = await s.Shared.Post("/stats/" + action);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(before + 1, Convert.ToInt64(s.Shared.Query(Sum, ("@action", action)), CultureInfo.InvariantCulture));
    }

    private static async Task StatIsRefused(IStoreServers s, string action)
    {
        using var response = await s.Shared.Post("/stats/" + action);

        Assert.Equal(400, (int)response.StatusCode);
        // Searches for the decoded name, which is what a server that accepted the action would
        // have stored; the escaped text would be missing in either case.
        Assert.Equal(0L, s.Shared.Query("SELECT COUNT(*) FROM stats WHERE action = @action", ("@action", Uri.UnescapeDataString(action))));
    }

    private static async Task UploadIsStored(IStoreServers s)
    {
        // The numbers all differ, so two swapped columns would show in the query below.
        var bytes = Replays.Bytes(Replays.Make("Level000", "h1", time: 41.5f, diamonds: 7, deaths: 1, frames: 20, player: "Ann"));

        using var upload = await s.Shared.Post("/upload/Level000", bytes);
        Assert.Equal(200, (int)upload.StatusCode);
        var json = await upload.Content.ReadAsStringAsync();
        var id = (await upload.Content.ReadFromJsonAsync<TestServer.UploadAnswer>())!.ReplayId;
        // The text itself is compared, so a renamed, added or reordered field fails here even if
        // it could still be parsed.
        Assert.Equal($$"""{"result":true,"replayId":{{id}}}""", json);
        Assert.True(id >= 0);

        using var download = await s.Shared.Post($"/download/Level000/{id}");
        Assert.Equal(200, (int)download.StatusCode);
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal("Ann|h1|41.5|7|1|20", s.Shared.Query(
            "SELECT player_name || '|' || hash || '|' || CAST(time AS TEXT) || '|' || CAST(diamonds AS TEXT) || '|' || CAST(deaths AS TEXT) || '|' || CAST(frames AS TEXT) FROM replays WHERE id = @id",
            ("@id", id)));
        // The size kept is that of the upload, not of the compressed bytes.
        Assert.Equal((long)bytes.Length, s.Shared.Query("SELECT CAST(size AS BIGINT) FROM replays WHERE id = @id", ("@id", id)));
    }

    private static async Task DownloadIsNotFound(IStoreServers s, string path)
    {
        // Uploaded even for the paths that don't use the id, so the scene has a run and a 404 is
        // about the path.
        var id = await s.Shared.Upload(Replays.Make("Level000"));

        using var response = await s.Shared.Post("/download/" + path.Replace("{id}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.Equal(404, (int)response.StatusCode);
    }

    private static IEnumerable<(string Kind, byte[] Body)> BadBodies()
    {
        // Only the truncated replay is cut from this one; it loses its last 10 bytes.
        var good = Replays.Bytes(Replays.Make("Level000", frames: 5));
        yield return ("an empty body", []);
        yield return ("garbage", "not a replay at all"u8.ToArray());
        yield return ("a truncated replay", good[..^10]);
        yield return ("another scene's replay", Replays.Bytes(Replays.Make("Level001")));
        yield return ("a negative time", Replays.Bytes(Replays.Make("Level000", time: -1f)));
        // The time is NaN, which fails every ordered comparison, so a check such as "time < 0"
        // alone would let it through.
        yield return ("an endless time", Replays.Bytes(Replays.Make("Level000", time: float.NaN)));
        yield return ("negative deaths", Replays.Bytes(Replays.Make("Level000", deaths: -3)));
        // Taken alone, a time of 1 s and 100 frames are both fine; only comparing them shows that
        // the frames last longer.
        yield return ("a time shorter than its frames last", Replays.Bytes(Replays.Make("Level000", time: 1f, frames: 100)));
        // Likewise only the recording gives this away: one frame doesn't show the two deaths
        // claimed.
        yield return ("deaths the hero never had", Replays.Bytes(Replays.Make("Level000", deaths: 2, frames: 1)));
    }

    private static async Task UploadIsRefused(IStoreServers s, byte[] body)
    {
        // A refused body must leave no row, so the count is taken before and compared after.
        var rowsBefore = s.Shared.Query("SELECT COUNT(*) FROM replays");

        using var response = await s.Shared.Post("/upload/Level000", body);

        Assert.Equal(400, (int)response.StatusCode);
        await TestServer.RefusalReason(response);
        Assert.Equal(rowsBefore, s.Shared.Query("SELECT COUNT(*) FROM replays"));
    }

    private static async Task ConcurrentUploads(IStoreServers s)
    {
        // Names and frame counts (10 to 41) differ, so bytes that ended up under another upload's
        // id would not match.
        var replays = Enumerable.Range(0, 32).Select(i => Replays.Make("Level005", player: "P" + i, frames: 10 + i)).ToArray();

        var ids = await Task.WhenAll(replays.Select(replay => s.Shared.Upload(replay)));

        Assert.Equal(ids.Length, ids.Distinct().Count());
        for (var i = 0; i < ids.Length; i++)
        {
            using var download = await s.Shared.Post($"/download/Level005/{ids[i]}");
            Assert.Equal(Replays.Bytes(replays[i]), await download.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>The scene name of each ranking case (its runs go to this name with "a" and "b").</summary>
    public static IEnumerable<string> RankingRules() => BetterRuns().Select(r => r.Rule.Replace(' ', '_'));

    /// <summary>
    /// The facts stand in the order deaths, diamonds, time. In the first two pairs the worse run
    /// wins on what counts less, so a wrong order of the rules changes the choice.
    /// </summary>
    private static IEnumerable<(string Rule, RunFacts Better, RunFacts Worse)> BetterRuns()
    {
        // 1 diamond in 99 s without a death beats 9 diamonds in 1 s with one.
        yield return ("no deaths beats more diamonds and speed", new(0, 1, 99f), new(1, 9, 1f));
        yield return ("more diamonds beat speed", new(0, 5, 50f), new(0, 4, 10f));
        yield return ("then the shorter time", new(0, 5, 10f), new(0, 5, 11f));
        // Deaths count only as none or some: with 5 diamonds each, 3 deaths in 10 s beat 1 death
        // in 11 s, because time decides.
        yield return ("one death is as bad as many", new(3, 5, 10f), new(1, 5, 11f));
    }

    private static async Task BestRunWins(IStoreServers s, string rule, RunFacts better, RunFacts worse)
    {
        // A pool of one takes the chance out of the choice, so a single download shows which run
        // ranks first.
        await using var single = await s.StartAsync(new ServerLimits { OpponentPoolSize = 1, UploadBurst = 100 });
        var scene = rule.Replace(' ', '_');
        var (betterA, betterB) = (better.Replay(scene + "a"), better.Replay(scene + "b"));
        // In scene "a" the better run comes before the worse one and in "b" after it, so neither
        // "first wins" nor "last wins" could pass.
        await single.Upload(betterA);
        await single.Upload(worse.Replay(scene + "a"));
        await single.Upload(worse.Replay(scene + "b"));
        await single.Upload(betterB);

        Assert.Equal(Replays.Bytes(betterA), await Chosen(single, scene + "a"));
        Assert.Equal(Replays.Bytes(betterB), await Chosen(single, scene + "b"));
    }

    private static async Task TopRuns(IStoreServers s)
    {
        await using var server = await s.StartAsync(new ServerLimits { UploadBurst = 100 });
        var hash = LevelHashes.OfThisBuild().Of("Level004")!;
        // A run of another version of the level is never listed, however good.
        await server.Upload(Replays.Make("Level004", hash: "old", time: 1f, diamonds: 99, player: "Old"), from: "127.0.5.1");
        var ids = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            // Player i sends from 127.0.5.(i + 2), with times from 300 to 311 s, so the uploads
            // arrive best first.
            ids.Add(await server.Upload(Replays.Walk("Level004", hash, "P" + i, time: 300f + i), from: $"127.0.5.{i + 2}"));
        }
        // A better run from an uploader already listed takes its place, not another.
        await server.Upload(Replays.Walk("Level004", hash, "P1again", time: 250f), from: "127.0.5.3");

        using var response = await server.Post("/top/Level004");
        Assert.Equal(200, (int)response.StatusCode);
        var runs = (await response.Content.ReadFromJsonAsync<Sources.Server.TopRun[]>())!;

        // Twelve uploaders hold places, but ten are listed: P10 and P11 drop out, and P1 is
        // missing because its better run stands for it.
        Assert.Equal(["P1again", "P0", "P2", "P3", "P4", "P5", "P6", "P7", "P8", "P9"], runs.Select(r => r.Player));
        // With P1again first and P1 gone, index 4 is P4 again: 300 + 4 = 304 s.
        var fifth = runs[4];
        Assert.Equal((304f, 0, ids[4]), (fifth.Time, fifth.Deaths, (long)fifth.ReplayId));
    }

    private static async Task UnknownLevelIsNotShown(IStoreServers s)
    {
        var id = await s.Shared.Upload(Replays.Make("Level997", player: "Newer"));

        foreach (var path in new[] { "/top/Level997" })
        {
            using var top = await s.Shared.Post(path);
            Assert.Equal(404, (int)top.StatusCode);
        }
        // The level's own page and the page of a run that does exist: the unknown level decides,
        // not the run.
        foreach (var query in new[] { "?level=Level997", $"?level=Level997&replay={id}" })
        {
            using var page = await s.Shared.Client.GetAsync("/mumo/webgl/" + query);
            Assert.Equal(404, (int)page.StatusCode);
        }
        // Kept for a newer build that knows the level.
        using var download = await s.Shared.Post($"/download/Level997/{id}");
        Assert.Equal(200, (int)download.StatusCode);
    }

    // The exact text of the answers the game parses: names, order, and a list's rows without a place.
    private static async Task RunAnswersOnTheWire(IStoreServers s)
    {
        // An empty store makes the answers exact: one run in the list, and rank 1 of 1.
        await using var server = await s.StartAsync(new ServerLimits());
        var listed = await server.Upload(Replays.Walk("Level005", LevelHashes.OfThisBuild().Of("Level005")!, "Ann", time: 172.5f));
        var ranked = await server.Upload(Replays.Make("Standing", time: 41.5f, diamonds: 7, deaths: 1, player: "Bo"));

        using var top = await server.Post("/top/Level005");
        using var rank = await server.Post($"/rank/Standing/{ranked}");

        Assert.Equal($$"""[{"player":"Ann","time":172.5,"diamonds":11,"deaths":0,"replayId":{{listed}}}]""", await top.Content.ReadAsStringAsync());
        Assert.Equal($$"""{"rank":1,"of":1,"runs":[{"player":"Bo","time":41.5,"diamonds":7,"deaths":1,"replayId":{{ranked}},"place":1}]}""", await rank.Content.ReadAsStringAsync());
    }

    // Twelve players, one time each; P5 and P6 tie, and the earlier upload stands above.
    private static async Task RankOfRuns(IStoreServers s)
    {
        await using var ranked = await s.StartAsync(new ServerLimits { UploadBurst = 100 });
        var ids = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            // P6 gets 15 s instead of 16, the same as P5 with 10 + 5.
            var time = i == 6 ? 15f : 10f + i;
            ids.Add(await ranked.Upload(Replays.Make("Standing", time: time, player: "P" + i), from: $"127.0.11.{i + 1}"));
        }
        // A slower run of P3's: it stands where it would if it were P3's place, last.
        var slower = await ranked.Upload(Replays.Make("Standing", time: 90f, player: "P3Slower"), from: "127.0.11.4");

        // Both ends are included: Players(0, 4) is P0 to P4.
        string[] Players(int from, int to) => [.. Enumerable.Range(from, to - from + 1).Select(i => "P" + i)];
        // Each row has the run, its rank, the place of the first run listed and the players from
        // there on. Rank 6 lists places 2 to 10, which is P1 to P9; at rank 1 and rank 12 the
        // missing side is cut, not filled from the other. The slower run is ranked in place of
        // P3's own, so P3 is left out, P8 moves up to place 8, and the total stays 12.
        foreach (var (id, rank, firstPlace, players) in new[]
        {
            (ids[0], 1, 1, Players(0, 4)),
            (ids[11], 12, 8, Players(7, 11)),
            (ids[5], 6, 2, Players(1, 9)),
            (ids[6], 7, 3, Players(2, 10)),
            (slower, 12, 8, [.. Players(8, 11), "P3Slower"]),
        })
        {
            using var response = await ranked.Post($"/rank/Standing/{id}");
            Assert.Equal(200, (int)response.StatusCode);
            var standing = (await response.Content.ReadFromJsonAsync<Sources.Server.RunRank>())!;
            Assert.Equal((rank, 12), (standing.Rank, standing.Of));
            Assert.Equal(players, standing.Runs.Select(r => r.Player));
            // Places run on without gaps, also over the tie of P5 and P6, who get 6 and 7.
            Assert.Equal(Enumerable.Range(firstPlace, players.Length), standing.Runs.Select(r => r.Place));
            // The run asked for must itself stand at the rank given, not just be somewhere in the
            // list.
            Assert.Equal(id, standing.Runs.Single(r => r.Place == rank).ReplayId);
        }

        // P11 betters its run: its place moves to the top, and the level still counts twelve.
        var better = await ranked.Upload(Replays.Make("Standing", time: 9.5f, player: "P11"), from: "127.0.11.12");
        using var moved = await ranked.Post($"/rank/Standing/{better}");
        var top = (await moved.Content.ReadFromJsonAsync<Sources.Server.RunRank>())!;
        Assert.Equal((1, 12), (top.Rank, top.Of));
    }

    private static async Task TopRunsRefused(IStoreServers s, string level)
    {
        // Gives Level001 a run, so that a server which trimmed such a name down to Level001 would
        // have something to list.
        await s.Shared.Upload(Replays.Make("Level001"));
        using var response = await s.Shared.Post("/top/" + level);
        Assert.Equal(400, (int)response.StatusCode);
    }

    private static async Task UnknownLevel(IStoreServers s)
    {
        // 99 diamonds in 1 s without a death would rank first if only the facts counted; the level
        // being unknown must keep it out.
        var old = await s.Shared.Upload(Replays.Make("Unknown", hash: "old", time: 1f, diamonds: 99));
        var newer = Replays.Make("Unknown", hash: "new", time: 90f, diamonds: 1, deaths: 2);
        var id = await s.Shared.Upload(newer);

        using (var chosen = await s.Shared.Post("/download/Unknown"))
        {
            // There are two runs, yet the answer is the same as for a scene without any.
            Assert.Equal(404, (int)chosen.StatusCode);
        }
        await AssertNotListed(s.Shared, "Unknown", old, id);
        using var byId = await s.Shared.Post($"/download/Unknown/{id}");
        Assert.Equal(Replays.Bytes(newer), await byId.Content.ReadAsByteArrayAsync());
    }

    // A run that claims everything for a version the server can't check stays out of the ranking.
    private static async Task UnknownVersion(IStoreServers s)
    {
        var honest = await s.Shared.Upload(Replays.Make("Level002", time: 50f, player: "Honest"), from: "127.0.8.1");
        // No deaths, 99 diamonds and 0.02 s beat the honest run by each rule, so only the hash can
        // keep this one out.
        var forged = Replays.Make("Level002", hash: "forged", time: 0.02f, diamonds: 99, frames: 1, player: "Forged");
        var forgedId = await s.Shared.Upload(forged, from: "127.0.8.2");

        // The choice is random, so one pick could miss a forged run that had got into the pool.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("Honest", ReplayReader.Read(await Chosen(s.Shared, "Level002"), out _)!.PlayerName);
        }
        using var response = await s.Shared.Post("/top/Level002");
        var listed = (await response.Content.ReadFromJsonAsync<Sources.Server.TopRun[]>())!.Select(r => (long)r.ReplayId).ToArray();
        // Contains and not Equal, because the server is shared and the list may hold runs of other
        // cases.
        Assert.Contains(honest, listed);
        Assert.DoesNotContain(forgedId, listed);
        // Out of the ranking but not thrown away: by its id the run still downloads unchanged.
        using var byId = await s.Shared.Post($"/download/Level002/{forgedId}");
        Assert.Equal(Replays.Bytes(forged), await byId.Content.ReadAsByteArrayAsync());
    }

    // Not in the level's list: a level the server doesn't know lists nothing (or isn't a level at all).
    private static async Task AssertNotListed(TestServer on, string scene, params long[] ids)
    {
        using var response = await on.Post("/top/" + scene);
        // 404 passes, as nothing is listed then; another status has to be 200, with none of the
        // ids in the list.
        if (response.StatusCode != System.Net.HttpStatusCode.NotFound)
        {
            Assert.Equal(200, (int)response.StatusCode);
            var listed = (await response.Content.ReadFromJsonAsync<Sources.Server.TopRun[]>())!.Select(r => (long)r.ReplayId);
            Assert.Empty(listed.Intersect(ids));
        }
    }

    private static async Task OnlyRunsThatMatterStay(IStoreServers s)
    {
        await using var kept = await s.StartAsync(new ServerLimits { KeepLatestRuns = 2, UploadBurst = 100 });
        // Left joins the names in the order they were added here, and the text it is compared with
        // relies on that order.
        var ids = new Dictionary<string, long>();
        // Each address sends its best run first, then worse ones; the last two of all are the latest.
        foreach (var (name, address, time) in new[] { ("A1", "1", 10f), ("B1", "2", 20f), ("A2", "1", 30f), ("B2", "2", 40f), ("A3", "1", 50f), ("B3", "2", 60f), ("A4", "1", 70f) })
        {
            ids[name] = await kept.Upload(Replays.Make("Pool", time: time, player: name), from: "127.0.9." + address);
        }

        string Left() => string.Join(",", ids.Where(run => (long)kept.Query("SELECT COUNT(*) FROM replays WHERE id = @id", ("@id", run.Value))! == 1).Select(run => run.Key));
        // The removal may come after the last upload was answered, so this polls for up to 400 ×
        // 25 ms, about 10 s. It gives up quietly and leaves the failure to the check below.
        for (var wait = 0; wait < 400 && Left() != "A1,B1,B3,A4"; wait++)
        {
            await Task.Delay(25);
        }

        // A1 and B1 stay as the best of their addresses, B3 and A4 as the latest two; A2, B2 and
        // A3 are neither.
        Assert.Equal("A1,B1,B3,A4", Left());
        // One run kept for being the best and one for being among the latest: both must still have
        // their bytes.
        foreach (var name in new[] { "A1", "B3" })
        {
            using var download = await kept.Post($"/download/Pool/{ids[name]}");
            Assert.Equal(200, (int)download.StatusCode);
        }
        using var removed = await kept.Post($"/download/Pool/{ids["A2"]}");
        Assert.Equal(404, (int)removed.StatusCode);
    }

    private static async Task BestTen(IStoreServers s)
    {
        for (var i = 0; i < 11; i++)
        {
            // Eleven addresses with times from 10 to 20 s, so P10 is the eleventh and just outside
            // the pool.
            await s.Shared.Upload(Replays.Make("Pool", time: 10f + i, player: "P" + i), from: $"127.0.1.{i + 1}");
        }

        var seen = new HashSet<string>();
        // With an even choice among eleven, 60 picks would miss P10 only about 3 times in 1000, so
        // its absence means something.
        for (var i = 0; i < 60; i++)
        {
            seen.Add(ReplayReader.Read(await Chosen(s.Shared, "Pool"), out _)!.PlayerName);
        }

        Assert.DoesNotContain("P10", seen);
        Assert.True(seen.Count > 1, "a restart should be able to bring another opponent");
    }

    private static async Task OnePlacePerUploader(IStoreServers s)
    {
        // With two places in the pool, the second shows whether places go to uploaders or to runs.
        await using var two = await s.StartAsync(new ServerLimits { OpponentPoolSize = 2, UploadBurst = 100 });
        for (var i = 0; i < 10; i++)
        {
            // Ten runs from one address, from 10 to 19 s, each better than the 50 s of the other
            // uploader.
            await two.Upload(Replays.Make("Crowded", time: 10f + i, player: "Flood" + i), from: "127.0.2.1");
        }
        await two.Upload(Replays.Make("Crowded", time: 50f, player: "Other"), from: "127.0.2.2");

        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            seen.Add(ReplayReader.Read(await Chosen(two, "Crowded"), out _)!.PlayerName);
        }

        // If each run had a place, the pool would be Flood0 and Flood1 and Other would never
        // appear. Sorted, because the order of the picks is random.
        Assert.Equal(["Flood0", "Other"], seen.Order());
    }

    // Uploads in order, each "player:hash" from an address of its own; "build" is this build's hash of the level.
    private static IEnumerable<(string Scene, string[] Uploads, string Chosen)> HashCases()
    {
        yield return ("Level001", ["Real:build", "Junk:junk"], "Real");
        // No upload has this build's hash, so nothing may be chosen although there are two runs.
        yield return ("Level003", ["Old:old", "Junk:junk"], "nobody");
        // The right run stands between two wrong ones, so neither the first nor the latest upload
        // may win by its position.
        yield return ("DevScene001", ["Junk:junk", "Real:build", "Newer:junk2"], "Real");
    }

    private static async Task ChosenByHash(IStoreServers s, string scene, string[] uploads, string chosen)
    {
        var buildHash = LevelHashes.OfThisBuild().Of(scene)!;
        for (var i = 0; i < uploads.Length; i++)
        {
            var (player, hash) = (uploads[i].Split(':')[0], uploads[i].Split(':')[1]);
            // The runs with other hashes get about 10 s and the right one about 60 s, so a choice
            // that ignored the hash would prefer the wrong run.
            var run = hash == "build" ? Replays.Walk(scene, buildHash, player, time: 60f + i) : Replays.Make(scene, hash, time: 10f + i, player: player);
            await s.Shared.Upload(run, from: $"127.0.3.{i + 1}");
        }

        // Repeated because the choice is random; a wrong run in the pool might not come up the
        // first time.
        for (var i = 0; i < 5; i++)
        {
            // "nobody" stands for a 404, which Chosen would report as a failure, so the request is
            // made directly.
            if (chosen == "nobody")
            {
                using var none = await s.Shared.Post("/download/" + scene);
                Assert.Equal(404, (int)none.StatusCode);
                continue;
            }
            Assert.Equal(chosen, ReplayReader.Read(await Chosen(s.Shared, scene), out _)!.PlayerName);
        }
    }

    /// <summary>
    /// Asks for the scene's opponent without an id and fails unless one is given. The bytes may
    /// differ from call to call when the pool holds more than one run.
    /// </summary>
    private static async Task<byte[]> Chosen(TestServer on, string scene)
    {
        using var response = await on.Post("/download/" + scene);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// The three facts that decide a ranking; Replay turns them into a run of a scene, so one pair
    /// can be used in two scenes.
    /// </summary>
    private sealed record RunFacts(int Deaths, int Diamonds, float Time)
    {
        public ReplayData Replay(string scene) => Replays.Make(scene, time: Time, diamonds: Diamonds, deaths: Deaths);
    }
}
