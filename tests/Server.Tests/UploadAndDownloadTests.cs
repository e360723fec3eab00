/*
 * Sends replays to a real server over HTTP and compares its answers, its database rows and the
 * downloaded bytes with what was sent. One server serves the whole class, so rows from earlier
 * tests are still there: tests look at their own ids or compare counts before and after, and never
 * expect an empty table.
 */
using System.Net.Http.Json;

namespace Mumo.Server.Tests;

public sealed class UploadAndDownloadTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Upload_StoresTheRun_AndDownloadByIdGivesBackItsExactBytes()
    {
        var replay = Replays.Make("Level000", "h1", time: 41.5f, diamonds: 7, deaths: 1, player: "Ann");
        var bytes = Replays.Bytes(replay);

        // Posts directly instead of through server.Upload, because the exact JSON text is checked
        // too. The client buffers the response, so its content can be read twice.
        using var upload = await server.Post("/upload/Level000", bytes);
        Assert.Equal(200, (int)upload.StatusCode);
        var json = await upload.Content.ReadAsStringAsync();
        var id = (await upload.Content.ReadFromJsonAsync<TestServer.UploadAnswer>())!.ReplayId;
        Assert.Equal($$"""{"result":true,"replayId":{{id}}}""", json);
        Assert.True(id >= 0);

        using var download = await server.Post($"/download/Level000/{id}");
        Assert.Equal(200, (int)download.StatusCode);
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());

        // Make derives the frame count from the time: 41.5 / 0.02 = 2075.
        Assert.Equal("Ann|h1|41.5|7|1|2075", server.Query(
            "SELECT player_name || '|' || hash || '|' || time || '|' || diamonds || '|' || deaths || '|' || frames FROM replays WHERE id = $id",
            ("$id", id)));
        Assert.Equal((long)bytes.Length, server.Query("SELECT size FROM replays WHERE id = $id", ("$id", id)));
    }

    /// <summary>
    /// The first two cases use an id that exists, under another scene and under a name that differs
    /// only in case. The rest have an unknown, negative or malformed id.
    /// </summary>
    [Theory]
    [InlineData("Level001/{id}")]
    [InlineData("level000/{id}")]
    [InlineData("Level000/999999")]
    [InlineData("Level000/-1")]
    [InlineData("Level000/abc")]
    [InlineData("Level000/1%2F2")]
    public async Task DownloadById_OfAnotherSceneOrAnUnknownId_Is404(string path)
    {
        var id = await server.Upload(Replays.Make("Level000"));

        // The id is known only at run time, so the attribute's path carries a placeholder; paths
        // without one stay as they are.
        using var response = await server.Post("/download/" + path.Replace("{id}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.Equal(404, (int)response.StatusCode);
    }

    public static TheoryData<string, byte[]> BadBodies()
    {
        var good = Replays.Bytes(Replays.Make("Level000", frames: 5));
        // The last two contradict themselves: 100 frames last 2 seconds but the header says 1, and
        // a single frame leaves no room for the hero to break, as Make does that from the second
        // frame on, though the header says 2 deaths.
        return new()
        {
            { "empty", [] },
            { "garbage", "not a replay at all"u8.ToArray() },
            { "truncated", good[..^10] },
            { "another scene", Replays.Bytes(Replays.Make("Level001")) },
            { "negative time", Replays.Bytes(Replays.Make("Level000", time: -1f)) },
            { "endless time", Replays.Bytes(Replays.Make("Level000", time: float.NaN)) },
            { "negative deaths", Replays.Bytes(Replays.Make("Level000", deaths: -3)) },
            { "a time shorter than its frames last", Replays.Bytes(Replays.Make("Level000", time: 1f, frames: 100)) },
            { "deaths the hero never had", Replays.Bytes(Replays.Make("Level000", deaths: 2, frames: 1)) },
        };
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Upload_OfBytesThatAreNotAReplayOfThisScene_Is400WithResultFalse(string kind, byte[] body)
    {
        // The shared database may already hold runs, so only the difference counts.
        var rowsBefore = server.Query("SELECT COUNT(*) FROM replays");

        using var response = await server.Post("/upload/Level000", body);

        Assert.True(400 == (int)response.StatusCode, kind);
        Assert.Equal("""{"result":false}""", await response.Content.ReadAsStringAsync());
        Assert.Equal(rowsBefore, server.Query("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task ConcurrentUploads_AllGetDistinctIds_AndKeepTheirOwnBytes()
    {
        // Names and lengths (10 to 41 frames) differ, so bytes stored under the wrong id would
        // show.
        var replays = Enumerable.Range(0, 32).Select(i => Replays.Make("Level005", player: "P" + i, frames: 10 + i)).ToArray();

        // WhenAll returns results in the order of its tasks, so ids[i] belongs to replays[i].
        var ids = await Task.WhenAll(replays.Select(server.Upload));

        Assert.Equal(ids.Length, ids.Distinct().Count());
        for (var i = 0; i < ids.Length; i++)
        {
            using var download = await server.Post($"/download/Level005/{ids[i]}");
            Assert.Equal(Replays.Bytes(replays[i]), await download.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Upload_WhoseBytesCannotBeWritten_LeavesNoRow_AndTheNextUploadWorks()
    {
        // Predicts the id of the next upload: the last one handed out plus 1, or 1 when there was
        // none. This holds because xUnit runs the tests of one class one after another.
        var nextId = (long)server.Query("SELECT COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'replay_ids'), 0)")! + 1;
        // A folder where the replay's file must go makes writing its bytes fail.
        var blocked = Path.Combine(server.DataDir, "blobs", nextId + ".mumo");
        // The inner folder keeps the blocking one from being empty, so a plain delete can't clear
        // it out of the way.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));

        using (var failed = await server.Post("/upload/Level006", Replays.Bytes(Replays.Make("Level006"))))
        {
            Assert.Equal(500, (int)failed.StatusCode);
        }
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM replays WHERE id = $id", ("$id", nextId)));

        // The test doesn't take the blocking folder away, so while it stands this upload needs a
        // different id to succeed.
        var id = await server.Upload(Replays.Make("Level006"));
        using var download = await server.Post($"/download/Level006/{id}");
        Assert.Equal(200, (int)download.StatusCode);
    }
}
