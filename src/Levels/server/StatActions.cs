using System.Collections.Frozen;

namespace Sources.Server;

/// <summary>The usage events the game sends, by name; the server counts these and no others.</summary>
public static class StatActions
{
    public const string LevelStart = "level_start";
    public const string ClickShare = "click_share";
    public const string AdShown = "ad_shown";
    public const string SkinsOpened = "skins_opened";
    public const string AdRequest = "ad_request";
    public const string AdLoaded = "ad_loaded";
    public const string AdFailed = "ad_failed";

    /// <summary>Every name above.</summary>
    public static FrozenSet<string> All { get; } =
        FrozenSet.Create(StringComparer.Ordinal, LevelStart, ClickShare, AdShown, SkinsOpened, AdRequest, AdLoaded, AdFailed);
}
