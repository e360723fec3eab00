using Sources.Platform;

namespace Mumo.Game.Tests.Platform;

public class ShareSheetTests
{
    private static HeadlessHost StartPhone(AppPlatform platform = AppPlatform.Phone) =>
        TestGame.Start(new HeadlessAppHost { Platform = platform });

    private static ShareSheetStandIn Sheet => (ShareSheetStandIn)AndroidBridge.CurrentActivity;

    /// <summary>
    /// Destroyed objects may still be listed, so they are left out and the count covers sheets the
    /// player could see.
    /// </summary>
    private static int OpenSheets(HeadlessHost host) =>
        host.Runtime.Objects.Count(o => !o.IsDestroyed && o.GetComponent<ShareSheetScreen>() is not null);

    [Fact]
    public void PhoneShare_BuildsTheShareIntent_InAChooser()
    {
        using var host = StartPhone();

        IPlatform.Shared.Share("Level003", 117);
        host.RunFrame();

        // The activity receives only the chooser; the send intent with the subject and text
        // travels inside it as an extra.
        var chooser = Assert.Single(Sheet.Started);
        Assert.Equal(AndroidIntent.ActionChooser, chooser.Action);
        Assert.Equal("Share your ghost replay", chooser.GetStringExtra(AndroidIntent.ExtraTitle));
        var intent = Assert.IsType<AndroidIntent>(chooser.Extras[AndroidIntent.ExtraIntent]);
        Assert.Equal((AndroidIntent.ActionSend, "text/plain"), (intent.Action, intent.Type));
        Assert.Equal("I started to play 'The Mumo: Adventure'", intent.GetStringExtra(AndroidIntent.ExtraSubject));
        Assert.Equal(
            "I started to play 'The Mumo: Adventure'. Try to beat my ghost at 'Level003': http://mumo-adventure.example/mumo/webgl/?level=Level003&replay=117",
            intent.GetStringExtra(AndroidIntent.ExtraText));
        // The link alone, without the sentence around it, goes to the clipboard and onto the
        // sheet, with the level and the replay id as its query.
        Assert.Equal("http://mumo-adventure.example/mumo/webgl/?level=Level003&replay=117", host.App.Clipboard);
        var link = host.Runtime.Objects.Single(o => o.Name == "Link" && !o.IsDestroyed).GetComponent<UiText>()!;
        Assert.Equal("http://mumo-adventure.example/mumo/webgl/?level=Level003&replay=117", link.Text);
    }

    [Fact]
    public void ASheetThatNeverTakesTheFocus_EndsTheShareAfterItsTimeLimit_WhileAnOpenOneWaits()
    {
        using var host = StartPhone();
        var silent = new SilentActivity();
        AndroidBridge.CurrentActivity = silent;

        IPlatform.Shared.Share("Level001", 5);
        host.RunSeconds(AndroidShareManager.SheetTimeout - 1f);
        Assert.True(AndroidShareManager.Shared.IsProcessing);
        // One second short of the limit plus these 1.5 seconds ends half a second past it.
        host.RunSeconds(1.5f);
        Assert.False(AndroidShareManager.Shared.IsProcessing);
        IPlatform.Shared.Share("Level001", 5);
        host.RunFrame();
        // The second start is the proof that the timeout freed the manager, since a share still in
        // progress would have swallowed the call.
        Assert.Equal(2, silent.Started);

        // A sheet that did take the focus keeps the share open for as long as the player is away.
        AndroidBridge.CurrentActivity = new ShareSheetStandIn();
        // Lets the second silent share run out first; otherwise the share of Level002 would be
        // ignored as a repeat.
        host.RunSeconds(AndroidShareManager.SheetTimeout + 1f);
        IPlatform.Shared.Share("Level002", 6);
        // Three times the limit goes by with the sheet open, so the limit applies only as long as
        // the focus was not lost.
        host.RunSeconds(AndroidShareManager.SheetTimeout * 3f);
        Assert.True(AndroidShareManager.Shared.IsProcessing);
        Assert.Equal(1, OpenSheets(host));
    }

