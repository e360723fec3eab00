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
/// best complete one (the first run until then). A best run the network kept from the server (or
/// that was won offline) is marked unsent, and goes up by itself once the server answers again.
/// </summary>
public sealed class SinglePlayerModePolicy : BasePlayModePolicy
{
    /// <summary>Name of the replay folder inside the data folder.</summary>
    public const string LocalReplaysPath = "replays";

    /// <summary>Ending of the mark beside a level's stored run that says the run has not reached the server.</summary>
    public const string UnsentMark = ".unsent";

    /// <summary>The replay file of a level.</summary>
    public static string LocalReplayPath(string sceneName) =>
        LocalReplaysFolder + "/" + sceneName + ".mumo";

    /// <summary>Ending of a level's assisted run: kept to be watched, never sent, raced or ranked.</summary>
    public const string AssistedEnding = ".assisted.mumo";

    /// <summary>The file of a level's last assisted run, apart from its best run.</summary>
    public static string AssistedReplayPath(string sceneName) => LocalReplaysFolder + "/" + sceneName + AssistedEnding;

    /// <summary>The mark that says the stored run of a level has not reached the server; absent once it has.</summary>
    public static string UnsentMarkPath(string sceneName) => LocalReplaysFolder + "/" + sceneName + UnsentMark;

    /// <summary>Ending of the file beside a level's stored run that holds the server's id of it, once the server took it.</summary>
    public const string ServerIdEnding = ".id";

    /// <summary>The file holding the server's id of a level's stored run.</summary>
    public static string ServerIdPath(string sceneName) => LocalReplaysFolder + "/" + sceneName + ServerIdEnding;

    /// <summary>The server's id of the level's stored run, or none: not uploaded yet, uploaded before the game kept ids, or the file is unreadable.</summary>
    public static int? StoredRunServerId(string sceneName)
    {
        try
        {
            var path = ServerIdPath(sceneName);
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Waning("Can't read the server id of the run of " + sceneName + ": " + e.Message);
            return null;
        }
    }

    private static string LocalReplaysFolder => Mumo.Engine.App.DataFolder + "/" + LocalReplaysPath;

    /// <inheritdoc/>
    public override async Task<OpponentReplay> LoadReplayData(string sceneName, string? replayId)
    {
        var remote = await ServerAPI.Shared.Download(sceneName, replayId);
        if (remote.Replay is { } found)
        {
            return new OpponentReplay(found);
        }
        var stored = await LoadStoredReplay(sceneName);
        return new OpponentReplay(stored, GhostNote(remote.Failure, !string.IsNullOrEmpty(replayId), stored is not null));
    }

    /// <summary>What the start popup says when the server gave no ghost for a reason the player should hear; null when nothing is wrong.</summary>
    public static string? GhostNote(ServerFailure failure, bool askedForARun, bool racesStoredRun)
    {
        var why = failure switch
        {
            ServerFailure.Network => "The server did not answer",
            ServerFailure.Busy => "The server is busy",
            ServerFailure.Untrusted => "The server's certificate is not trusted",
            ServerFailure.Refused when askedForARun => "That run is not on the server",
            // Playing offline, or no run of the level on the server yet: the stored run races, as always.
            _ => null,
        };
        return why is null ? null : why + (racesStoredRun ? ": racing your own best run." : ": no ghost this time.");
    }

