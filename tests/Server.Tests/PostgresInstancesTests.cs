/*
 * Checks what holds when several servers share one PostgreSQL database, and when that database
 * stops, hangs or outlives a killed server. Each test first skips itself if PostgreSQL is missing,
 * then creates a database of its own on the cluster and starts its servers there. The cluster
 * itself is shared by the collection, whose tests run one after another, so a test that stops or
 * freezes it must bring it back in a finally block. Uploads are compared byte for byte with their
 * downloads, often through a different server than the one that took them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Mumo.Server.Tests;

/// <summary>Several servers on one PostgreSQL database, and that database going away.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresInstancesTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task TwoInstances_StartedTogether_UpgradeOnce_AndServeEachOthersConcurrentUploads()
    {
        PostgresCluster.SkipIfMissing();
        var database = await cluster.CreateDatabaseAsync();
        await using var first = new TestServer(null, database: database);
        await using var second = new TestServer(null, database: database);
        // Started at the same moment on an empty database, so that both try to create the schema
        // at once.
        await Task.WhenAll(first.InitializeAsync(), second.InitializeAsync());
        // Each run differs in player, frames (5 to 52) and time (20 to 67 s), so bytes stored
        // under the wrong id would be noticed.
        var replays = Enumerable.Range(0, 48).Select(i => Replays.Make("Level003", player: "P" + i, frames: 5 + i, time: 20f + i)).ToArray();

        var ids = await Task.WhenAll(replays.Select((replay, i) => (i % 2 == 0 ? first : second).Upload(replay, from: $"127.0.4.{i + 1}")));

        Assert.Equal(ids.Length, ids.Distinct().Count());
        foreach (var server in new[] { first, second })
        {
            for (var i = 0; i < ids.Length; i++)
            {
                // Each server is asked for the whole set, so half of its answers are runs the
                // other one took.
                using var download = await server.Post($"/download/Level003/{ids[i]}");
                Assert.Equal(Replays.Bytes(replays[i]), await download.Content.ReadAsByteArrayAsync());
            }
        }
        // One row with version 4: had both servers recorded the upgrade, the count would be 2.
        Assert.Equal("1|4", first.Query("SELECT CAST(COUNT(*) AS TEXT) || '|' || CAST(MAX(version) AS TEXT) FROM schema_version"));
    }

    [SkippableFact]
    public async Task TwoInstances_UploadsFromTheSameAddressesThroughBoth_AreAllStored_NoneRefused()
    {
        PostgresCluster.SkipIfMissing();
        var database = await cluster.CreateDatabaseAsync();
        await using var first = new TestServer(null, database: database);
        await using var second = new TestServer(null, database: database);
        await Task.WhenAll(first.InitializeAsync(), second.InitializeAsync());
        // Players behind shared addresses, each sending runs better and worse than its place, in a
        // shuffled order through both instances at once: both upload queues hold large batches of the same places.
        const int Addresses = 12;
        const int Uploads = 480;
        // A fixed seed keeps the times and the order the same from run to run; only the timing of
        // the requests varies.
        var random = new Random(29);
        var uploads = Enumerable.Range(0, Uploads)
            .Select(i => (Address: $"127.0.7.{(i % Addresses) + 1}", Scene: i / Addresses % 2 == 0 ? "Level004" : "Level005", Time: 20f + random.Next(40)))
            .OrderBy(_ => random.Next())
            .ToArray();

        var answers = await Task.WhenAll(uploads.Select(async (upload, i) =>
        {
            // The index here is the one after the shuffle, so the runs of one address are spread
            // over both servers.
            var server = i % 2 == 0 ? first : second;
            using var response = await server.ClientFrom(upload.Address).PostAsync("/upload/" + upload.Scene, TestServer.Content(Replays.Bytes(Replays.Make(upload.Scene, time: upload.Time, player: "P" + i))));
            return (int)response.StatusCode;
        }));

        // Comparing the whole list of statuses makes a failure show which status came instead of
        // 200.
        Assert.Equal(Enumerable.Repeat(200, Uploads), answers);
        Assert.Equal((long)Uploads, first.Query("SELECT COUNT(*) FROM replays"));
        // One place for each address in each scene: 12 × 2 = 24, however many of the 480 runs went
        // to it.
        Assert.Equal(2L * Addresses, first.Query("SELECT COUNT(*) FROM places"));
    }

    [SkippableFact]
    public async Task RunsKeptBeforeReplaysWereCompressed_DownloadAsTheyWere()
    {
        PostgresCluster.SkipIfMissing();
        await using var server = await cluster.StartServerAsync();
        var replay = Replays.Make("Level006", frames: 200, player: "Before");
        var id = await server.Upload(replay);
        // As a server of the first schema kept it: the bytes as uploaded.
        server.Query("UPDATE replay_bytes SET bytes = @bytes WHERE id = @id", ("@bytes", Replays.Bytes(replay)), ("@id", id));

        // The download has to notice that this row is not compressed and hand it out unchanged.
        using var download = await server.Post($"/download/Level006/{id}");

        Assert.Equal(Replays.Bytes(replay), await download.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task DatabaseAway_UploadsAndDownloadsAre503WithRetryAfter_ThenTheServerRecoversOnItsOwn()
    {
        PostgresCluster.SkipIfMissing();
        await using var server = await cluster.StartServerAsync();
        var kept = Replays.Make("Level004", player: "Kept");
        var keptId = await server.Upload(kept);

        await cluster.StopAsync();
        // The cluster must run again even if a check fails, or the later tests of the collection
        // would fail with it.
        try
        {
            // One write, one read by id and one choice of an opponent: the three ways to the store
            // must answer an outage alike.
            foreach (var path in new[] { "/upload/Level004", $"/download/Level004/{keptId}", "/download/Level004" })
            {
                using var response = await server.Post(path, path.StartsWith("/upload", StringComparison.Ordinal) ? Replays.Bytes(kept) : null);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                // Delta is null when the header is missing or holds a date, so this checks its
                // form as well as its value.
                Assert.Equal(TimeSpan.FromSeconds(StoreOutage.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
            }
            using var greeting = await server.Post("/");
            Assert.Equal(HttpStatusCode.OK, greeting.StatusCode);
            // Alive, but not ready: a balancer sends players elsewhere.
            using var alive = await server.Client.GetAsync("/healthz");
            Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
            using var ready = await server.Client.GetAsync("/readyz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            // Exactly the three refused requests above: the failed readiness check must not be
            // counted as a store error.
            Assert.Equal(3, MetricsTests.Value(await server.Client.GetStringAsync("/metrics"), "mumo_store_errors_total"));
        }
        finally
        {
            await cluster.StartAsync();
        }

        // The first request after the restart has to succeed without a retry, although the
        // server's earlier connections ended with the cluster.
        var afterId = await server.Upload(Replays.Make("Level004", player: "After"));
        using (var readyAgain = await server.Client.GetAsync("/readyz"))
        {
            Assert.Equal(HttpStatusCode.OK, readyAgain.StatusCode);
        }
        using var download = await server.Post($"/download/Level004/{keptId}");
        Assert.Equal(Replays.Bytes(kept), await download.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(keptId, afterId);
    }

    [SkippableFact]
    public async Task DatabaseThatHangs_AnswersAre503WithRetryAfter_NotAHang()
    {
        PostgresCluster.SkipIfMissing();
        await using var server = await cluster.StartServerAsync();
        var keptId = await server.Upload(Replays.Make("Level006"));

        await cluster.FreezeAsync(true);
        // The processes must be thawed whatever happens: a frozen cluster would block the later
        // tests and its own shutdown.
        try
        {
            var paths = new[] { "/upload/Level006", $"/download/Level006/{keptId}", "/download/Level006" };
            // Sent together, so that the waits for the hanging database overlap instead of adding
            // up.
            var answers = await Task.WhenAll(paths.Select(path => server.Post(path, path.StartsWith("/upload", StringComparison.Ordinal) ? Replays.Bytes(Replays.Make("Level006")) : null)));
            Assert.All(answers, answer => Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode));
            Assert.All(answers, answer => Assert.NotNull(answer.Headers.RetryAfter));
            foreach (var answer in answers)
            {
                answer.Dispose();
            }
        }
        finally
        {
            await cluster.FreezeAsync(false);
        }

        // Any greater id will do; the test doesn't ask for the next number.
        Assert.True(await server.Upload(Replays.Make("Level006")) > keptId);
    }

    [SkippableFact]
    public async Task ADownloadItsClientGivesUpWhileTheDatabaseHangs_EndsThere_AndIsNoOutage()
    {
        PostgresCluster.SkipIfMissing();
        var log = new LogCollector();
        // The server is built by hand instead of through StartServerAsync because that takes no
        // log callback.
        await using var server = new TestServer(null, log.Add, database: await cluster.CreateDatabaseAsync());
        await server.InitializeAsync();
        var id = await server.Upload(Replays.Make("Level006"));

        await cluster.FreezeAsync(true);
        try
        {
            using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            // A cancelled request throws TaskCanceledException, which is derived from the type
            // named here, so ThrowsAny is needed; Throws wants the exact type.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Client.PostAsync($"/download/Level006/{id}", null, giveUp.Token));
            // The server notes the request's end after the client has left, so this polls for up
            // to 400 × 25 ms, about 10 s. It runs out quietly; the check below is what fails. The
            // cluster is still frozen meanwhile, so the request can't have ended because the
            // database answered.
            for (var wait = 0; wait < 400 && !log.Requests.Any(line => line.Contains("/download/", StringComparison.Ordinal)); wait++)
            {
                await Task.Delay(25);
            }
        }
        finally
        {
            await cluster.FreezeAsync(false);
        }

        Assert.Contains(log.Requests, line => line.StartsWith($"127.0.0.1 POST /download/Level006/{id} aborted", StringComparison.Ordinal));
        // An entry of this category would mean that a client giving up was taken for a failure of
        // the database.
        Assert.DoesNotContain(log.Entries, entry => entry.Category == typeof(StoreOutage).FullName);
        Assert.True(await server.Upload(Replays.Make("Level006")) > id);
    }

    [SkippableFact]
    public async Task AnInstanceKilledDuringUploads_LosesNoUploadItAnswered200()
    {
        PostgresCluster.SkipIfMissing();
        var database = await cluster.CreateDatabaseAsync();
        var port = FreePort();
        // A separate process, because a server inside the test process can't be killed without an
        // orderly shutdown. The high burst limit keeps the eight uploaders, who share one address,
        // from being refused.
        using var killed = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Mumo.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--database", database, "--Limits:UploadBurst", "100000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both outputs are read all the time; a full pipe would block the server in the middle of
        // a write.
        _ = killed.StandardOutput.ReadToEndAsync();
        _ = killed.StandardError.ReadToEndAsync();
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        await WaitUntilAnswering(client);

        // The runs the server confirmed, by id. Only these are promised to survive; one cut off
        // before its answer may be stored or lost.
        var answered = new System.Collections.Concurrent.ConcurrentDictionary<long, byte[]>();
        var uploaders = Enumerable.Range(0, 8).Select(async worker =>
        {
            // Endless on purpose: the loop ends when the killed server no longer answers and the
            // post throws.
            for (var i = 0; ; i++)
            {
                var bytes = Replays.Bytes(Replays.Make("Level005", player: $"W{worker}R{i}", frames: 50));
                try
                {
                    using var response = await client.PostAsync("/upload/Level005", TestServer.Content(bytes));
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        answered[(await response.Content.ReadFromJsonAsync<TestServer.UploadAnswer>())!.ReplayId] = bytes;
                    }
                }
                catch (HttpRequestException)
                {
                    return;
                }
            }
        }).ToArray();
        // Waits for 100 confirmed runs, so that the kill comes while the uploaders are still
        // sending.
        while (answered.Count < 100)
        {
            await Task.Delay(10);
        }
        killed.Kill(entireProcessTree: true);
        // After this nothing more is added to the confirmed runs, so the loop below sees the full
        // set.
        await Task.WhenAll(uploaders);

        // Starts on the database as the killed process left it, and has to find the confirmed runs
        // there.
        await using var survivor = new TestServer(null, database: database);
        await survivor.InitializeAsync();
        foreach (var (id, bytes) in answered)
        {
            using var download = await survivor.Post($"/download/Level005/{id}");
            Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// Returns at the first answer, whatever its status. A refused connection is tried again after
    /// 50 ms, up to 300 times, which gives a starting server at least 15 s; the next failure is
    /// passed on to the test.
    /// </summary>
    private static async Task WaitUntilAnswering(HttpClient client)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var response = await client.PostAsync("/", null);
                return;
            }
            catch (HttpRequestException) when (attempt < 300)
            {
                await Task.Delay(50);
            }
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the listener is closed on return so that the server
    /// can bind to it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [SkippableFact]
    public async Task ARunRemovedByTheOperator_IsGoneFromEveryInstance_AndItsPageSaysSo()
    {
        PostgresCluster.SkipIfMissing();
        var database = await cluster.CreateDatabaseAsync();
        await using var first = new TestServer(null, database: database);
        await using var second = new TestServer(null, database: database);
        await Task.WhenAll(first.InitializeAsync(), second.InitializeAsync());
        // The hash has to be this build's, since runs of an unknown version are not listed.
        var hash = LevelHashes.OfThisBuild().Of("Level005")!;
        var removed = await first.Upload(Replays.Walk("Level005", hash, "Ann", time: 140f), from: "127.0.4.1");
        // Same address, slower run: it stays behind the 140 s run, which holds the uploader's one
        // place, until that one is removed.
        var kept = await first.Upload(Replays.Walk("Level005", hash, "Ann", time: 150f), from: "127.0.4.1");

        // The command works on the database directly, not through either server, so both have to
        // learn of the removal from there.
        Assert.Equal(0, ServerCommands.Run(["runs", "remove", $"{removed}", "--database", database], new StringWriter(), new StringWriter()));

        // Asked of the second server, which took neither upload: the 150 s run must have moved up
        // into the freed place.
        var listed = await second.Client.PostAsync("/top/Level005", null);
        Assert.Equal([kept], (await listed.Content.ReadFromJsonAsync<Sources.Server.TopRun[]>())!.Select(r => (long)r.ReplayId));
        using var page = await second.Client.GetAsync($"/mumo/webgl/?level=Level005&replay={removed}");
        // A removed run answers 410, whereas a run that isn't one of the level's answers 404.
        Assert.Equal(HttpStatusCode.Gone, page.StatusCode);
        Assert.Equal(1L, first.Query("SELECT COUNT(*) FROM replays"));
    }
}