    [Fact]
    public void TwoQuickShares_OpenOneSheet_AndAShareAfterComingBackOpensAnother()
    {
        using var host = StartPhone();

        IPlatform.Shared.Share("Level001", 5);
        IPlatform.Shared.Share("Level001", 5);
        host.RunFrames(3);
        // The first two calls come within one frame and this one after the sheet is up; both kinds
        // of repeat must leave a single start.
        IPlatform.Shared.Share("Level001", 5);
        host.RunFrame();
        Assert.Single(Sheet.Started);
        Assert.Equal(1, OpenSheets(host));
        Assert.True(AndroidShareManager.Shared.IsProcessing);

        host.Keyboard.Set(Key.Escape, true);
        host.RunFrames(3);
        // The key is held for three frames and then released, so that it does not stay down for
        // the rest of the test.
        host.Keyboard.Set(Key.Escape, false);
        Assert.Equal(0, OpenSheets(host));
        Assert.False(AndroidShareManager.Shared.IsProcessing);

        IPlatform.Shared.Share("Level002", 6);
        IPlatform.Shared.Share("Level002", 6);
        host.RunFrame();
        // Started collects over the whole test: one from the first round and one from the two
        // calls here.
        Assert.Equal(2, Sheet.Started.Count);
        Assert.Equal(1, OpenSheets(host));
    }

    [Fact]
    public void ComingBackToTheWindow_PutsTheSheetAway_AndEndsTheShare()
    {
        using var host = StartPhone();
        IPlatform.Shared.Share("Level001", 5);
        host.RunFrames(2);

        // Reports the focus as regained without touching the sheet, as when the player clicks back
        // into the window.
        host.Runtime.ChangeFocus(true);
        host.RunFrames(2);

        Assert.Equal(0, OpenSheets(host));
        Assert.False(AndroidShareManager.Shared.IsProcessing);
    }

    [Fact]
    public void TheSheetsButton_TakesThePlayerBack()
    {
        using var host = StartPhone();
        IPlatform.Shared.Share("Level001", 5);
        host.RunFrames(2);

        new UiDriver(host).Click("ShareSheet/Cover/Sheet/Back");
        host.RunFrame();

        Assert.Equal(0, OpenSheets(host));
        Assert.False(AndroidShareManager.Shared.IsProcessing);
    }

    [Fact]
    public void InTheEditor_NoIntentIsBuilt_AndTheShareWaitsForTheFocus()
    {
        using var host = StartPhone(AppPlatform.Editor);

        // Calls the manager directly, since this is about its editor branch and not about the text
        // the platform puts together.
        AndroidShareManager.Shared.ShareText("subject", "text");
        host.RunFrames(5);
        Assert.True(AndroidShareManager.Shared.IsProcessing);
        host.Runtime.ChangeFocus(true);
        host.RunFrames(2);

        Assert.Empty(Sheet.Started);
        Assert.False(AndroidShareManager.Shared.IsProcessing);
    }

    [Fact]
    public void DemoBanner_HidesItself_AndItsButtonOpensTheStorePage()
    {
        using var host = StartPhone();
        var banner = SceneObject.Create("DemoBanner").AddComponent<DemoVersionBehaviour>();

        // The banner is inactive as soon as it is added to a phone game, yet its click handler
        // still works when called.
        Assert.False(banner.SceneObject.ActiveSelf);
        banner.OnClickDownload();
        Assert.Equal([ProductSettings.StoreUrl], host.App.OpenedUrls);
        Assert.Equal(ProductSettings.StoreUrl, IPlatform.Shared.GetGameStoreDownloadUrl());
    }

    /// <summary>A phone whose share sheet never comes up: the game keeps the focus.</summary>
    private sealed class SilentActivity : IAndroidActivity
    {
        public int Started { get; private set; }

        /// <summary>
        /// Only counts. No sheet opens and no focus is lost, which leaves the manager's time limit
        /// as the way out.
        /// </summary>
        public void StartActivity(AndroidIntent intent) => Started++;
    }
}
