using Sources.Server;

namespace Sources.Platform;

/// <summary>Runs an action once a delay of game time has passed, counted only while the game runs.</summary>
public sealed class AdLoadingDelay(Action notifyAction) : IUpdateListener
{
    /// <summary>Seconds between a failed load and the next attempt.</summary>
    public const float TimeOut = 10f;

    private readonly Action _notifyAction = notifyAction;
    private float _timeLeft = TimeOut;

    /// <inheritdoc/>
    public void Update()
    {
        _timeLeft -= Mumo.Engine.Time.DeltaTime;
        if (_timeLeft < 0f)
        {
            _timeLeft = TimeOut;
            _notifyAction();
        }
    }
}

/// <summary>
/// Interstitial ads on the phone: it keeps one ad loaded, loads the next as soon as one has been
/// closed, tries again 10 s of game time after a failed load, tells the game server about each
/// step, and shows an ad only while the game allows it.
/// </summary>
public sealed class AndroidAdsManager : IAdsManager
{
    /// <summary>The interstitial ad unit.</summary>
    public const string FullScreenAd = ProductSettings.InterstitialAdUnit;

    private readonly IAdNetwork _network;
    private readonly AdLoadingDelay _loadingDelayAction;
    private IInterstitialAd? _ad;
    private bool _initialized;
    private bool _enabled;

    /// <summary>Starts the network; the first ad is loaded once it is ready.</summary>
    public AndroidAdsManager(IAdNetwork network)
    {
        _network = network;
        _enabled = true;
        _network.SetTestDeviceIds([ProductSettings.AdTestDeviceId]);
        // The retry exists before the first load, and stops before each next one: a network
        // that answers at once may fail the load before the call returns.
        _loadingDelayAction = new AdLoadingDelay(() =>
        {
            UpdateManager.Shared.RemoveListener(_loadingDelayAction!);
            PreloadAd();
        });
        _network.Initialize(() =>
        {
            _initialized = true;
            PreloadAd();
        });
    }

    /// <inheritdoc/>
    public bool ShowInterstitial()
    {
        if (!_initialized || _ad is null || !_ad.CanShowAd() || !_enabled)
        {
            return false;
        }
        _ad.Show();
        return true;
    }

    /// <inheritdoc/>
    public void SetEnabled(bool value) => _enabled = value;

    private void PreloadAd()
    {
        if (_ad is not null)
        {
            _ad.Destroy();
            _ad = null;
        }
        var request = new AdRequest();
        ServerAPI.Shared.SendStatAction("ad_request");
        _network.LoadInterstitial(FullScreenAd, request, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                ServerAPI.Shared.SendStatAction("ad_failed");
                Log.Info("interstitial ad failed to load an ad with error : " + error);
                UpdateManager.Shared.AddListener(_loadingDelayAction);
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            ServerAPI.Shared.SendStatAction("ad_loaded");
            _ad = ad;
            ad.OnAdFullScreenContentClosed += PreloadAd;
        });
    }
}
