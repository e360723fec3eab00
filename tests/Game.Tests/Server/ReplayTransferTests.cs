/*
 * Checks the upload and download of replay files outside a running game, both by what ends up on
 * disk and by the message each outcome carries. Most tests talk to the shared running server; the
 * comparison with the game uses a canned endpoint that keeps the requests it receives, and the
 * certificate test an endpoint of its own. Files live in a temporary folder made for each test and
 * deleted after it.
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
        // The scene is set before the bytes are written, because the download below asks for the
        // replay under Level007.
        run.Scene = "Level007";
        var file = Path.Combine(_folder, "run.mumo");
        File.WriteAllBytes(file, ReplayFixtures.Bytes(run));
        var saved = Path.Combine(_folder, "back.mumo");

        var upload = ReplayTransfer.Upload(server.BaseUrl, file);
        // On success the upload's message is the new replay's id as text, so it goes straight in
        // as the id to fetch. Were the upload to fail, the first assertion below would show its
        // reason.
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
        Assert.EndsWith("/download/Level008/123456, code: 404", result.Message);
        // A failed download must not leave an empty or partial file at the target path.
        Assert.False(File.Exists(saved));
    }

    [Fact]
    public async Task Upload_SendsTheSameCompressedBytesAsTheGame()
    {
        await using var endpoint = await CannedEndpoint.Start();
        // The endpoint has to offer gzip in its answers, or the game would send its replay plain
        // and there would be no compressed bytes to compare.
        endpoint.TakesEncodings = "gzip, br";
        endpoint.Answer = """{"result":true,"replayId":5}"""u8.ToArray();
        var run = ReplayFixtures.HeroRun(500);
        var file = Path.Combine(_folder, "run.mumo");
        File.WriteAllBytes(file, ReplayFixtures.Bytes(run));
        using (var host = TestGame.Start())
        {
            ServerSettings.Shared.BaseUrl = endpoint.BaseUrl;
            var game = GreetAndUpload(run);
            Assert.True(host.RunUntil(() => game.IsCompleted));
        }
        // The game's greeting is recorded too, so the upload is picked out by its path.
        var fromTheGame = Assert.Single(endpoint.Requests, r => r.Target.StartsWith("/upload/", StringComparison.Ordinal));
        // Cleared so that the next search finds the command's upload alone.
        endpoint.Requests.Clear();

        var result = ReplayTransfer.Upload(endpoint.BaseUrl, file);

        Assert.True(result.Ok, result.Message);
        var fromTheCommand = Assert.Single(endpoint.Requests, r => r.Target.StartsWith("/upload/", StringComparison.Ordinal));
        Assert.Equal(("gzip", "gzip"), (fromTheGame.ContentEncoding, fromTheCommand.ContentEncoding));
        // Inflating first proves that the body holds the file; the next line then demands the same
        // compressed bytes, which also pins both sides to the same compression settings.
        Assert.Equal(File.ReadAllBytes(file), Compression.Inflate(fromTheCommand.Body, "gzip"));
        Assert.Equal(fromTheGame.Body, fromTheCommand.Body);
    }

    [Fact]
    public void Upload_ToAServerWithAnUntrustedCertificate_SaysSo_AndHowToTrustIt()
    {
        using var untrusted = new UntrustedTlsEndpoint();
        var file = Path.Combine(_folder, "run.mumo");
        File.WriteAllBytes(file, ReplayFixtures.Bytes(ReplayFixtures.HeroRun(50)));

        var result = ReplayTransfer.Upload(untrusted.BaseUrl, file);

        Assert.False(result.Ok);
        Assert.StartsWith("the server's certificate is not trusted: ", result.Message, StringComparison.Ordinal);
        // The message has to name the environment variable through which a certificate can be
        // trusted, not just report the failure.
        Assert.Contains("SSL_CERT_FILE", result.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The greeting comes first because its answer tells the game that the server takes gzip; an
    /// upload before any answer goes plain.
    /// </summary>
    private static async Task<UploadOutcome> GreetAndUpload(Sources.Replay.Data.ReplayData run)
    {
        await ServerAPI.Shared.StartGame();
        return await ServerAPI.Shared.Upload(run);
    }
}
