/*
 * Sends replay files to a running server through ReplayTransfer and checks the bytes that come
 * back or the message of a failure. xUnit makes a new instance for each test, so each has its own
 * temporary folder, deleted in Dispose, while the fixture's server is shared.
 */
using Mumo.Game.Tests.Replay.Data;
using Sources.Server;

namespace Mumo.Game.Tests.Server;

public sealed class ReplayTransferTests(RunningGameServer server) : IClassFixture<RunningGameServer>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-transfer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void UploadedFile_DownloadsByIdIntoTheSameBytes()
    {
        var run = ReplayFixtures.HeroRun(50);
        run.Scene = "Level007";
        var file = Path.Combine(_folder, "run.mumo");
        File.WriteAllBytes(file, ReplayFixtures.Bytes(run));
        var saved = Path.Combine(_folder, "back.mumo");

        // On success the message is the new id as text, which is what the download asks for; both
        // results are asserted only afterwards.
        var upload = ReplayTransfer.Upload(server.BaseUrl, file);
        var download = ReplayTransfer.Download(server.BaseUrl, "Level007", upload.Message, saved);

        Assert.True(upload.Ok, upload.Message);
        Assert.Equal(upload.ReplayId.ToString(System.Globalization.CultureInfo.InvariantCulture), upload.Message);
        Assert.True(download.Ok, download.Message);
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(saved));
    }

    [Fact]
    public void Upload_OfAFileThatIsNotAReplay_FailsSayingWhy()
    {
        var file = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(file, "hello");

        var result = ReplayTransfer.Upload(server.BaseUrl, file);

        Assert.False(result.Ok);
        Assert.Equal(file + " is not a replay: not a replay (sign)", result.Message);
    }

    [Fact]
    public void Download_OfAnUnknownReplay_FailsWithTheServersAnswer_AndWritesNothing()
    {
        var saved = Path.Combine(_folder, "none.mumo");

        var result = ReplayTransfer.Download(server.BaseUrl, "Level008", "123456", saved);

        Assert.False(result.Ok);
        // Only the end is compared, because the server's address comes before it.
        Assert.EndsWith("/download/Level008/123456, code: 404", result.Message);
        Assert.False(File.Exists(saved));
    }
}
