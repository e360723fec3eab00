/*
 * Holds a table of named scenarios for levels made by players, each a function that takes a
 * running TestServer and asserts on its HTTP answers. Names supplies the keys as theory data and
 * Run looks one up, so a test class can put the same scenarios to servers with different stores.
 * Level and Walk make a level and a run that fits it; Share posts both through Send and insists on
 * success, while Send alone returns whatever the server answers. The scenarios look for the codes
 * they created and do not count whole listings, so other levels in the store do not disturb them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Sources.Content;
using Sources.Game.Levels;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Server.Tests;

/// <summary>Levels made by players, shared, listed, raced, revised and taken down: one table of cases every store must pass.</summary>
public static class PlayerLevelCases
{
    /// <summary>
    /// Bytes of the shipped Level000, the body of each level made here and the level the scripted
    /// walk is recorded on.
    /// </summary>
    private static readonly byte[] _firstSteps = LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf("Level000"))!;

    /// <summary>
    /// The key is both the name the test run shows and the one Run looks up, so it must be unique.
    /// </summary>
    private static readonly Dictionary<string, Func<TestServer, Task>> _cases = new(StringComparer.Ordinal)
    {
        ["a shared level has its code, page, listing and file byte for byte"] = async server =>
        {
            var level = Level("# a first level of my own\n");
            var shared = await Share(server, "MyFirst", level);

            Assert.True(PlayerLevels.IsCode(shared.Code), shared.Code);
            // The maker and the 40 s come from the run that Share sends along, not from a form
            // field.
            Assert.Equal((LevelHash.Of(level), "MyFirst", "Maker", 40f), (shared.Hash, shared.Name, shared.Maker, shared.MakerTime));
            Assert.Equal(server.BaseUrl + "/mumo/webgl/?level=" + shared.Code, shared.Page);
            Assert.Equal("mumo://level?code=" + shared.Code, shared.Link);
            Assert.NotEmpty(shared.MakerKey);
            // Searches the hash column for the key as the maker got it. Finding no row shows that
            // the key is not stored there in plain form.
            Assert.Null(server.Query("SELECT code FROM player_levels WHERE maker_key_hash = @key", ("@key", shared.MakerKey)));

            using var file = await server.Client.GetAsync("/levels/" + shared.Code);
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal("text/plain; charset=utf-8", file.Content.Headers.ContentType!.ToString());
            // The entity tag is the level's hash in quotes, so it changes exactly when the file's
            // hash does.
            Assert.Equal("\"" + shared.Hash + "\"", file.Headers.ETag!.Tag);
            Assert.Equal(level, await file.Content.ReadAsByteArrayAsync());

            var info = await server.Client.GetFromJsonAsync<PlayerLevelListing>("/levels/" + shared.Code + "/info");
            // The count of plays starts at 1 because the maker's own run is counted; NewerCode is
            // null until a revision is shared.
            Assert.Equal((shared.Code, "MyFirst", "Maker", 1L, (string?)null), (info!.Code, info.Name, info.Maker, info.Plays, info.NewerCode));
            var listed = await server.Client.GetFromJsonAsync<PlayerLevelListing[]>("/levels?order=new&limit=50");
            Assert.Contains(listed!, l => l.Code == shared.Code);

            using var page = await server.Client.GetAsync("/mumo/webgl/?level=" + shared.Code);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("MyFirst", html, StringComparison.Ordinal);
            Assert.Contains("<svg", html, StringComparison.Ordinal);
            Assert.Contains("mumo://level?code=" + shared.Code, html, StringComparison.Ordinal);

            // The maker's run is the level's first ghost, of the level's code.
            using var ghost = await server.Post("/download/" + shared.Code);
            var run = ReplayReader.Read(await ghost.Content.ReadAsByteArrayAsync(), out _)!;
            // Share sent this run with the scene Level000, so the code found here shows that the
            // server stored it under the new level.
            Assert.Equal((shared.Code, shared.Hash, "Maker"), (run.Scene, run.Hash, run.PlayerName));
        },
        ["runs on a players' level are judged by that level and ranked by its hash"] = async server =>
        {
            var level = Level("# raced\n");
            var shared = await Share(server, "Raced", level);
            var run = Walk(level, "Racer", 41f);
            // Walk leaves the scene at Level000; a run uploaded to a player's level has to name
            // that level's code.
            run.Scene = shared.Code;

            var id = await server.Upload(run, from: "127.0.0.2");
            using var top = await server.Post("/top/" + shared.Code);
            var best = await top.Content.ReadFromJsonAsync<TopRun[]>();
            // Fastest first: the maker's 40 s before the racer's 41 s, hence rank 2 and two plays
            // below.
            Assert.Equal(["Maker", "Racer"], best!.Select(r => r.Player));
            using var rank = await server.Post($"/rank/{shared.Code}/{id}");
            Assert.Equal(2, (await rank.Content.ReadFromJsonAsync<RunRank>())!.Rank);
            Assert.Equal(2L, (await server.Client.GetFromJsonAsync<PlayerLevelListing>("/levels/" + shared.Code + "/info"))!.Plays);

            // A walk that goes nowhere near the chest, of the level's own hash.
            var forged = Replays.Make(scene: shared.Code, hash: shared.Hash, diamonds: 0);
            // The hash is the right one, so the refusal must come from judging the run itself; the
            // reason checked below confirms it.
            using var refused = await server.Post("/upload/" + shared.Code, Replays.Bytes(forged));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("the hero does not end at the chest", await TestServer.RefusalReason(refused), StringComparison.Ordinal);

            // The reverse case: the walk does reach the chest, but it carries the shipped level's
            // hash, which lacks the "# raced" line.
            var otherVersion = Walk(_firstSteps, "Racer", 41f);
            otherVersion.Scene = shared.Code;
            using var other = await server.Post("/upload/" + shared.Code, Replays.Bytes(otherVersion));
            Assert.Contains("another version", await TestServer.RefusalReason(other), StringComparison.Ordinal);

            // For a code nobody was given, an upload is a bad request while a board is not found.
            using var nowhere = await server.Post("/upload/zzzzzzzz", Replays.Bytes(run));
            Assert.Equal(HttpStatusCode.BadRequest, nowhere.StatusCode);
            using var noList = await server.Post("/top/zzzzzzzz");
            Assert.Equal(HttpStatusCode.NotFound, noList.StatusCode);
        },
        ["a revision gets its own code and board, the older one says so and stays raceable"] = async server =>
        {
            var first = await Share(server, "Twice", Level("# first version\n"));
            // The level and run are valid and fit each other, so the key is the only ground for
            // refusal.
            using var wrongKey = await Send(server, "Twice", Level("# second version\n"), Walk(Level("# second version\n"), "Maker", 40f), first.Code, "not the key");
            Assert.Equal(HttpStatusCode.Forbidden, wrongKey.StatusCode);

            // Sends the same bytes as the refused attempt, now with the key from the first share,
            // so the refusal must not have stood in their way.
            var second = await Share(server, "Twice", Level("# second version\n"), first.Code, first.MakerKey);

            Assert.NotEqual(first.Code, second.Code);
            var older = await server.Client.GetFromJsonAsync<PlayerLevelListing>("/levels/" + first.Code + "/info");
            Assert.Equal(second.Code, older!.NewerCode);
            var html = await server.Client.GetStringAsync("/mumo/webgl/?level=" + first.Code);
            Assert.Contains("older version", html, StringComparison.Ordinal);
            Assert.Contains("?level=" + second.Code, html, StringComparison.Ordinal);
            // Level builds equal bytes from equal text, so this run has the first version's hash
            // although that level has been replaced.
            var run = Walk(Level("# first version\n"), "Racer", 42f);
            run.Scene = first.Code;
            await server.Upload(run, from: "127.0.0.2");
            using var top = await server.Post("/top/" + first.Code);
            // The older board holds the maker's run and the new racer's; the newer one, below,
            // only the run shared with it, so no runs move between versions.
            Assert.Equal(2, (await top.Content.ReadFromJsonAsync<TopRun[]>())!.Length);
            using var newTop = await server.Post("/top/" + second.Code);
            Assert.Single((await newTop.Content.ReadFromJsonAsync<TopRun[]>())!);
        },
        ["a level taken down by its maker is gone everywhere"] = async server =>
        {
            var shared = await Share(server, "Gone", Level("# soon gone\n"));
            // A nearly right key must be refused and leave the level in place, as the next request
            // still has to delete it.
            using (var wrong = new HttpRequestMessage(HttpMethod.Delete, "/levels/" + shared.Code))
            {
                wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", shared.MakerKey + "x");
                using var forbidden = await server.Client.SendAsync(wrong);
                Assert.Equal(HttpStatusCode.Forbidden, forbidden.StatusCode);
            }
            // A new message is needed because HttpClient refuses to send the same one twice.
            using (var delete = new HttpRequestMessage(HttpMethod.Delete, "/levels/" + shared.Code))
            {
                delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", shared.MakerKey);
                using var done = await server.Client.SendAsync(delete);
                Assert.Equal(HttpStatusCode.NoContent, done.StatusCode);
            }

            // These paths are read with GET and the next group with POST. Both must answer 410,
            // which sets a level taken down apart from an unknown code, whose board answers 404.
            foreach (var path in new[] { "/levels/" + shared.Code, "/levels/" + shared.Code + "/info", "/mumo/webgl/?level=" + shared.Code })
            {
                using var answer = await server.Client.GetAsync(path);
                Assert.True(answer.StatusCode == HttpStatusCode.Gone, path);
            }
            foreach (var path in new[] { "/top/" + shared.Code, "/download/" + shared.Code })
            {
                using var answer = await server.Post(path);
                Assert.True(answer.StatusCode == HttpStatusCode.Gone, path);
            }
            var listed = await server.Client.GetFromJsonAsync<PlayerLevelListing[]>("/levels?order=played&limit=50");
            Assert.DoesNotContain(listed!, l => l.Code == shared.Code);
        },
        ["an operator lists the levels and removes one"] = async server =>
        {
            var shared = await Share(server, "Moderated", Level("# moderated\n"));
            // The commands must open the same store as the server: its database if it has one,
            // otherwise its data folder.
            string[] store = server.Database is { } database ? ["--database", database] : ["--data-dir", server.DataDir];

            var listed = new StringWriter();
            Assert.Equal(0, ServerCommands.Run(["levels", "list", .. store], listed, new StringWriter()));
            // Tab-separated: code, name, maker, the maker's time to three decimals and the plays,
            // where 1 is the maker's own run.
            Assert.Contains($"{shared.Code}\tModerated\tMaker\t40.000\t1\t", listed.ToString(), StringComparison.Ordinal);
            Assert.Equal(0, ServerCommands.Run(["levels", "remove", shared.Code, .. store], new StringWriter(), new StringWriter()));

            using var file = await server.Client.GetAsync("/levels/" + shared.Code);
            Assert.Equal(HttpStatusCode.Gone, file.StatusCode);
            var after = new StringWriter();
            // A removed level stays in the operator's list, marked at the end of its line. Single
            // also proves that it is listed once, and TrimEnd drops any carriage return left by
            // the split.
            ServerCommands.Run(["levels", "list", .. store], after, new StringWriter());
            Assert.Contains($"{shared.Code}\tModerated", after.ToString().Split('\n').Single(l => l.StartsWith(shared.Code, StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.EndsWith("\tremoved", after.ToString().Split('\n').Single(l => l.StartsWith(shared.Code, StringComparison.Ordinal)).TrimEnd(), StringComparison.Ordinal);
            // Removing it again is an error with exit code 1, as it is for runs.
            Assert.Equal(1, ServerCommands.Run(["levels", "remove", shared.Code, .. store], new StringWriter(), new StringWriter()));
        },
    };

    /// <summary>
    /// Hands out names and not the functions, since xUnit can serialize strings and so show and run
    /// each case separately.
    /// </summary>
    public static TheoryData<string> Names() => [.. _cases.Keys];

    /// <summary>
    /// An unknown name throws KeyNotFoundException.
    /// </summary>
    public static Task Run(string name, TestServer server) => _cases[name](server);

    /// <summary>A level whose route, and so whose run, is the first shipped level's, told apart by a first line.</summary>
    public static byte[] Level(string firstLine) => [.. Encoding.UTF8.GetBytes(firstLine), .. _firstSteps];

    /// <summary>The first level's scripted run by <paramref name="player"/>, recorded on <paramref name="level"/>.</summary>
    public static ReplayData Walk(byte[] level, string player, float time)
    {
        // The walk is made for the shipped level and then given the other level's hash. This holds
        // only while both have the same route, as levels from Level do; the scene stays Level000.
        var run = Replays.Walk("Level000", LevelHash.Of(_firstSteps), player, time);
        run.Hash = LevelHash.Of(level);
        return run;
    }

    /// <summary>
    /// Shares a level with a 40 s run by "Maker" and fails with the server's own answer unless it
    /// is created. A revision needs both the older level's code and the maker key returned when
    /// that one was shared.
    /// </summary>
    public static async Task<SharedLevel> Share(TestServer server, string name, byte[] level, string? revises = null, string? key = null)
    {
        using var answer = await Send(server, name, level, Walk(level, "Maker", 40f), revises, key);
        Assert.True(answer.StatusCode == HttpStatusCode.Created, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<SharedLevel>())!;
    }

    /// <summary>
    /// Posts name, level file and run as one form and returns the answer whatever its status, so
    /// callers can check refusals too. The caller disposes the response.
    /// </summary>
    public static async Task<HttpResponseMessage> Send(TestServer server, string name, byte[] level, ReplayData run, string? revises = null, string? key = null)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent(name), "name" },
            { new ByteArrayContent(level), "level", "level.level" },
            { new ByteArrayContent(Replays.Bytes(run)), "run", "maker.mumo" },
        };
        // The older code and the key are added independently, so a scenario can send a revision
        // with a wrong key.
        if (revises is not null)
        {
            form.Add(new StringContent(revises), "revises");
        }
        // The server may refuse a body by its announced size before it is sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/levels") { Content = form };
        // Makes the client wait for the server's go-ahead before sending the body, so an early
        // refusal arrives as an answer and not as a broken connection.
        request.Headers.ExpectContinue = true;
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }
        // Awaited here, not returned as a task, because the form and request would otherwise be
        // disposed while still being sent.
        return await server.Client.SendAsync(request);
    }
}
