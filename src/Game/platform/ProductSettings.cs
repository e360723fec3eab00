namespace Sources.Platform;

/// <summary>The product's addresses, in one place: the store page, the web build that opens shared links, the studio's links.</summary>
public static class ProductSettings
{
    /// <summary>The studio's web host; the web build of the game lives below it.</summary>
    public const string WebHost = "http://mumo-adventure.example";

    /// <summary>The address of the game's web build, which a shared ghost link opens.</summary>
    public const string WebBuildUrl = WebHost + "/mumo/webgl/";

    /// <summary>The game's page in the app store.</summary>
    public const string StoreUrl = "https://mumo-adventure.example/get";

    /// <summary>The studio's web site.</summary>
    public const string WebSite = "https://mumo-adventure.example";

    /// <summary>The studio's page on the short-video service.</summary>
    public const string TikTok = "https://mumo-adventure.example/video";

    /// <summary>The author's professional profile.</summary>
    public const string LinkedIn = "https://mumo-adventure.example/team";

    /// <summary>The interstitial ad unit of the phone game.</summary>
    public const string InterstitialAdUnit = "mumo-adventure/interstitial/between-levels";

    /// <summary>The test device whose ads are test ads only: 32 hexadecimal digits.</summary>
    public const string AdTestDeviceId = "5A1E7C0FFEE5A1E7C0FFEE5A1E7C0FFE";

    /// <summary>The author's video channel.</summary>
    public const string Youtube = "https://mumo-adventure.example/channel";
}
