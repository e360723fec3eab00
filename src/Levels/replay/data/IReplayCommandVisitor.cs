using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>Sees a replay's commands in order (<see cref="ReplayData.Visit"/>); each call answers false to stop there.</summary>
public interface IReplayCommandVisitor
{
    /// <summary>A transform command in frame <paramref name="frame"/>: the object that moved and its pose.</summary>
    bool Pose(int frame, int objectId, in ReplayTransform pose);

    /// <summary>Any other command in frame <paramref name="frame"/>.</summary>
    bool Command(int frame, BaseReplayCommand command);
}
