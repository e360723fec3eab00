using Mumo.Engine;
using Sources.Game;

namespace Sources.Replay.ReplayObjects;

/// <summary>The ghost hero: publishes where its name is shown, silently ignores footsteps.</summary>
public sealed class MumoReplayBehaviour : BaseBehaviour
{
    private Transform _gameNameAnchor = null!;

    /// <summary>Connects the name anchor the ghost template builds.</summary>
    internal void Wire(Transform nameAnchor) => _gameNameAnchor = nameAnchor;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        // The ghost wears the skin its run was played in, if the game knows it.
        GetComponent<UI.Skins.SkinnableBehaviour>()!.SkinName = UI.Skins.SkinNames.Known(GameSession.Shared.RemoteReplayData?.PlayerSkin);
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        var session = GameSession.Shared;
        session.ShowReplayName.Value = true;
        session.ReplayPlayerPos = _gameNameAnchor.Position;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameSession.Shared.ShowReplayName.Value = false;

    /// <summary>The ghost stays silent on its footsteps.</summary>
    private void OnAnimationStep()
    {
    }
}
