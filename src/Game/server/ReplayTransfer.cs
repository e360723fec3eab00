using System.Text;
using System.Text.Json;
using Mumo.Engine;
using Sources.Replay.Data;

namespace Sources.Server;

/// <summary>The outcome of a replay upload or download from the command line: the replay id, or why it failed.</summary>
public sealed record TransferResult(bool Ok, int ReplayId, string Message);

/// <summary>Uploads and downloads replay files outside the game, each in a game of its own without a window.</summary>
public static class ReplayTransfer
{
    /// <summary>Uploads the replay file <paramref name="file"/> to <paramref name="serverUrl"/>; the new replay id on success.</summary>
    public static TransferResult Upload(string serverUrl, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("can't read " + file + ": " + e.Message);
        }
        var replay = ReplayReader.Read(bytes, out var error);
        if (replay is null)
        {
            return Failed(file + " is not a replay: " + error);
        }
        return Run(serverUrl, () => GreetAndUpload(replay), (_, outcome) => outcome.Uploaded
            ? new TransferResult(true, outcome.ReplayId, outcome.ReplayId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : Failed(UploadFailureText(outcome)));
    }

    /// <summary>Why an upload from the command line failed, with what to do about it where there is something.</summary>
    public static string UploadFailureText(UploadOutcome outcome)
    {
        var detail = outcome.Reason is { } reason ? ": " + reason : "";
        return outcome.Failure switch
        {
            ServerFailure.Untrusted => "the server's certificate is not trusted" + detail
                + "; to trust it, set SSL_CERT_FILE to a PEM file holding it (or its authority), or add it to the system's certificates",
            ServerFailure.Refused => "the server refused the replay" + detail,
            ServerFailure.TooLarge => "the replay is larger than the server (or a proxy before it) takes",
            ServerFailure.Busy => "the server is busy; try again later",
            ServerFailure.Offline => "there is no server to upload to",
            _ => "the server could not be reached" + detail,
        };
    }

    // Greeted first, as the game is, so the upload goes compressed to a server that takes it: the same bytes the game sends.
    private static async Task<UploadOutcome> GreetAndUpload(ReplayData replay)
    {
        await ServerAPI.Shared.StartGame();
        return await ServerAPI.Shared.Upload(replay);
    }

    /// <summary>Downloads replay <paramref name="replayId"/> of <paramref name="level"/> (or one the server chooses when the id is none) into <paramref name="outFile"/>.</summary>
    public static TransferResult Download(string serverUrl, string level, string? replayId, string outFile)
    {
        return Run(serverUrl, () => ServerAPI.Shared.DownloadReplay(level, replayId), (host, replay) =>
        {
            if (replay is null)
            {
                return Failed(LastWarning(host, "the server has no such replay"));
            }
            using var buffer = new MemoryStream();
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                if (!replay.Serialize(writer))
                {
                    return Failed("can't write the replay");
                }
            }
            try
            {
                AtomicFile.Write(outFile, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed("can't write " + outFile + ": " + e.Message);
            }
            return new TransferResult(true, -1, "saved " + outFile);
        });
    }

    /// <summary>The best runs of <paramref name="level"/> on <paramref name="serverUrl"/> as one JSON array (player, time, diamonds, deaths, replayId).</summary>
    public static TransferResult Top(string serverUrl, string level) =>
        Run(serverUrl, () => ServerAPI.Shared.TopRuns(level), (host, runs) => runs is null
            ? Failed(LastWarning(host, "the server did not list the runs"))
            : new TransferResult(true, -1, JsonSerializer.Serialize(runs)));

    /// <summary>Where run <paramref name="replayId"/> of <paramref name="level"/> stands on <paramref name="serverUrl"/>, as one JSON object (rank, of, and the runs around it with their places).</summary>
    public static TransferResult Around(string serverUrl, string level, int replayId) =>
        Run(serverUrl, () => ServerAPI.Shared.RankOf(level, replayId), (host, rank) => rank is null
            ? Failed(LastWarning(host, "the server did not rank the run"))
            : new TransferResult(true, -1, JsonSerializer.Serialize(rank)));

    private static TransferResult Run<T>(string serverUrl, Func<Task<T>> request, Func<HeadlessHost, T, TransferResult> finish)
    {
        using var host = new HeadlessHost();
        ServerSettings.Shared.BaseUrl = serverUrl;
        var task = request();
        // The request's own time-out ends the wait.
        host.RunUntil(() => task.IsCompleted, int.MaxValue);
        return finish(host, task.GetAwaiter().GetResult());
    }

    private static string LastWarning(HeadlessHost host, string fallback)
    {
        var warning = host.Log.FindLast(l => l.Level == LogLevel.Warning);
        return warning.Line ?? fallback;
    }

    private static TransferResult Failed(string message) => new(false, -1, message);
}
