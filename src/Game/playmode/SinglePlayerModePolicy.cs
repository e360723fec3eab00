using System.Text;
using Mumo.Engine;
using Sources.Common;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay.Data;
using Sources.Server;

namespace Sources.PlayMode;

/// <summary>
/// Races the server's replay, or the player's own best run kept on the device. Every finished run
/// is kept on the device if it is the best, then uploaded; the device keeps one run per level, the
/// best complete one (the first run until then).
/// </summary>
public sealed class SinglePlayerModePolicy : BasePlayModePolicy
{
    /// <summary>Name of the replay folder inside the data folder.</summary>
    public const string LocalReplaysPath = "replays";

    /// <summary>The replay file of a level.</summary>
    public static string LocalReplayPath(string sceneName) =>
        Mumo.Engine.App.DataFolder + "/" + LocalReplaysPath + "/" + sceneName + ".mumo";

    /// <inheritdoc/>
    public override async Task<ReplayData?> LoadReplayData(string sceneName, string? replayId)
    {
        var remote = await ServerAPI.Shared.DownloadReplay(sceneName, replayId);
        return remote ?? await LoadStoredReplay(sceneName);
    }

    /// <inheritdoc/>
    public override Task<ReplayData?> LoadStoredReplay(string sceneName)
    {
        var path = LocalReplayPath(sceneName);
        // Before the level's first finished run there is nothing stored, and nothing is wrong.
        if (!File.Exists(path))
        {
            Log.Info("No stored run: " + path);
            return Task.FromResult<ReplayData?>(null);
        }
        Log.Info("Reading replay: " + path);
        if (ReadStoredRun(sceneName, path) is not { } stored)
        {
            return Task.FromResult<ReplayData?>(null);
        }
        if (!ReplayData.IsValidForScene(stored, sceneName, ScenesHashList.GetLevelHash(sceneName)))
        {
            Log.Info("Invalid scene replay " + sceneName + " - " + path);
            return Task.FromResult<ReplayData?>(null);
        }
        return Task.FromResult<ReplayData?>(stored);
    }

    /// <inheritdoc/>
    protected override Task<int> UploadLevelReplay(ReplayData newData, GameSession gs)
    {
        // Kept on the device first: a server that is slow or never answers can't cost the player the run.
        SaveLocalReplayData(newData, gs);
        return ServerAPI.Shared.UploadReplay(newData);
    }

    // Keeps the stored run unless the new one is a complete run at least as fast, or the stored one
    // was run on an older version of the level, which races nobody any more. The new run goes
    // to a temporary file that replaces the stored one only once fully on disk, so a crash or a
    // full disk never costs the player the run already kept.
    private static bool SaveLocalReplayData(ReplayData newData, GameSession gs)
    {
        var path = LocalReplayPath(newData.Scene);
        Log.Info("Prepare replay path: " + path);
        if (!FileUtils.CreateFolder(Path.GetDirectoryName(path)!))
        {
            return false;
        }
        if (KeepsStoredRun(path, newData, gs))
        {
            return true;
        }
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            if (!newData.Serialize(writer))
            {
                return false;
            }
        }
        try
        {
            AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Waning("Can't write binary file: " + path);
            Log.Waning(e);
            return false;
        }
    }

    private static bool KeepsStoredRun(string path, ReplayData newData, GameSession gs)
    {
        // Judged by the whole run: a whole header in front of damaged frames is no best run.
        if (!File.Exists(path) || ReadStoredRun(newData.Scene, path) is not { } stored)
        {
            return false;
        }
        // A run of the level as it was (a door since closed, say) steps aside for any run of the level as it is.
        if (!ReplayData.IsValidForScene(stored, newData.Scene, ScenesHashList.GetLevelHash(newData.Scene)))
        {
            return false;
        }
        // With equal times the new run replaces the stored one.
        return stored.PassingTime < newData.PassingTime || gs.DeathsCount != 0 || !gs.HasAllDiamonds();
    }

    /// <summary>
    /// The run kept at <paramref name="path"/>, read whole; none when it can't be opened or read. A
    /// damaged run is moved aside, so the next finished run takes its place, and the player is told.
    /// </summary>
    private static ReplayData? ReadStoredRun(string sceneName, string path)
    {
        ReplayData? stored;
        string error;
        using (var reader = FileUtils.OpenBinaryRead(path))
        {
            if (reader is null)
            {
                return null;
            }
            stored = ReplayReader.Read(reader.BaseStream, out error);
        }
        if (stored is null)
        {
            Log.Waning("Can't read replay: " + path + " " + error);
            KeepAside(path);
            DamageNotices.Report(DamageNotices.BestRunReset(sceneName));
        }
        return stored;
    }

    private static void KeepAside(string path)
    {
        try
        {
            Log.Waning("Damaged replay kept as " + AtomicFile.MoveAside(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is, the next stored run replaces it.
            Log.Waning("Can't move damaged replay aside: " + path + " " + e.Message);
        }
    }
}
