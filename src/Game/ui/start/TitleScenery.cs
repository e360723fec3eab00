using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Replay.ReplayObjects;

namespace Sources.UI.Start;

/// <summary>
/// The figures of the title's diorama: the hero idling in the player's skin ("Title/Hero") and
/// the ghost that runs past now and then ("Title/GhostRunner"). Pictures only: nothing collides.
/// </summary>
public static class TitleScenery
{
    public static void Register()
    {
        Resources.RegisterTemplate(new Template("Title/Hero", _ => Hero()));
        Resources.RegisterTemplate(new Template("Title/GhostRunner", a => GhostRunner(a)));
    }

    private static SceneObject Hero()
    {
        var root = new SceneObject("TitleHero");
        var parts = HeroModel.Build(root);
        HeroModel.AddAnimator(root, parts).Play("idle");
        HeroModel.AddSkin(root, parts, Settings.Shared.PlayerSkin.Value);
        root.AddComponent(new DropShadow { Radius = 1.3f });
        return root;
    }

    private static SceneObject GhostRunner(TemplateArgs a)
    {
        var root = new SceneObject("TitleGhost");
        var parts = HeroModel.Build(root);
        var animator = HeroModel.AddAnimator(root, parts);
        var skin = HeroModel.AddSkin(root, parts, Settings.Shared.PlayerSkin.Value);
        var fade = root.AddComponent<GhostFade>();
        skin.OnApplied += fade.Dress;
        var run = root.AddComponent<GhostRun>();
        run.Reach = a.Float("reach", 14f);
        run.Animator = animator;
        return root;
    }
}

/// <summary>
/// Runs its ghost across the island from one end to the other, rests out of sight, then runs
/// back: the title shows a race going on. Real time, so it runs whatever the game's pace.
/// </summary>
public sealed class GhostRun : Component
{
    /// <summary>Running speed, units per second (about the hero's).</summary>
    private const float Speed = 9f;

    /// <summary>Seconds between two runs.</summary>
    private const float Rest = 3f;

    /// <summary>Height of the hop in the middle of the run, units.</summary>
    private const float Hop = 1.6f;

    private Vector3 _home;
    private float _clock;

    /// <summary>How far from its place to each side the ghost runs, units.</summary>
    public float Reach { get; set; } = 14f;

    public Animator Animator { get; set; } = null!;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _home = Transform.Position;
        Animator.Play("walk");
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var runTime = 2f * Reach / Speed;
        var lap = runTime + Rest;
        _clock = (_clock + Time.RealDeltaTime) % (2f * lap);
        var back = _clock >= lap;
        var t = back ? _clock - lap : _clock;
        var running = t < runTime;
        Transform.LocalScale = running ? Vector3.One : Vector3.Zero;
        if (!running)
        {
            return;
        }
        var k = t / runTime;
        var x = (back ? 1f - k : k) * 2f * Reach - Reach;
        // A hop over the middle, where the hero stands in front.
        var hop = MathF.Max(0f, MathF.Sin((k - 0.4f) / 0.2f * MathF.PI)) * (k is > 0.4f and < 0.6f ? Hop : 0f);
        Transform.Position = _home + new Vector3(x, hop, 0f);
        Transform.LocalEulerAngles = new Vector3(0f, back ? -90f : 90f, 0f);
    }
}
