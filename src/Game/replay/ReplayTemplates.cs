using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Replay.Data;
using Sources.Replay.ReplayObjects;

namespace Sources.Replay;

/// <summary>Templates that play a recorded run back: the ghost hero and its burning.</summary>
public static class ReplayTemplates
{
    /// <summary>Height of the ghost's name above its feet, units.</summary>
    private const float NameHeight = 5.2f;

    /// <summary>The ghost's cool tint: it reads on the pale sky, on grass and on stone.</summary>
    public static readonly Color GhostTint = Color.FromHex("#7CC8F2");

    /// <summary>The tints of a pack of ghosts, the opponent's first: cool and apart from each other, so each ghost and its tag read as one.</summary>
    public static readonly Color[] GhostTints = [GhostTint, Color.FromHex("#C4A8FF"), Color.FromHex("#86E3B4"), Color.FromHex("#FFA9CC")];

    /// <summary>The ghost's light silhouette edge; its alpha multiplies the ghost's opacity at the edge.</summary>
    public static readonly Color GhostEdge = Color.FromHex("#EAF8FF").WithAlpha(2f);

    public static void Register()
    {
        Resources.RegisterTemplate(new Template(HeroTrack.HeroView, _ => GhostHero()));
        Resources.RegisterTemplate(new Template("Replay/MumoBurn", _ => GhostBurn()));
    }

    private static SceneObject GhostHero()
    {
        var root = new SceneObject("MumoReplayView");
        var parts = HeroModel.Build(root);
        HeroModel.AddAnimator(root, parts);
        var skin = HeroModel.AddSkin(root, parts);
        var anchor = new SceneObject("NameAnchor");
        anchor.Transform.SetParent(root.Transform, keepWorld: false);
        anchor.Transform.LocalPosition = new Vector3(0, NameHeight, 0);
        root.AddComponent<MumoReplayBehaviour>().Wire(anchor.Transform);
        var fade = root.AddComponent<GhostFade>();
        // The ghost wears the skin of its run, in its tint and light edge.
        skin.OnApplied += fade.Dress;
        return root;
    }

    private static SceneObject GhostBurn()
    {
        var root = new SceneObject("MumoReplayBurn");
        var flames = Effects.Flames(root);
        flames.StartColor = Color.White.WithAlpha(0.6f);
        flames.PlayOnCreate = true;
        root.AddComponent<ParticlesAutoDestroy>();
        return root;
    }
}
