/*
 * Runs the operator commands in-process through ServerCommands.Run against the data folder of a
 * live TestServer, then checks the outcome over HTTP, in the store's table and on disk. Every test
 * starts a server of its own, so the tests share only the level hash. Command adds the server's
 * data folder to the arguments and hands back exit code and output; Listed reads the ids on the
 * Level005 board. The backup test goes further: it starts a second server on the restored folder
 * and compares downloads byte for byte.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Sources.Replay.Data;

namespace Mumo.Server.Tests;

/// <summary>What an operator runs against a store while its server runs: moderation, backup and restore.</summary>
public sealed class OperatorCommandsTests
{
    /// <summary>
    /// Taken from the build's own levels instead of written out, so the walks below still match
    /// after Level005 is edited.
    /// </summary>
    private static readonly string _hash = LevelHashes.OfThisBuild().Of("Level005")!;

    [Fact]
    public async Task ARemovedRun_IsGoneFromTheChoiceTheListAndItsPage_AndItsPlayerNextBestTakesItsPlace()
    {
        // The higher burst leaves room for several uploads in a row, two of them from one address.
        await using var server = new TestServer(new ServerLimits { UploadBurst = 100 });
        await server.InitializeAsync();
        var ann = await server.Upload(Replays.Walk("Level005", _hash, "Ann", time: 200f), from: "127.0.6.1");
        // Bee gets two runs on purpose: removing the 210 s one must bring up the 220 s one, not
        // drop Bee from the board.
        var beeBest = await server.Upload(Replays.Walk("Level005", _hash, "Bee", time: 210f), from: "127.0.6.2");
        var beeNext = await server.Upload(Replays.Walk("Level005", _hash, "Bee", time: 220f), from: "127.0.6.2");

        Assert.Equal((0, $"removed run {ann}"), Command(server, "runs", "remove", $"{ann}"));
        Assert.Equal((0, $"removed run {beeBest}"), Command(server, "runs", "remove", $"{beeBest}"));

        Assert.Equal([beeNext], await Listed(server));
        // One download could miss a removed run by luck if the server picks among several, so the
        // draw is repeated.
        for (var i = 0; i < 10; i++)
        {
            using var chosen = await server.Post("/download/Level005");
            Assert.Equal(220f, ReplayReader.Read(await chosen.Content.ReadAsByteArrayAsync(), out _)!.PassingTime);
        }
        // The page answers 410 with an explanation for people following an old link, while the
        // download of the same id below is a plain 404.
        using (var page = await server.Client.GetAsync($"/mumo/webgl/?level=Level005&replay={ann}"))
        {
            Assert.Equal(HttpStatusCode.Gone, page.StatusCode);
            Assert.Contains("This ghost was removed", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var download = await server.Post($"/download/Level005/{ann}"))
        {
            Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);
        }
        // A second removal of the same id finds nothing: exit code 1, and nothing on the output
        // writer.
        Assert.Equal((1, ""), Command(server, "runs", "remove", $"{ann}"));

        // The count covers only runs still stored: Bee had two, one is already removed, so it says
        // 1.
        Assert.Equal((0, "removed 1 runs of Bee"), Command(server, "runs", "remove-player", "Bee"));
        Assert.Empty(await Listed(server));
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM replays"));
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "blobs")));

        // After a restart, no new run takes a removed one's id (its link still says removed).
        await server.RestartAsync();
        // The table is empty at this point, so an id worked out from the highest stored row would
        // start over and an old link would open Cy's run.
        var next = await server.Upload(Replays.Walk("Level005", _hash, "Cy", time: 230f));
        Assert.True(next > beeNext, $"{next} after {beeNext}");
    }

    [Fact]
    public async Task RunsList_ShowsEveryRunNewestFirst_OnOneLineEach()
    {
        await using var server = new TestServer();
        await server.InitializeAsync();
        var first = await server.Upload(Replays.Make("Level000", player: "Ann"));
        var second = await server.Upload(Replays.Make("Level001", player: "Bee"));

        var output = new StringWriter();
        Assert.Equal(0, ServerCommands.Run(["runs", "list", "--data-dir", server.DataDir], output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Two runs make three lines because one line precedes them; the runs start at index 1, the
        // later upload first.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith($"{second}\tLevel001\tBee\t", lines[1], StringComparison.Ordinal);
        Assert.StartsWith($"{first}\tLevel000\tAnn\t", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABackupTakenDuringUploads_RestoresToAStoreThatServesEveryRunAcknowledgedBeforeItBegan()
    {
        await using var server = new TestServer();
        await server.InitializeAsync();
        // Maps each run's id to the bytes sent. An entry is added only after Upload has returned,
        // so its presence means the server acknowledged the run.
        var acknowledged = new ConcurrentDictionary<long, byte[]>();
        using var stop = new CancellationTokenSource();
        var uploading = Task.WhenAll(Enumerable.Range(0, 4).Select(u => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // Name and frame count vary (U2R5 has 25 frames), so the replays differ and a
                // mixed-up restore would show in the bytes.
                var replay = Replays.Make("Level000", player: $"U{u}R{i}", frames: 20 + i);
                acknowledged[await server.Upload(replay, from: $"127.0.6.{u + 10}")] = Replays.Bytes(replay);
            }
        })));
        while (acknowledged.Count < 40)
        {
            await Task.Delay(10);
        }
        // Copied before the backup starts: only these runs are sure to be in it, as later ones
        // race with it.
        var before = acknowledged.ToArray();
        var file = Path.Combine(server.DataDir, "..", $"mumo-backup-{Guid.NewGuid():N}.zip");
        var restored = Directory.CreateTempSubdirectory("mumo-restored-").FullName;
        try
        {
            // The uploaders are still running here and are stopped only afterwards; stopping them
            // first would test a backup of an idle store.
            Assert.Equal(0, ServerCommands.Run(["backup", file, "--data-dir", server.DataDir], new StringWriter(), new StringWriter()));
            await stop.CancelAsync();
            await uploading;

            var output = new StringWriter();
            Assert.Equal(0, ServerCommands.Run(["restore", file, "--data-dir", restored], output, new StringWriter()));
            Assert.StartsWith("restored ", output.ToString(), StringComparison.Ordinal);
            // Every run kept, as a standalone server does: the game's own server prunes old ones.
            await using var copy = await GameServer.StartAsync(restored, limits: new ServerLimits());
            using var client = new HttpClient { BaseAddress = new Uri(copy.BaseUrl) };
            foreach (var (id, bytes) in before)
            {
                using var download = await client.PostAsync($"/download/Level000/{id}", null);
                Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
            }
            // A folder with a database already is never overwritten.
            Assert.Equal(1, ServerCommands.Run(["restore", file, "--data-dir", restored], new StringWriter(), new StringWriter()));
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(restored, recursive: true);
        }
    }

    private static (int Code, string Output) Command(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        var code = ServerCommands.Run([.. args, "--data-dir", server.DataDir], output, new StringWriter());
        return (code, output.ToString().Trim());
    }

    /// <summary>
    /// Keeps the order in which the server ranks the runs, and widens the ids to long to compare
    /// with those Upload returns.
    /// </summary>
    private static async Task<long[]> Listed(TestServer server) =>
        [.. (await (await server.Post("/top/Level005")).Content.ReadFromJsonAsync<Sources.Server.TopRun[]>())!.Select(r => (long)r.ReplayId)];
}
