using Sources.Game;
using Sources.Replay.Data;

namespace Sources.PlayMode;

/// <summary>What happens to a finished run and where an opponent's replay comes from.</summary>
public abstract class BasePlayModePolicy
{
    /// <summary>The opponent replay for a level start, or none; the caller checks it against the level.</summary>
    public abstract Task<ReplayData?> LoadReplayData(string sceneName, string? replayId);

    /// <summary>The player's own best run of a level kept on the device, when it was recorded against the level as it is now; else none.</summary>
    public abstract Task<ReplayData?> LoadStoredReplay(string sceneName);

    /// <summary>Writes the run's results into <paramref name="data"/>, then stores and uploads it; the replay id, or -1.</summary>
    public Task<int> StoreLevelStats(ReplayData? data, GameSession gs)
    {
        if (data is null)
        {
            return Task.FromResult(-1);
        }
        data.PlayerName = Settings.Shared.PlayerName.Value;
        data.PlayerSkin = Settings.Shared.PlayerSkin.Value;
        data.PassingTime = gs.LevelTime;
        data.CollectedDiamonds = gs.CollectedDiamonds.Value;
        data.DeathsCount = gs.DeathsCount;
        return UploadLevelReplay(data, gs);
    }

    /// <summary>Stores and uploads a finished run; the replay id, or -1.</summary>
    protected abstract Task<int> UploadLevelReplay(ReplayData newData, GameSession gs);
}
