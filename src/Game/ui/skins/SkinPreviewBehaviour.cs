using Mumo.Engine;
using Sources.Entities.Mumo;

namespace Sources.UI.Skins;

/// <summary>A figure of the hero shown in the interface: it wears a skin, breathes and turns slowly, also while the game is paused.</summary>
public sealed class SkinPreviewBehaviour : BaseBehaviour
{
    /// <summary>Degrees a preview turns per second at speed 1.</summary>
    private const float TurnSpeed = 45f;

    /// <summary>Canvas units per world unit: the hero's four units stand about 280 tall.</summary>
    public const float Scale = 70f;

    /// <summary>Resource path of the preview figure.</summary>
    public const string TemplatePath = "UI/SkinPreview";

    public SkinnableBehaviour skin = null!;

    /// <summary>Turning speed factor.</summary>
    public float rotationVel = 1f;

    /// <summary>Dresses the figure in <paramref name="skinName"/>.</summary>
    public void SetSkin(string skinName) => skin.SkinName = skinName;

    /// <summary>Registers the preview figure.</summary>
    public static void Register() => Resources.RegisterTemplate(new Template(TemplatePath, _ => Build()));

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        var animator = GetComponent<Animator>()!;
        animator.UseRealTime = true;
        animator.Play("idle");
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Y = angles.Y + (Time.RealDeltaTime * TurnSpeed * rotationVel) };
    }

    private static SceneObject Build()
    {
        var root = new SceneObject("SkinPreview");
        root.Transform.LocalScale = new System.Numerics.Vector3(Scale);
        var parts = HeroModel.Build(root);
        // The figure looks along +z; the viewer stands at -z.
        parts.Body.LocalEulerAngles = new System.Numerics.Vector3(0f, 180f, 0f);
        HeroModel.AddAnimator(root, parts);
        var preview = root.AddComponent<SkinPreviewBehaviour>();
        preview.skin = HeroModel.AddSkin(root, parts);
        return root;
    }
}
