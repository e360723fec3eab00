/*
 * Checks what a server makes of the data folder it finds at its start: leftovers of uploads,
 * stored runs, a folder in use and a database with an older schema. Constructing a TestServer only
 * creates its folder, and InitializeAsync starts the server, so a test can lay out files between
 * the two. The test of a cancelled start drives GameServer itself, because it needs its own token
 * and several servers in turn on one folder. Runs count as kept when their download equals the
 * uploaded bytes.
 */
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Sources.Replay.Data;

namespace Mumo.Server.Tests;

public sealed class StartUpTests
{
    [Fact]
    public async Task Start_SweepsTheFilesAndIdsOfUploadsThatNeverFinished_AndKeepsEveryStoredRun()
    {
        await using var server = new TestServer();
        await server.InitializeAsync();
        var keptRun = Replays.Make("Level000", player: "Kept");
        var kept = Replays.Bytes(keptRun);
        var keptId = await server.Upload(keptRun);
        var blobs = Path.Combine(server.DataDir, "blobs");
        // None of these has a row in the database, as only keptRun was uploaded. If keptId is 7,
        // the blobs are 8.mumo and .9.mumo.4242.tmp.
        string[] leftOvers =
        [
            Path.Combine(server.DataDir, "incoming", "0123456789abcdef.mumo"),
            Path.Combine(blobs, $"{keptId + 1}.mumo"),
            Path.Combine(blobs, $".{keptId + 2}.mumo.4242.tmp"),
        ];
        // Earlier servers received each upload in a folder of its own first.
        Directory.CreateDirectory(Path.Combine(server.DataDir, "incoming"));
        foreach (var file in leftOvers)
        {
            File.WriteAllBytes(file, [1, 2, 3]);
        }

        // The files were written under a running server; the sweep belongs to the start, so only a
        // restart shows it.
        await server.RestartAsync();

        Assert.All(leftOvers, file => Assert.False(File.Exists(file), file));
        using (var download = await server.Post($"/download/Level000/{keptId}"))
        {
            Assert.Equal(kept, await download.Content.ReadAsByteArrayAsync());
        }
        // The new run may get the id of a swept file, such as keptId + 1. Its download must hold
        // its own bytes, not the three left there.
        var next = Replays.Make("Level000", player: "Next");
        var nextId = await server.Upload(next);
        using (var download = await server.Post($"/download/Level000/{nextId}"))
        {
            Assert.Equal(Replays.Bytes(next), await download.Content.ReadAsByteArrayAsync());
        }
    }

