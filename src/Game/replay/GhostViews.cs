using Mumo.Engine;
using Sources.Replay.ReplayObjects;

namespace Sources.Replay;

/// <summary>
/// What a ghost may make. A ghost is another player's data, a picture of their run and nothing
/// more: it may build only replay view templates, and only when what they build is drawn,
/// animated and fades, with nothing that collides, triggers or takes part in the game.
/// </summary>
public static class GhostViews
{
    /// <summary>Where the replay view templates are registered; the recorder names only these.</summary>
    public const string Folder = "Replay/";

    private static readonly HashSet<Type> _viewComponents =
    [
        typeof(MeshRenderer),
        typeof(Animator),
        typeof(ParticleSystem),
        typeof(MumoReplayBehaviour),
        typeof(GhostFade),
        typeof(ParticlesAutoDestroy),
        typeof(UI.Skins.SkinnableBehaviour),
    ];

    /// <summary>True when <paramref name="templatePath"/> names a replay view template.</summary>
    public static bool IsViewTemplate(string templatePath) => templatePath.StartsWith(Folder, StringComparison.Ordinal);

    /// <summary>True when every component of the tree, hidden parts included, only shows the ghost.</summary>
    public static bool IsInert(SceneObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: true).All(c => _viewComponents.Contains(c.GetType()));
}
