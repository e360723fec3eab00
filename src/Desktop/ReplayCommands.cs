using Mumo.Server;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Desktop;

/// <summary>The replay tools: what a file holds, whether the server would take it, and moving replays to and from a game server.</summary>
internal static class ReplayCommands
{
    /// <summary>Prints one JSON object about the replay, or one line saying why the file is not one (exit 1).</summary>
    public static int Info(string file, TextWriter output, TextWriter error)
    {
        if (ReplayFile.Read("replay info", file, error) is not { } replay)
        {
            return ExitCode.Failed;
        }
        output.WriteLine(ReplaySummary.From(replay).ToJson());
        return ExitCode.Ok;
    }

    /// <summary>
    /// Prints whether the game server would take the run and why (exit 0 when it would, 1 when it
    /// would refuse it or the file is not a replay), judged as the server judges uploads.
    /// </summary>
    public static int Check(string file, TextWriter output, TextWriter error)
    {
        if (ReplayFile.Read("replay check", file, error) is not { } replay)
        {
            return ExitCode.Failed;
        }
        var level = LevelFacts.Find(replay.Scene, replay.Hash);
        var verdict = RunCheck.Check(replay, level);
        var unknown = level is null ? $" (by its header only: {replay.Scene} at this hash is not a level of this build)" : "";
        output.WriteLine((verdict.Accepted ? "accepted: " : "refused: ") + verdict.Reason + unknown);
        return verdict.Accepted ? ExitCode.Ok : ExitCode.Failed;
    }

    /// <summary>Uploads a replay file and prints the new id (exit 1 with the reason on failure).</summary>
    public static int Upload(string file, string server, TextWriter output, TextWriter error) =>
        Report(ReplayTransfer.Upload(server, file), output, error);

    /// <summary>Downloads a replay (the one of <paramref name="id"/>, or one the server chooses) into a file.</summary>
    public static int Download(string level, string? id, string server, string outFile, TextWriter output, TextWriter error) =>
        Report(ReplayTransfer.Download(server, level, id, outFile), output, error);

    /// <summary>Prints a level's best runs on the server as one JSON array.</summary>
    public static int Top(string level, int? around, string server, TextWriter output, TextWriter error) =>
        Report(around is { } id ? ReplayTransfer.Around(server, level, id) : ReplayTransfer.Top(server, level), output, error);

    private static int Report(TransferResult result, TextWriter output, TextWriter error)
    {
        if (!result.Ok)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {result.Message}");
            return ExitCode.Failed;
        }
        output.WriteLine(result.Message);
        return ExitCode.Ok;
    }
}
