using Mumo.Engine;

namespace Sources.Platform;

/// <summary>The demo banner: never shown (it hides itself at creation); its download button opens the store page.</summary>
public sealed class DemoVersionBehaviour : Component
{
    /// <summary>Opens the game's store page in the system browser.</summary>
    public void OnClickDownload() => Mumo.Engine.App.OpenUrl(ProductSettings.StoreUrl);

    /// <inheritdoc/>
    protected override void OnCreate() => SceneObject.SetActive(false);
}
