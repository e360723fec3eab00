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
        return Run(serverUrl, () => ServerAPI.Shared.UploadReplay(replay), (host, id) =>
            id >= 0 ? new TransferResult(true, id, id.ToString(System.Globalization.CultureInfo.InvariantCulture)) : Failed(LastWarning(host, "the server did not store the replay")));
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