    /// <inheritdoc/>
    public override async Task SendUnsentRuns()
    {
        if (!Directory.Exists(LocalReplaysFolder))
        {
            return;
        }
        foreach (var mark in Directory.GetFiles(LocalReplaysFolder, "*" + UnsentMark).Order(StringComparer.Ordinal))
        {
            var scene = Path.GetFileName(mark)[..^UnsentMark.Length];
            var run = PlayersLevelStart.HashOf(scene) is not null ? await LoadStoredReplay(scene) : null;
            var outcome = run is null ? null : await ServerAPI.Shared.Upload(run);
            if (outcome is not null && outcome.Failure.MayPassLater())
            {
                // The server is out of reach again: this run and the rest wait for the next greeting.
                return;
            }
            Log.Info("Unsent run of " + scene + (outcome is { Uploaded: true } ? " uploaded: " + outcome.ReplayId : " given up: " + (outcome?.Failure.ToString() ?? "no such run")));
            SetUnsent(scene, false);
            SetServerId(scene, outcome is { Uploaded: true } ? outcome.ReplayId : null);
        }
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
        if (PlayersLevelStart.HashOf(sceneName) is not { } hash || !ReplayData.IsValidForScene(stored, sceneName, hash))
        {
            Log.Info("Invalid scene replay " + sceneName + " - " + path);
            return Task.FromResult<ReplayData?>(null);
        }
        return Task.FromResult<ReplayData?>(stored);
    }

    /// <inheritdoc/>
    protected override async Task<UploadOutcome> UploadLevelReplay(ReplayData newData, GameSession gs)
    {
        // Kept on the device first: a server that is slow or never answers can't cost the player the run.
        var isStoredRun = SaveLocalReplayData(newData, gs);
        var outcome = await ServerAPI.Shared.Upload(newData);
        if (isStoredRun)
        {
            // A refused run would be refused again: only one the network (or playing offline) kept back waits.
            SetUnsent(newData.Scene, outcome.Failure.MayPassLater() || outcome.Failure == ServerFailure.Offline);
            // The id goes with the run kept: a new run kept that the server didn't take has none yet.
            SetServerId(newData.Scene, outcome.Uploaded ? outcome.ReplayId : null);
        }
        return outcome;
    }

    private static void SetServerId(string sceneName, int? id)
    {
        var path = ServerIdPath(sceneName);
        try
        {
            if (id is { } known)
            {
                AtomicFile.Write(path, Encoding.ASCII.GetBytes(known.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without it the run's rank is only not shown until its next upload.
            Log.Waning("Can't keep the server id of the run of " + sceneName + ": " + e.Message);
        }
    }

    private static void SetUnsent(string sceneName, bool unsent)
    {
        var mark = UnsentMarkPath(sceneName);
        try
        {
            if (unsent)
            {
                File.WriteAllBytes(mark, []);
            }
            else
            {
                File.Delete(mark);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its mark the run only stays off the server until the player's next best run.
            Log.Waning("Can't mark the run of " + sceneName + (unsent ? " unsent: " : " sent: ") + e.Message);
        }
    }

    /// <inheritdoc/>
    protected override UploadOutcome KeepAssistedRun(ReplayData data)
    {
        var path = AssistedReplayPath(data.Scene);
        if (FileUtils.CreateFolder(Path.GetDirectoryName(path)!))
        {
            Write(path, data);
        }
        return UploadOutcome.Failed(ServerFailure.Offline);
    }

    // Keeps the stored run unless the new one is a complete run at least as fast, or the stored one
    // was run on an older version of the level, which races nobody any more; true when the new
    // run is now the stored one. It goes to a temporary file that replaces the stored one only once
    // fully on disk, so a crash or a full disk never costs the player the run already kept.
    private static bool SaveLocalReplayData(ReplayData newData, GameSession gs)
    {
        var path = LocalReplayPath(newData.Scene);
        Log.Info("Prepare replay path: " + path);
        if (!FileUtils.CreateFolder(Path.GetDirectoryName(path)!))
        {
            return false;
        }
        return !KeepsStoredRun(path, newData, gs) && Write(path, newData);
    }

    /// <summary>Writes a run whole to <paramref name="path"/>; false (logged) when it could not.</summary>
    private static bool Write(string path, ReplayData newData)
    {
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
        if (PlayersLevelStart.HashOf(newData.Scene) is not { } hash || !ReplayData.IsValidForScene(stored, newData.Scene, hash))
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
