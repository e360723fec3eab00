using Sources.Replay.Data;

namespace Mumo.Desktop;

/// <summary>Replay files named on the command line.</summary>
internal static class ReplayFile
{
    /// <summary>Reads a replay; null after writing one line saying why it can't be used.</summary>
    public static ReplayData? Read(string option, string path, TextWriter error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {option}: can't read {path}: {e.Message}");
            return null;
        }
        if (ReplayReader.Read(bytes, out var why) is not { } replay)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {option}: {path} is not a replay: {why}");
            return null;
        }
        return replay;
    }

    /// <summary>
    /// Reads the <c>--ghost</c> files of a race of <paramref name="scene"/>, the opponent first, at
    /// most a pack of them; null after writing one line saying why, with the exit code that fits.
    /// </summary>
    public static IReadOnlyList<ReplayData>? ReadGhosts(IReadOnlyList<string> paths, string scene, TextWriter error, out int exitCode)
    {
        exitCode = ExitCode.Usage;
        if (paths.Count > Sources.Game.GameSession.MaxGhosts)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --ghost: at most {Sources.Game.GameSession.MaxGhosts} ghosts race at once, not {paths.Count}");
            return null;
        }
        var ghosts = new List<ReplayData>();
        foreach (var path in paths)
        {
            if (Read("--ghost", path, error) is not { } ghost)
            {
                exitCode = ExitCode.Failed;
                return null;
            }
            if (ghost.Scene != scene)
            {
                error.WriteLine($"{GameLaunch.ProgramName}: --ghost: the replay in {path} was recorded in {ghost.Scene}, not {scene}");
                return null;
            }
            ghosts.Add(ghost);
        }
        exitCode = ExitCode.Ok;
        return ghosts;
    }

    /// <summary>Writes a replay so that a failure never leaves half a file; false after writing one line saying why.</summary>
    public static bool Write(string option, string path, ReplayData replay, TextWriter error)
    {
        if (replay.ToBytes() is not { } bytes)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {option}: can't write {path}: the replay could not be written");
            return false;
        }
        try
        {
            Mumo.Engine.AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {option}: can't write {path}: {e.Message}");
            return false;
        }
    }
}
