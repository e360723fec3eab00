using Mumo.Engine;
using Sources.Game;
using Sources.Server;

namespace Sources.Platform;

/// <summary>Interstitial adverts between levels.</summary>
public interface IAdsManager
{
    /// <summary>Shows a loaded ad now if allowed; true when one was shown.</summary>
    bool ShowInterstitial();

    /// <summary>Allows or forbids showing ads.</summary>
    void SetEnabled(bool value);
}

/// <summary>No adverts.</summary>
public sealed class NoAdsManagerStub : IAdsManager
{
    /// <inheritdoc/>
    public bool ShowInterstitial() => false;

    /// <inheritdoc/>
    public void SetEnabled(bool value)
    {
    }
}

/// <summary>What differs between the phone, the desktop and the editor: the level list, the store link, sharing, ads.</summary>
public abstract class IPlatform
{
    private static readonly RuntimeLocal<IPlatform> _instance = new(CreateInstance);

    private static readonly string[] _allLevels =
    [
        "Level000", "Level001", "Level002", "Level003", "Level004", "Level005", "Level006",
        "Level007", "Level008", "Level009", "Level010", "SampleScene", "DevScene001",
    ];

    /// <summary>The platform object, made on first use for the kind of machine the game runs on.</summary>
    public static IPlatform Shared => _instance.Value;

    /// <summary>True on a phone.</summary>
    public abstract bool IsMobile();

    /// <summary>True when the player can type text.</summary>
    public abstract bool HasKeyboardInput();

    /// <summary>The game's store page.</summary>
    public abstract string GetGameStoreDownloadUrl();

    /// <summary>Shares the ghost of an uploaded run: the link goes to the clipboard and a message box says so.</summary>
    public virtual bool Share(string levelName, int replayId)
    {
        var link = ShareLink(levelName, replayId);
        Mumo.Engine.App.Clipboard = link;
        var events = GameSession.Shared.Events;
        if (events.HasMessageBoxListener)
        {
            events.ShowMessageBox("Share", "Replay link is copied to clipboard.\nPaste it to your friend.");
        }
        return true;
    }

    /// <summary>The ad manager.</summary>
    public abstract IAdsManager Ads();

    /// <summary>The level scenes, in play order.</summary>
    public virtual string[] GetAvailableLevels() => [.. _allLevels];

    /// <summary>
    /// The link a friend opens to race the ghost: the share pages of the server the game plays
    /// against when it has named them, else the web build's address, with level and replay.
    /// </summary>
    public static string ShareLink(string levelName, int replayId) =>
        ShareLink(ServerAPI.Shared.SharePagesUrl ?? ProductSettings.WebBuildUrl, levelName, replayId);

    /// <summary>The link to a run's page below <paramref name="pagesUrl"/> (an address ending in "/mumo/webgl/").</summary>
    public static string ShareLink(string pagesUrl, string levelName, long replayId) => ShareLinks.Run(pagesUrl, levelName, replayId);

    private static IPlatform CreateInstance() => Mumo.Engine.App.Platform switch
    {
        AppPlatform.Phone => new AndroidPlatform(),
        AppPlatform.Editor => new EditorPlatform(),
        _ => new WindowsPlatform(),
    };
}

/// <summary>The phone: thirteen levels, the share sheet, interstitial ads.</summary>
public sealed class AndroidPlatform : IPlatform
{
    /// <summary>The game's page in the app store.</summary>
    public const string Url = ProductSettings.StoreUrl;

    private readonly IAdsManager _ads = new AndroidAdsManager(PlaceholderAdNetwork.Create());

    /// <inheritdoc/>
    public override bool IsMobile() => true;

    /// <inheritdoc/>
    public override bool HasKeyboardInput() => true;

    /// <inheritdoc/>
    public override string GetGameStoreDownloadUrl() => Url;

    /// <inheritdoc/>
    public override bool Share(string levelName, int replayId)
    {
        var link = ShareLink(levelName, replayId);
        Mumo.Engine.App.Clipboard = link;
        const string subject = "I started to play 'The Mumo: Adventure'";
        var text = "I started to play 'The Mumo: Adventure'. Try to beat my ghost at '" + levelName + "': " + link;
        AndroidShareManager.Shared.ShareText(subject, text);
        return true;
    }

    /// <inheritdoc/>
    public override IAdsManager Ads() => _ads;
}

/// <summary>The desktop: four levels, the link on the clipboard, no adverts.</summary>
public sealed class WindowsPlatform : IPlatform
{
    /// <inheritdoc/>
    public override bool IsMobile() => false;

    /// <inheritdoc/>
    public override bool HasKeyboardInput() => true;

    /// <inheritdoc/>
    public override string GetGameStoreDownloadUrl() => ProductSettings.StoreUrl;

    /// <inheritdoc/>
    public override IAdsManager Ads() => new NoAdsManagerStub();

    /// <inheritdoc/>
    public override string[] GetAvailableLevels() => ["Level000", "Level001", "Level002", "SampleScene"];
}

/// <summary>The editor: the full level list, no adverts.</summary>
public sealed class EditorPlatform : IPlatform
{
    private readonly IAdsManager _ads = new NoAdsManagerStub();

    /// <inheritdoc/>
    public override bool IsMobile() => false;

    /// <inheritdoc/>
    public override bool HasKeyboardInput() => true;

    /// <inheritdoc/>
    public override string GetGameStoreDownloadUrl() => ProductSettings.StoreUrl;

    /// <inheritdoc/>
    public override IAdsManager Ads() => _ads;
}
