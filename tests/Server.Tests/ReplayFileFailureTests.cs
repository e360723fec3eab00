/*
 * Checks that an upload whose replay file can't be written leaves no row behind and doesn't
 * disturb other uploads. Both tests work out the id the next upload will get, put a folder at that
 * replay's path, and then post. They share one server, so each uses a level of its own and works
 * out the id afresh.
 */
using System.Net.Http.Json;

namespace Mumo.Server.Tests;

/// <summary>Uploads whose replay files can't be written (the SQLite store keeps replays as files).</summary>
public sealed class ReplayFileFailureTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Upload_WhoseBytesCannotBeWritten_LeavesNoRow_AndTheNextUploadWorks()
    {
        // Holds only while nothing else uploads, which is so because xUnit runs the tests of one
        // class in turn. On an empty table MAX is null, COALESCE makes it 0, and the id is 1.
        var nextId = (long)server.Query("SELECT COALESCE(MAX(id), 0) + 1 FROM replays")!;
        // A folder where the replay's file must go makes writing its bytes fail.
        var blocked = Path.Combine(server.DataDir, "blobs", nextId + ".mumo");
        // Creates the blocking folder too. With something inside, it can't be removed by a plain
        // delete or replaced by a rename.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));

        using (var failed = await server.Post("/upload/Level006", Replays.Bytes(Replays.Make("Level006"))))
        {
            Assert.Equal(500, (int)failed.StatusCode);
        }
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM replays WHERE id = $id", ("$id", nextId)));

        // The blocking folder is still there, so this upload works only if it doesn't need the
        // same path.
        var id = await server.Upload(Replays.Make("Level006"));
        using var download = await server.Post($"/download/Level006/{id}");
        Assert.Equal(200, (int)download.StatusCode);
    }

    [Fact]
    public async Task ConcurrentUploads_OneWhoseBytesCannotBeWritten_FailsAlone()
    {
        var nextId = (long)server.Query("SELECT COALESCE(MAX(id), 0) + 1 FROM replays")!;
        Directory.CreateDirectory(Path.Combine(server.DataDir, "blobs", nextId + ".mumo", "inside"));
        var replays = Enumerable.Range(0, 16).Select(i => Replays.Make("Level007", player: "P" + i)).ToArray();

        // Which player draws the blocked id isn't fixed, so the checks below count successes
        // instead of naming the one that fails.
        var responses = await Task.WhenAll(replays.Select(replay => server.Post("/upload/Level007", Replays.Bytes(replay))));

        Assert.Equal(15, responses.Count(r => r.StatusCode == System.Net.HttpStatusCode.OK));
        Assert.Equal(15L, server.Query("SELECT COUNT(*) FROM replays WHERE scene = 'Level007'"));
        foreach (var response in responses.Where(r => r.StatusCode == System.Net.HttpStatusCode.OK))
        {
            var id = (await response.Content.ReadFromJsonAsync<TestServer.UploadAnswer>())!.ReplayId;
            using var download = await server.Post($"/download/Level007/{id}");
            Assert.Equal(200, (int)download.StatusCode);
        }
        foreach (var response in responses)
        {
            response.Dispose();
        }
    }
}