    // Milliseconds after the start began that the game ends: before it, and at points along it.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(40)]
    [InlineData(100)]
    [InlineData(250)]
    public async Task TheGamesOwnServer_CalledOffAnywhereInItsStart_EndsWithTheFolderFree_AndEveryRunKept(int endAfterMs)
    {
        var folder = Directory.CreateTempSubdirectory("mumo-server-").FullName;
        try
        {
            var run = Replays.Make("Level000", player: "Kept");
            long id;
            // The block disposes the first server before the next start, which would otherwise
            // find the folder in use.
            await using (var first = await GameServer.StartAsync(folder))
            {
                id = await UploadTo(first, run);
            }

            using var ending = new CancellationTokenSource();
            // With -1 the token is cancelled before the start is called. From 0 up a timer runs
            // beside the start, so the start may also win.
            if (endAfterMs < 0)
            {
                ending.Cancel();
            }
            else
            {
                ending.CancelAfter(endAfterMs);
            }
            GameServer? started = null;
            try
            {
                started = await GameServer.StartInGameAsync(folder, ending.Token);
            }
            catch (OperationCanceledException)
            {
                // Called off: nothing of it may be left holding the folder.
            }
            // The start finished before the cancellation reached it, so this server holds the
            // folder and has to be stopped here.
            if (started is not null)
            {
                await started.DisposeAsync();
            }

            // Another launch starts its server on the folder at once, and finds the run.
            await using var next = await GameServer.StartAsync(folder);
            using var client = new HttpClient { BaseAddress = new Uri(next.BaseUrl) };
            using var download = await client.PostAsync($"/download/Level000/{id}", TestServer.Content([]));
            Assert.Equal(Replays.Bytes(run), await download.Content.ReadAsByteArrayAsync());
            // A higher id shows that the interrupted start didn't set the numbering back.
            Assert.True(await UploadTo(next, Replays.Make("Level000", player: "Next")) > id);
        }
        finally
        {
            // The servers are declared inside the try, so they are disposed before their folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<long> UploadTo(GameServer server, ReplayData run)
    {
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var response = await client.PostAsync("/upload/" + run.Scene, TestServer.Content(Replays.Bytes(run)));
        Assert.Equal(200, (int)response.StatusCode);
        var answer = await response.Content.ReadFromJsonAsync<TestServer.UploadAnswer>();
        return answer!.ReplayId;
    }

    [Fact]
    public async Task Start_OnAFolderAnotherServerUses_Fails_AndTheFirstGoesOn()
    {
        await using var server = new TestServer();
        await server.InitializeAsync();

        // The first server still runs on this folder, so the second start has to throw instead of
        // sharing it.
        var error = await Assert.ThrowsAsync<IOException>(() => GameServer.StartAsync(server.DataDir));

        Assert.Contains("Another server", error.Message);
        // Upload itself asserts status 200 and a true result, which is the real proof that the
        // first server still works.
        Assert.True(await server.Upload(Replays.Make("Level000")) >= 0);
    }

    [Fact]
    public async Task Start_OnADatabaseOfTheFirstRelease_KeepsItsRunsForDownloadAndChoice()
    {
        await using var server = new TestServer();
        var old = Replays.Bytes(Replays.Make("Level000", player: "Old"));
        Directory.CreateDirectory(Path.Combine(server.DataDir, "blobs"));
        File.WriteAllBytes(Path.Combine(server.DataDir, "blobs", "9.mumo"), old);
        // Id 8 was reserved by an upload that never finished.
        var unfinished = Path.Combine(server.DataDir, "blobs", "8.mumo");
        File.WriteAllBytes(unfinished, [1, 2, 3]);
        // Without pooling, disposing the connection closes the database file, so no handle of the
        // test's is left when the server opens it.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "replays.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Run 9 has a row and a blob; id 8 has only its reservation and a blob, which marks it
            // as unfinished. The sequence is updated after the insert, because SQLite adds the row
            // of replay_ids to sqlite_sequence with the first insert.
            command.CommandText = """
                CREATE TABLE replays (id INTEGER PRIMARY KEY, scene TEXT NOT NULL, hash TEXT NOT NULL, player_name TEXT NOT NULL,
                    time REAL NOT NULL, diamonds INTEGER NOT NULL, deaths INTEGER NOT NULL, frames INTEGER NOT NULL,
                    size INTEGER NOT NULL, uploaded_at TEXT NOT NULL);
                CREATE INDEX replays_latest ON replays (scene, id);
                CREATE INDEX replays_ranked ON replays (scene, hash, deaths > 0, diamonds DESC, time, id);
                CREATE TABLE replay_ids (id INTEGER PRIMARY KEY AUTOINCREMENT);
                CREATE TABLE stats (day TEXT NOT NULL, action TEXT NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (day, action));
                INSERT INTO replays VALUES (9, 'Level000', 'h1', 'Old', 30, 5, 0, 3, 0, '2026-01-01T00:00:00Z');
                INSERT INTO replay_ids VALUES (8);
                UPDATE sqlite_sequence SET seq = 9 WHERE name = 'replay_ids';
                """;
            command.ExecuteNonQuery();
        }

        await server.InitializeAsync();

        Assert.False(File.Exists(unfinished));
        using (var byId = await server.Post("/download/Level000/9"))
        {
            Assert.Equal(old, await byId.Content.ReadAsByteArrayAsync());
        }
        // Without an id the server chooses the run, and run 9 is the only one it can choose.
        using (var chosen = await server.Post("/download/Level000"))
        {
            Assert.Equal(old, await chosen.Content.ReadAsByteArrayAsync());
        }
        // The sequence stood at 9, so the next id is 10; neither 8 nor 9 is given out again.
        Assert.Equal(10, await server.Upload(Replays.Make("Level000")));
    }
}
