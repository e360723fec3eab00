using Mumo.Engine;
using Sources.Platform;

namespace Sources.UI.Start;

/// <summary>The credits: the studio's and the author's links, each opened in the system browser.</summary>
public sealed class CreditsMenuBehaviour : Component
{
    public const string WebSite = ProductSettings.WebSite;
    public const string TikTok = ProductSettings.TikTok;
    public const string LinkedIn = ProductSettings.LinkedIn;
    public const string Youtube = ProductSettings.Youtube;

    public void OnClickWebSite() => Mumo.Engine.App.OpenUrl(WebSite);

    public void OnClickTikTok() => Mumo.Engine.App.OpenUrl(TikTok);

    public void OnClickLinkedIn() => Mumo.Engine.App.OpenUrl(LinkedIn);

    public void OnClickYoutube() => Mumo.Engine.App.OpenUrl(Youtube);
}
