using Mumo.Engine;
using Sources.Game;

namespace Sources.Replay.ReplayObjects;

/// <summary>The ghost hero: publishes where its name is shown, silently ignores footsteps.</summary>
public sealed class MumoReplayBehaviour : BaseBehaviour
{
    private Transform _gameNameAnchor = null!;
    private ReplayPlayer? _player;

    /// <summary>Connects the name anchor the ghost template builds.</summary>
    internal void Wire(Transform nameAnchor) => _gameNameAnchor = nameAnchor;

    /// <summary>Connects the player whose run this ghost shows, before it joins the level.</summary>
    internal void Follow(ReplayPlayer player) => _player = player;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        var run = _player?.Tag is not null ? _player.Data : GameSession.Shared.RemoteReplayData;
        // The ghost wears the skin its run was played in, if the game knows it.
        GetComponent<UI.Skins.SkinnableBehaviour>()!.SkinName = UI.Skins.SkinNames.Known(run?.PlayerSkin);
    }

    // A rival's own tag; the opponent's is the first tag of the session of the moment.
    private GhostTag Tag => _player?.Tag ?? GameSession.Shared.GhostTags[0];

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        var tag = Tag;
        tag.Shown.Value = true;
        tag.Position = _gameNameAnchor.Position;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Tag.Shown.Value = false;

    /// <summary>The ghost stays silent on its footsteps.</summary>
    private void OnAnimationStep()
    {
    }
}
