namespace Sources.Platform;

/// <summary>A request for an ad.</summary>
public sealed record AdRequest;

/// <summary>A loaded full-screen ad, shown at most once.</summary>
public interface IInterstitialAd
{
    /// <summary>What the network said about the ad it served.</summary>
    string ResponseInfo { get; }

    /// <summary>Raised when the player has closed the shown ad.</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>True while the ad can be shown now.</summary>
    bool CanShowAd();

    /// <summary>Shows the ad over the game.</summary>
    void Show();

    /// <summary>Frees the ad; it can't be shown any more.</summary>
    void Destroy();
}

/// <summary>
/// The advertising network the phone's ad manager uses: initialise once, then load full-screen
/// ads for an ad unit. Every callback and event comes on the main thread, between frames.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Devices that are served test ads only.</summary>
    void SetTestDeviceIds(IReadOnlyList<string> deviceIds);

    /// <summary>Starts the network; <paramref name="onDone"/> is called once it is ready.</summary>
    void Initialize(Action onDone);

    /// <summary>Loads a full-screen ad; <paramref name="onDone"/> gets the ad, or none and the error's text.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, string?> onDone);
}
