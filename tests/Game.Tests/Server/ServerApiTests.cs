/*
 * Pins down what the game's server client sends and how it reads each kind of answer, failure and
 * silence. Most tests start a headless game pointed at a canned endpoint, set the answer it should
 * give, call ServerAPI.Shared and run the game's frames until the task ends. They then look at the
 * result, the requests the endpoint recorded or the game's log. The endpoint's answer must be set
 * before the call it is meant for, and the server settings after the host has started.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mumo.Game.Tests.Replay.Data;
using Sources.Server;

namespace Mumo.Game.Tests.Server;

public sealed class ServerApiTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs. xUnit makes a new instance of the class
    /// for each test case, so each one begins with an endpoint that has seen no requests.
    /// </summary>
    private CannedEndpoint _endpoint = null!;

    public async Task InitializeAsync() => _endpoint = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _endpoint.DisposeAsync();

    /// <summary>
    /// A missing id and an empty one must give the same address. In the last row "5 7/../x?y#z%" is
    /// escaped to "5%207%2F..%2Fx%3Fy%23z%25", so slashes, the question mark and the hash stay
    /// inside one path segment and can't change the path or start a query.
    /// </summary>
    public static TheoryData<string, string, string?> RequestForms() => new()
    {
        { "start", "/", null },
        { "stat", "/stats/level_start", null },
        { "upload", "/upload/Level000", "application/replay" },
        { "download without id", "/download/Level002", "application/x-www-form-urlencoded" },
        { "download with empty id", "/download/Level002", "application/x-www-form-urlencoded" },
        { "download id 57", "/download/Level002/57", "application/x-www-form-urlencoded" },
        { "download id from a link", "/download/Level002/5%207%2F..%2Fx%3Fy%23z%25", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(RequestForms))]
    public void Request_GoesToItsUrl_WithTheGameHeaders(string kind, string target, string? contentType)
    {
        using var host = StartOnline();
        var replay = ReplayFixtures.WorkedExample();

        Task task = kind switch
        {
            "start" => ServerAPI.Shared.StartGame(),
            "stat" => SendStat("level_start"),
            "upload" => ServerAPI.Shared.UploadReplay(replay),
            "download without id" => ServerAPI.Shared.DownloadReplay("Level002", null),
            "download with empty id" => ServerAPI.Shared.DownloadReplay("Level002", ""),
            "download id 57" => ServerAPI.Shared.DownloadReplay("Level002", "57"),
            _ => ServerAPI.Shared.DownloadReplay("Level002", "5 7/../x?y#z%"),
        };
        // Waiting for the task alone is not enough: the one for a stat is complete from the start,
        // so the request itself must also have arrived.
        Assert.True(host.RunUntil(() => task.IsCompleted && !_endpoint.Requests.IsEmpty));

        var seen = Assert.Single(_endpoint.Requests);
        Assert.Equal(("POST", target), (seen.Method, seen.Target));
        Assert.Equal(("MumoGame", "MumoProto"), (seen.UserAgent, seen.GameName));
        Assert.Equal(contentType, seen.ContentType);
        // Only the upload has a body, and it is plain here because no answer has yet said that the
        // server takes gzip.
        Assert.Equal(kind == "upload" ? ReplayFixtures.Bytes(replay) : [], seen.Body);
        Assert.Contains("gzip", seen.AcceptEncoding, StringComparison.Ordinal);
    }

    /// <summary>
    /// The client compresses with gzip alone: its place in the server's list doesn't matter, and a
    /// server that offers only br gets the replay plain.
    /// </summary>
    [Theory]
    [InlineData("gzip, br", "gzip")]
    [InlineData("br, gzip", "gzip")]
    [InlineData("br", "")]
    [InlineData(null, "")]
    public void Upload_GoesCompressed_OnlyToAServerWhoseAnswersSayItTakesGzip(string? serverTakes, string expected)
    {
        using var host = StartOnline();
        _endpoint.TakesEncodings = serverTakes;
        var replay = ReplayFixtures.HeroRun(500);

        // The greeting's answer is what carries the server's encodings, so it has to end before
        // the upload starts.
        Assert.True(Run(host, ServerAPI.Shared.StartGame()));
        Run(host, ServerAPI.Shared.UploadReplay(replay));

        // The greeting is the first recorded request, the upload the last.
        var upload = _endpoint.Requests.Last();
        Assert.Equal(expected, upload.ContentEncoding);
        Assert.Equal(ReplayFixtures.Bytes(replay), expected == "" ? upload.Body : Compression.Inflate(upload.Body, expected));
    }

    [Fact]
    public void Upload_BeforeAnyAnswer_GoesPlain_AndAfterAnAnswerWithoutGzipGoesPlainAgain()
    {
        using var host = StartOnline();
        var replay = ReplayFixtures.WorkedExample();

        Run(host, ServerAPI.Shared.UploadReplay(replay));
        _endpoint.TakesEncodings = "gzip";
        Run(host, ServerAPI.Shared.UploadReplay(replay));
        _endpoint.TakesEncodings = null;
        Run(host, ServerAPI.Shared.UploadReplay(replay));
        // Each upload follows the answer before it. The first has none and the second follows one
        // without encodings, so both go plain; the second's answer offers gzip, so the third is
        // compressed; the third's answer offers nothing, so the fourth is plain again.
        Run(host, ServerAPI.Shared.UploadReplay(replay));

        Assert.Equal(["", "", "gzip", ""], _endpoint.Requests.Select(r => r.ContentEncoding));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void Download_OfACompressedAnswer_IsTheReplayItself(string encoding)
    {
        using var host = StartOnline();
        var bytes = ReplayFixtures.Bytes(ReplayFixtures.HeroRun(500));
        _endpoint.Answer = bytes;
        _endpoint.AnswerEncoding = encoding;

        var replay = Run(host, ServerAPI.Shared.DownloadReplay("Level000", "1"));

        // Replays are compared by writing the received one out again, so a difference in any
        // stored field shows up as different bytes.
        Assert.Equal(bytes, ReplayFixtures.Bytes(replay!));
    }

    /// <summary>
    /// An id counts only with status 200 and "result" true. A stored replay without an id gives 0,
    /// while a missing "result" counts as false and gives -1. So do bodies that aren't a JSON
    /// object, and 99999999999, which is over the int limit of 2147483647: none of them may throw.
    /// </summary>
    [Theory]
    [InlineData(200, """{"result":true,"replayId":42}""", 42)]
    [InlineData(200, """{"result":true}""", 0)]
    [InlineData(200, """{"result":false,"replayId":42}""", -1)]
    [InlineData(200, """{"replayId":42}""", -1)]
    [InlineData(201, """{"result":true,"replayId":42}""", -1)]
    [InlineData(500, "", -1)]
    [InlineData(200, "", -1)]
    [InlineData(200, "replay stored", -1)]
    [InlineData(200, "[42]", -1)]
    [InlineData(200, "null", -1)]
    [InlineData(200, """{"result":true,"replayId":99999999999}""", -1)]
    public void Upload_TurnsTheAnswerIntoAnIdOrMinusOne(int status, string answer, int expected)
    {
        using var host = StartOnline();
        _endpoint.Status = status;
        _endpoint.Answer = Encoding.UTF8.GetBytes(answer);

        Assert.Equal(expected, Run(host, ServerAPI.Shared.UploadReplay(ReplayFixtures.WorkedExample())));
    }

    /// <summary>
    /// The 404 and 201 rows carry a valid replay, so there the status alone causes the refusal; the
    /// empty and garbled rows have the right status and fail on their bytes.
    /// </summary>
    public static TheoryData<int, byte[], bool> DownloadAnswers() => new()
    {
        { 200, ReplayFixtures.Bytes(ReplayFixtures.WorkedExample()), true },
        { 200, [], false },
        { 200, "MUMO but not really"u8.ToArray(), false },
        { 404, ReplayFixtures.Bytes(ReplayFixtures.WorkedExample()), false },
        { 201, ReplayFixtures.Bytes(ReplayFixtures.WorkedExample()), false },
    };

    [Theory]
    [MemberData(nameof(DownloadAnswers))]
    public void Download_GivesAReplayOnlyForA200WithReplayBytes(int status, byte[] answer, bool gives)
    {
        using var host = StartOnline();
        _endpoint.Status = status;
        _endpoint.Answer = answer;

        var replay = Run(host, ServerAPI.Shared.DownloadReplay("Level000", "1"));

        Assert.Equal(gives, replay is not null);
        if (replay is not null)
        {
            Assert.Equal(answer, ReplayFixtures.Bytes(replay));
        }
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void Download_OfAnAnswerThatIsNotInTheEncodingItClaims_IsAFailedRequest(string encoding)
    {
        using var host = StartOnline();
        _endpoint.Answer = ReplayFixtures.Bytes(ReplayFixtures.HeroRun(50));
        // The body stays plain while the answer claims to be encoded, so inflating it fails.
        _endpoint.FalseEncoding = encoding;

        Assert.Null(Run(host, ServerAPI.Shared.DownloadReplay("Level000", "1")));
        // The failure is logged with code 0, as for a request that got no answer, though the
        // status itself was fine.
        Assert.Contains(host.Log, l => l.Line == "request error: " + _endpoint.BaseUrl + "/download/Level000/1, code: 0");
    }

    /// <summary>
    /// An announced length can be refused from the header, but an unannounced one only shows itself
    /// while the body is read. The encoded rows can be far smaller on the way than the limit, so it
    /// must hold for the inflated bytes.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, null)]
    [InlineData(true, "gzip")]
    [InlineData(true, "br")]
    public void Download_OfAReplayLargerThanTheServersUploadLimit_IsAFailedRequest(bool announced, string? encoding)
    {
        using var host = StartOnline();
        var frames = 0;
        byte[] answer;
        // Grows the run by 50,000 frames at a time until its bytes pass the limit, so the test
        // still holds if the limit or the replay format changes.
        do
        {
            frames += 50_000;
            answer = ReplayFixtures.Bytes(ReplayFixtures.HeroRun(frames));
        }
        while (answer.Length <= ServerAPI.MaxReplayBytes);
        _endpoint.Answer = answer;
        _endpoint.AnnounceLength = announced;
        _endpoint.AnswerEncoding = encoding;

        Assert.Null(Run(host, ServerAPI.Shared.DownloadReplay("Level000", "1")));
        Assert.Contains(host.Log, l => l.Line == "request error: " + _endpoint.BaseUrl + "/download/Level000/1, code: 0");
    }

    /// <summary>
    /// Dots are not changed by escaping, and URL handling resolves dot segments:
    /// "/download/Level002/.." would become "/download/". Such ids therefore have to be stopped
    /// before a request is made.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public void Download_ByAnIdThatIsADotSegment_AsksNothing(string replayId)
    {
        using var host = StartOnline();

        Assert.Null(Run(host, ServerAPI.Shared.DownloadReplay("Level002", replayId)));

        // A few more frames give a request that was wrongly started time to arrive.
        host.RunFrames(5);
        Assert.Empty(_endpoint.Requests);
    }

    /// <summary>
    /// The address is taken only when it is absolute, is http or https, ends in /mumo/webgl/ and
    /// has no query. A port or folders before that ending are fine. Otherwise the share address
    /// stays null, while the greeting itself still succeeds.
    /// </summary>
    [Theory]
    [InlineData("https://ghosts.example/mumo/webgl/", "https://ghosts.example/mumo/webgl/")]
    [InlineData("http://ghosts.example:5080/games/mumo/webgl/", "http://ghosts.example:5080/games/mumo/webgl/")]
    [InlineData("javascript:alert(1)//mumo/webgl/", null)]
    [InlineData("https://elsewhere.example/phish/", null)]
    [InlineData("https://ghosts.example/mumo/webgl/?level=x", null)]
    [InlineData("/mumo/webgl/", null)]
    public void Greeting_NamingSharePages_SetsTheShareLinksAddress_OnlyInTheLinksForm(string named, string? taken)
    {
        using var host = StartOnline();
        _endpoint.SharePages = named;

        Assert.True(Run(host, ServerAPI.Shared.StartGame()));

        Assert.Equal(taken, ServerAPI.Shared.SharePagesUrl);
    }

    /// <summary>
    /// The status picks the failure: 413 is TooLarge, 429 and the 5xx rows are Busy, and 400 and
    /// 404 are Refused, as is a 200 whose result is false. A reason is given only when the body is
    /// JSON that has one, and its line break becomes a space so that it fits on one line.
    /// </summary>
    [Theory]
    [InlineData(400, """{"result":false,"reason":"the hero does not end at the chest"}""", ServerFailure.Refused, "the hero does not end at the chest")]
    [InlineData(400, "<html>bad request</html>", ServerFailure.Refused, null)]
    [InlineData(200, """{"result":false,"reason":"one\nline"}""", ServerFailure.Refused, "one line")]
    [InlineData(404, "", ServerFailure.Refused, null)]
    [InlineData(413, "<html>Request Entity Too Large</html>", ServerFailure.TooLarge, null)]
    [InlineData(429, "", ServerFailure.Busy, null)]
    [InlineData(500, "", ServerFailure.Busy, null)]
    [InlineData(503, "", ServerFailure.Busy, null)]
    public void Upload_ThatIsNotStored_SaysWhy(int status, string answer, ServerFailure failure, string? reason)
    {
        using var host = StartOnline();
        _endpoint.Status = status;
        _endpoint.Answer = Encoding.UTF8.GetBytes(answer);

        var outcome = Run(host, ServerAPI.Shared.Upload(ReplayFixtures.WorkedExample()));

        Assert.Equal(UploadOutcome.Failed(failure, reason), outcome);
        // Among these failures only Busy is worth another try; the same replay would be refused or
        // too large again.
        Assert.Equal(failure == ServerFailure.Busy, failure.MayPassLater());
    }

    [Fact]
    public void Upload_ToAnUntrustedCertificate_OrAClosedPort_SaysWhich()
    {
        using var untrusted = new UntrustedTlsEndpoint();
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = untrusted.BaseUrl;
        var toUntrusted = Run(host, ServerAPI.Shared.Upload(ReplayFixtures.WorkedExample()));
        // Port 0 lets the system choose a free port. It must be read before Stop, after which the
        // endpoint would show 0 again; once stopped, nothing listens there and the connection is
        // refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        ServerSettings.Shared.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        var toClosed = Run(host, ServerAPI.Shared.Upload(ReplayFixtures.WorkedExample()));

        Assert.Equal((ServerFailure.Untrusted, ServerFailure.Network), (toUntrusted.Failure, toClosed.Failure));
        // A lost connection may come back, but an untrusted certificate stays so until someone
        // trusts it, so only the first may be tried again.
        Assert.True(toClosed.Failure.MayPassLater());
        Assert.False(toUntrusted.Failure.MayPassLater());
    }

    [Fact]
    public void OfflineByChoice_SendsNothing_AndSaysSo()
    {
        using var host = StartOnline();
        // The endpoint's address stays set and would answer, so the empty request list shows that
        // the player's choice alone holds requests back.
        ServerSettings.Shared.NoServer = NoServerReason.Chosen;

        var outcome = Run(host, ServerAPI.Shared.Upload(ReplayFixtures.WorkedExample()));
        var download = Run(host, ServerAPI.Shared.Download("Level000", "3"));

        Assert.Equal((ServerFailure.Offline, ServerFailure.Offline), (outcome.Failure, download.Failure));
        Assert.Empty(_endpoint.Requests);
    }

    [Fact]
    public void StartGame_ASecondTime_AnswersTrueWithoutARequest_EvenAfterAFailedFirst()
    {
        using var host = StartOnline();
        _endpoint.Status = 503;

        Assert.False(Run(host, ServerAPI.Shared.StartGame()));
        // The greeting is tried once per game: a second call doesn't repeat it and answers true
        // even though the first gave false. Its task is already complete before the host runs
        // another frame.
        var second = ServerAPI.Shared.StartGame();

        Assert.True(second.IsCompleted);
        Assert.True(Run(host, second));
        host.RunFrames(5);
        Assert.Single(_endpoint.Requests);
    }

    [Fact]
    public void Stat_IsSentWithoutWaiting_AndLoggedWhenItEnds()
    {
        using var host = StartOnline();
        _endpoint.Status = 500;

        ServerAPI.Shared.SendStatAction("click_share");

        // The caller gets no task, so the log line is the only sign that the request has ended. It
        // is written even though the server answered 500.
        Assert.True(host.RunUntil(() => host.Log.Exists(l => l.Line == "Stat sent:click_share")));
        Assert.Equal("/stats/click_share", Assert.Single(_endpoint.Requests).Target);
    }

    [Fact]
    public void Request_ToAListenerThatNeverAnswers_FailsAtTheTimeOut()
    {
        // The system completes connections to a listening port by itself, but nothing here accepts
        // or answers them, so a request neither fails at once nor ends until its time is up.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        ServerSettings.Shared.TimeoutSeconds = 0.3;
        // Uploads have a time limit of their own, so both must be shortened. The three requests
        // start before the first is waited for and spend their time together.
        ServerSettings.Shared.UploadTimeoutSeconds = 0.3;

        var upload = ServerAPI.Shared.UploadReplay(ReplayFixtures.WorkedExample());
        var download = ServerAPI.Shared.DownloadReplay("Level000", null);
        var start = ServerAPI.Shared.StartGame();

        Assert.Equal(-1, Run(host, upload));
        Assert.Null(Run(host, download));
        Assert.False(Run(host, start));
        Assert.Contains(host.Log, l => l.Line.EndsWith("/upload/Level000, code: 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_EveryRequestFailsAtOnce_AndSaysSo()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;

        var upload = ServerAPI.Shared.UploadReplay(ReplayFixtures.WorkedExample());
        var download = ServerAPI.Shared.DownloadReplay("Level000", "3");
        var start = ServerAPI.Shared.StartGame();

        // Checked before the host runs a frame: without an address the tasks must come back
        // already complete.
        Assert.True(upload.IsCompleted && download.IsCompleted && start.IsCompleted);
        Assert.Equal(-1, Run(host, upload));
        Assert.Null(Run(host, download));
        Assert.False(Run(host, start));
        // With no server address the logged line names just the path.
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Line.StartsWith("request error: /upload/Level000", StringComparison.Ordinal));
    }

    [Fact]
    public void BaseUrl_WithATrailingSlash_GivesNoDoubleSlash()
    {
        using var host = StartOnline();
        ServerSettings.Shared.BaseUrl = _endpoint.BaseUrl + "/";

        Run(host, ServerAPI.Shared.DownloadReplay("Level000", null));

        Assert.Equal("/download/Level000", Assert.Single(_endpoint.Requests).Target);
    }

    /// <summary>
    /// The host comes first and the address after it. The caller owns the returned host and has to
    /// dispose it.
    /// </summary>
    private HeadlessHost StartOnline()
    {
        var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _endpoint.BaseUrl;
        return host;
    }

    /// <summary>
    /// A stat gives nothing to wait for, so a completed task stands in to fit it among the other
    /// kinds of request.
    /// </summary>
    private Task SendStat(string action)
    {
        ServerAPI.Shared.SendStatAction(action);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs the game's frames until the task ends, as a blocking wait would stop the frames its
    /// continuation may need. A host that gives up first fails the assertion, so GetResult doesn't
    /// block.
    /// </summary>
    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }
}
