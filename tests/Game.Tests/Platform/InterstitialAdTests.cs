/*
 * Drives the interstitial ads of a headless phone game and judges them by what a player and the
 * statistics server would see. StartPhone starts the game, points its server address at a local
 * endpoint that records requests, and then touches the shared platform, which brings the ad
 * manager up. The tests then run frames or seconds of game time and compare AdStats, the ad events
 * in order of arrival, with AdOnScreen and the result of ShowInterstitial. One test swaps in
 * FailingAtOnceNetwork to count loads directly, and the last checks that the desktop gets a stub
 * that shows nothing.
 */
using Mumo.Game.Tests.Server;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Platform;

/// <summary>
/// xUnit awaits InitializeAsync before each test and DisposeAsync after it, so every test has its
/// own endpoint and starts with an empty list of requests.
/// </summary>
public sealed class InterstitialAdTests : IAsyncLifetime
{
    private CannedEndpoint _endpoint = null!;

    public async Task InitializeAsync() => _endpoint = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _endpoint.DisposeAsync();

    /// <summary>
    /// Extra arguments follow the program name on the command line, so "-ads", "fail" selects
    /// failing loads. The server address is set before the platform is first touched, so the first
    /// ad event already goes to the endpoint.
    /// </summary>
    private HeadlessHost StartPhone(params string[] arguments)
    {
        var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone, CommandLine = ["mumo", .. arguments] });
        ServerSettings.Shared.BaseUrl = _endpoint.BaseUrl;
        // The ad manager starts with the platform object.
        _ = IPlatform.Shared;
        return host;
    }

    /// <summary>
    /// Keeps the order of arrival and cuts the prefix, so a request for "/stats/ad_loaded" is
    /// listed as "ad_loaded". Other requests to the endpoint are left out.
    /// </summary>
    private string[] AdStats() =>
        [.. _endpoint.Requests.Select(r => r.Target).Where(t => t.StartsWith("/stats/ad_", StringComparison.Ordinal)).Select(t => t["/stats/".Length..])];

    /// <summary>
    /// The count is the total since the start of the test, not the number of new events: after a
    /// request and a load, waiting for the next event means passing 3.
    /// </summary>
    private bool RunUntilStats(HeadlessHost host, int count) => host.RunUntil(() => AdStats().Length >= count, 60 * 30);

    private static bool AdOnScreen(HeadlessHost host) =>
        host.Runtime.Objects.Any(o => !o.IsDestroyed && o.GetComponent<AdScreen>() is not null);

    [Fact]
    public void BeforeTheNetworkIsReady_NoAdIsShown_ThenALoadedAdIs()
    {
        using var host = StartPhone();
        var ads = IPlatform.Shared.Ads();

        Assert.False(ads.ShowInterstitial());
        // Half the network's start-up time has passed here, so the second refusal still falls
        // before any ad can be ready.
        host.RunSeconds(PlaceholderAdNetwork.InitializeSeconds * 0.5f);
        Assert.False(ads.ShowInterstitial());
        Assert.True(RunUntilStats(host, 2));
        Assert.Equal(["ad_request", "ad_loaded"], AdStats());

        Assert.True(ads.ShowInterstitial());
        host.RunFrame();
        Assert.True(AdOnScreen(host));
        // An ad already covers the screen, so a second one is refused.
        Assert.False(ads.ShowInterstitial());
    }

    [Fact]
    public void FailedLoad_IsTriedAgainAfterTenSecondsOfRunningGameTime()
    {
        using var host = StartPhone("-ads", "fail");
        // The game's own log says when the load failed (the statistics may arrive later); the
        // pause starts right then, and paused time doesn't count.
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Line.StartsWith("interstitial ad failed to load an ad with error : ", StringComparison.Ordinal))));
        Settings.Shared.Paused.AddLock("test");
        Assert.True(RunUntilStats(host, 2));
        Assert.Equal(["ad_request", "ad_failed"], AdStats());
        // Fifteen paused seconds are longer than the whole wait, so a retry timer that ran on
        // during the pause would add a third event before the count of 2 is checked below.
        host.RunSeconds(15f);
        Settings.Shared.Paused.RemoveLock("test");
        // Stops one second short of the full wait to show that the retry does not come early; the
        // next step lets it come.
        host.RunSeconds(AdLoadingDelay.TimeOut - 1f);
        Assert.Equal(2, AdStats().Length);
        Assert.True(RunUntilStats(host, 3));
        Assert.Equal(["ad_request", "ad_failed", "ad_request"], AdStats());
        Assert.False(IPlatform.Shared.Ads().ShowInterstitial());
    }

    [Fact]
    public void ALoadThatFailsAtOnce_IsStillTriedAgainEveryTenSeconds()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        var network = new FailingAtOnceNetwork();
        _ = new AndroidAdsManager(network);
        Assert.Equal(1, network.Loads);

        // Room for three full waits and one second to spare: the first load at construction plus
        // three retries make the 4 loads expected below.
        host.RunSeconds((AdLoadingDelay.TimeOut * 3f) + 1f);

        Assert.Equal(4, network.Loads);
    }

    [Fact]
    public void ClosingAnAd_StartsTheNextLoad()
    {
        using var host = StartPhone();
        var ads = IPlatform.Shared.Ads();
        Assert.True(RunUntilStats(host, 2));
        Assert.True(ads.ShowInterstitial());
        host.RunFrames(2);

        new UiDriver(host).Click("Interstitial/Cover/Close");

        Assert.False(AdOnScreen(host));
        Assert.True(RunUntilStats(host, 3));
        Assert.Equal(["ad_request", "ad_loaded", "ad_request"], AdStats());
        Assert.True(RunUntilStats(host, 4));
        Assert.True(ads.ShowInterstitial());
    }

    [Fact]
    public void ForbiddenAds_StayLoaded_UntilAllowedAgain()
    {
        using var host = StartPhone();
        var ads = IPlatform.Shared.Ads();
        Assert.True(RunUntilStats(host, 2));

        ads.SetEnabled(false);
        Assert.False(ads.ShowInterstitial());
        // Twelve seconds outlast the ten-second retry, so the unchanged count shows that
        // forbidding ads neither drops the loaded one nor asks for another.
        host.RunSeconds(12f);
        Assert.Equal(2, AdStats().Length);

        ads.SetEnabled(true);
        Assert.True(ads.ShowInterstitial());
    }

    [Fact]
    public void BetweenLevels_OneAdShows_BeforeALevelFromTheFourthOn_AfterEachCompletedLevel()
    {
        using var host = StartPhone();
        Settings.Shared.PlayerName.Value = "Ann";
        var ui = new UiDriver(host);
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!) };
        Assert.True(runner.Start("Level000"));
        Assert.False(AdOnScreen(host));
        // Playing the level through gives the ad time to load, so one is ready when the next level
        // starts.
        runner.Run(60 * 60);
        Assert.True(runner.Completed);
        Assert.Contains("ad_loaded", AdStats());

        Levels.StartLevelScene("SampleScene", null);
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "SampleScene" && ui.IsShown("StartLevelPopup"), 600));
        Assert.True(AdOnScreen(host));
        Assert.True(host.RunUntil(() => AdStats().Contains("ad_shown"), 600));
        ui.Click("Interstitial/Cover/Close");
        Assert.True(ui.IsShown("StartLevelPopup/Window/Play"));
        ui.Click("StartLevelPopup/Window/Play");

        // A new ad loads, but none shows again until another level is completed.
        host.RunSeconds(PlaceholderAdNetwork.LoadSeconds + 1f);
        Levels.Restart();
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "SampleScene" && ui.IsShown("StartLevelPopup"), 600));
        host.RunFrames(5);
        Assert.False(AdOnScreen(host));
        Assert.Single(AdStats(), s => s == "ad_shown");
    }

    [Fact]
    public void OnTheDesktop_AdsStayOff()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _endpoint.BaseUrl;

        host.RunSeconds(5f);

        Assert.IsType<NoAdsManagerStub>(IPlatform.Shared.Ads());
        Assert.False(IPlatform.Shared.Ads().ShowInterstitial());
        Assert.Empty(AdStats());
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name == "PlaceholderAds");
    }

    /// <summary>A network that is ready at once and answers every load with a failure before the call returns.</summary>
    private sealed class FailingAtOnceNetwork : IAdNetwork
    {
        public int Loads { get; private set; }

        public void SetTestDeviceIds(IReadOnlyList<string> deviceIds)
        {
        }

        /// <summary>
        /// Calls back before returning, so the manager's first load already happens inside its
        /// constructor.
        /// </summary>
        public void Initialize(Action onDone) => onDone();

        public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, string?> onDone)
        {
            // Counted before the callback, so a load started from within it would be counted as
            // well.
            Loads++;
            onDone(null, "no fill");
        }
    }
}
