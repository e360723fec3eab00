using Sources.Game;
using Sources.Replay.Data;
using Sources.Server;

namespace Sources.PlayMode;

/// <summary>The opponent found for a level start, and what the player is told about it when it is not the one the start looked for.</summary>
/// <param name="Replay">The opponent's run, or none.</param>
/// <param name="Note">A few words for the start popup (the server did not answer, and what races instead), or null.</param>
public sealed record OpponentReplay(ReplayData? Replay, string? Note = null);

/// <summary>What happens to a finished run and where an opponent's replay comes from.</summary>
public abstract class BasePlayModePolicy
{
    /// <summary>The opponent replay for a level start, or none; the caller checks it against the level.</summary>
    public abstract Task<OpponentReplay> LoadReplayData(string sceneName, string? replayId);

    /// <summary>The player's own best run of a level kept on the device, when it was recorded against the level as it is now; else none.</summary>
    public abstract Task<ReplayData?> LoadStoredReplay(string sceneName);

    /// <summary>Writes the run's results into <paramref name="data"/>, then stores and uploads it; the replay id, or why it was not uploaded.</summary>
    public Task<UploadOutcome> StoreLevelStats(ReplayData? data, GameSession gs)
    {
        if (data is null)
        {
            return Task.FromResult(UploadOutcome.Failed(ServerFailure.None));
        }
        data.PlayerName = Settings.Shared.PlayerName.Value;
        data.PlayerSkin = Settings.Shared.PlayerSkin.Value;
        data.PassingTime = gs.LevelTime;
        data.CollectedDiamonds = gs.CollectedDiamonds.Value;
        data.DeathsCount = gs.DeathsCount;
        // An assisted run is kept to be watched, never sent, raced or ranked; playing on says nothing.
        return gs.Assisted ? Task.FromResult(KeepAssistedRun(data)) : UploadLevelReplay(data, gs);
    }

    /// <summary>Keeps an assisted run apart from the best run; the outcome of a run not sent.</summary>
    protected abstract UploadOutcome KeepAssistedRun(ReplayData data);

    /// <summary>Sends, each by itself, the best runs kept on the device whose upload did not get through; those the network still stops wait for the next time.</summary>
    public abstract Task SendUnsentRuns();

    /// <summary>Stores and uploads a finished run; the replay id, or why it was not uploaded.</summary>
    protected abstract Task<UploadOutcome> UploadLevelReplay(ReplayData newData, GameSession gs);
}
