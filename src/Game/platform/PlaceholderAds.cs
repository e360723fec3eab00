using System.Collections;
using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI;

namespace Sources.Platform;

/// <summary>
/// The advertising network of the desktop window's phone profile: it gets ready and serves ads
/// after short delays of real time, as a network would, and its ads are placeholder screens with
/// a close button. Told to fail (the launch argument <c>-ads fail</c>, or <see cref="FailLoads"/>),
/// every load fails instead.
/// </summary>
public sealed class PlaceholderAdNetwork : Component, IAdNetwork
{
    /// <summary>The launch argument that tells the network to fail, with the value "fail".</summary>
    public const string FailArgument = "ads";

    /// <summary>Seconds of real time the network takes to get ready.</summary>
    public const float InitializeSeconds = 1f;

    /// <summary>Seconds of real time a load takes.</summary>
    public const float LoadSeconds = 2f;

    private int _served;

    /// <summary>True while every load fails.</summary>
    public bool FailLoads { get; set; }

    /// <summary>The devices served test ads only.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; private set; } = [];

    /// <summary>The network on its own object that survives scene loads, told to fail by the launch arguments.</summary>
    public static PlaceholderAdNetwork Create()
    {
        var obj = SceneObject.Create("PlaceholderAds");
        obj.KeepAcrossLoads();
        var network = obj.AddComponent<PlaceholderAdNetwork>();
        network.FailLoads = Args.Shared.GetArg(FailArgument) == "fail";
        return network;
    }

    /// <inheritdoc/>
    public void SetTestDeviceIds(IReadOnlyList<string> deviceIds) => TestDeviceIds = [.. deviceIds];

    /// <inheritdoc/>
    public void Initialize(Action onDone) => StartSequence(After(InitializeSeconds, onDone));

    /// <inheritdoc/>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, string?> onDone) =>
        StartSequence(After(LoadSeconds, () =>
        {
            if (FailLoads)
            {
                onDone(null, "no ad to serve (the placeholder network was told to fail)");
                return;
            }
            _served++;
            onDone(new PlaceholderInterstitial(string.Create(CultureInfo.InvariantCulture, $"placeholder ad {_served} for {adUnitId}")), null);
        }));

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }
}

/// <summary>A placeholder full-screen ad: shown once, as a screen over the game.</summary>
public sealed class PlaceholderInterstitial(string responseInfo) : IInterstitialAd
{
    private bool _shown;
    private bool _destroyed;

    /// <inheritdoc/>
    public string ResponseInfo { get; } = responseInfo;

    /// <inheritdoc/>
    public event Action? OnAdFullScreenContentClosed;

    /// <inheritdoc/>
    public bool CanShowAd() => !_shown && !_destroyed;

    /// <inheritdoc/>
    public void Show()
    {
        _shown = true;
        var obj = SceneObject.Create("Interstitial");
        obj.KeepAcrossLoads();
        obj.AddComponent<AdScreen>().Show(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <inheritdoc/>
    public void Destroy() => _destroyed = true;
}

/// <summary>The placeholder ad on screen: it covers the game until the player closes it.</summary>
public sealed class AdScreen : SystemScreen
{
    private Action _onClosed = () => { };

    /// <summary>Shows the ad; <paramref name="onClosed"/> runs when the player closes it.</summary>
    public void Show(Action onClosed)
    {
        _onClosed = onClosed;
        var p = Cover(Color.FromHex("#24395C")).Transform;
        var topLeft = new Vector2(0f, 1f);
        var label = UiBuilder.Text(p, "Label", topLeft, topLeft, new Vector2(UiBuilder.SafeMargin, -UiBuilder.SafeMargin), new Vector2(600, 50), 30, TextAlign.Left);
        label.Text = "Test ad";
        label.Color = Color.White.WithAlpha(0.7f);
        UiBuilder.Label(p, "Title", new Vector2(0, 60), new Vector2(1600, 120), 96, "Your ad here", bold: true).Color = Palette.Gold;
        UiBuilder.Label(p, "Text", new Vector2(0, -60), new Vector2(1600, 70), 44, "A full-screen ad shows between levels.");
        var close = UiBuilder.Button(p, "Close", "X  Close", Vector2.Zero, new Vector2(260, UiBuilder.ButtonHeight), Close, primary: true);
        var topRight = new Vector2(1f, 1f);
        UiBuilder.Place(close, topRight, topRight, new Vector2(-UiBuilder.SafeMargin, -UiBuilder.SafeMargin), close.SizeDelta);
        Open(close);
    }

    /// <inheritdoc/>
    protected override void OnClosed() => _onClosed();
}
