/*
 * Opens the server's share pages in headless Chromium and checks what the browser makes of them:
 * visible text, resolved links, layout, applied styles and decoded pictures. xUnit builds a new
 * instance of the test class for each test, so every test has its own server, profile folder and
 * browser, started in InitializeAsync and torn down in DisposeAsync. BrowserFactAttribute decides
 * whether a test is skipped, by asking Chromium whether both programs are on PATH; Chromium.Start
 * then launches them.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Mumo.Server.Tests;

/// <summary>The share pages as a friend sees them: in a real Chromium, from a real server.</summary>
public sealed class SharePageBrowserTests : IAsyncLifetime
{
    private readonly TestServer _server = new();
    private readonly string _profile = Directory.CreateTempSubdirectory("mumo-browser-").FullName;
    private ChromeDriver? _browser;

    /// <summary>
    /// Null until InitializeAsync has started Chromium. If the environment variable forces the
    /// tests to run on a machine without a browser, it stays null and a test fails at its first
    /// use.
    /// </summary>
    private ChromeDriver Browser => _browser!;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        if (Chromium.IsInstalled)
        {
            _browser = Chromium.Start(_profile);
        }
    }

    public async Task DisposeAsync()
    {
        // The browser goes first because it works in the profile folder, which is deleted last.
        _browser?.Quit();
        await _server.DisposeAsync();
        Directory.Delete(_profile, recursive: true);
    }

    [BrowserFact]
    public async Task RunPage_ShowsTheUploadedRun_AndOpensItInTheGame()
    {
        var id = await _server.Upload(ShareReplays.WithRoute("Level001", "Ann", time: 72.5f, diamonds: 9, deaths: 1));

        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level001&replay={id}");

        Assert.Equal("Beat Ann's ghost", Browser.FindElement(By.TagName("h1")).Text);
        // 72.5 s is one minute and 12.5 s, hence 01:12.500. Only the first three facts are
        // compared; further ones may follow.
        Assert.Equal(["01:12.500", "9", "1"], Browser.FindElements(By.CssSelector(".facts dd")).Take(3).Select(e => e.Text));
        // The browser has decoded the attribute, so the link holds a plain & where the HTML source
        // has &amp;.
        Assert.Equal($"mumo://race?level=Level001&replay={id}", Browser.FindElement(By.LinkText("Open in the game")).GetAttribute("href"));
        Assert.Equal($"{_server.BaseUrl}/mumo/webgl/?level=Level001&replay={id}", Browser.FindElement(By.Id("link")).GetAttribute("value"));
        Assert.True(Browser.FindElement(By.CssSelector(".route svg")).Displayed);
    }

    [BrowserFact]
    public async Task PlayerNameWithAScript_ShowsAsText_AndRunsNothing()
    {
        // A name kept from before uploads were held to the name rule.
        var id = await _server.Upload(ShareReplays.WithRoute("Level000", "Kept"));
        _server.Query("UPDATE replays SET player_name = @name WHERE id = @id", ("@name", "<script>alert(1)</script>"), ("@id", id));

        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level000&replay={id}");

        Assert.Equal("Beat <script>alert(1)</script>'s ghost", Browser.FindElement(By.TagName("h1")).Text);
        // Selenium throws this exception when no dialog is open, so the throw itself is the proof
        // that the script didn't run.
        Assert.Throws<NoAlertPresentException>(() => Browser.SwitchTo().Alert());
    }

    [BrowserFact]
    public async Task OnA320PxPhone_TheListOfBestRunsFits_WithEveryRaceLinkInsideTheCard()
    {
        var hash = LevelHashes.OfThisBuild().Of("Level001")!;
        for (var i = 0; i < 10; i++)
        {
            // The longest names the rule allows, of the widest letters.
            await _server.Upload(Replays.Walk("Level001", hash, "WWWWWWWWWWWWWWW" + i, time: 60f + i), from: $"127.0.6.{i + 1}");
        }
        // Set before the page is opened, so that it is laid out at 320 px from the start instead
        // of the window's 1000 px.
        Browser.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?> { ["width"] = 320, ["height"] = 800, ["deviceScaleFactor"] = 1, ["mobile"] = true });

        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level001");

        // scrollWidth grows beyond the screen's width when anything on the page overflows
        // sideways.
        var page = Convert.ToInt64(Browser.ExecuteScript("return document.documentElement.scrollWidth"), System.Globalization.CultureInfo.InvariantCulture);
        var outside = Convert.ToInt64(Browser.ExecuteScript("""
            const card = document.querySelector('main').getBoundingClientRect();
            return [...document.querySelectorAll('a')].filter(a => a.textContent === 'Race')
                .filter(a => { const r = a.getBoundingClientRect(); return r.left < card.left || r.right > card.right; }).length;
            """), System.Globalization.CultureInfo.InvariantCulture);
        // Without this count the check for links outside the card would also pass on a page with
        // no Race links.
        Assert.Equal(10, Browser.FindElements(By.LinkText("Race")).Count);
        Assert.True(page <= 320, $"the page is {page} px wide on a 320 px screen");
        Assert.Equal(0, outside);
    }

    [BrowserFact]
    public async Task ThePagesOwnStylesheet_IsAppliedUnderItsContentSecurityPolicy()
    {
        var id = await _server.Upload(ShareReplays.WithRoute("Level001", "Ann"));

        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level001&replay={id}");

        // Reads the computed style: were the stylesheet blocked, the corner would have the default
        // radius of 0px.
        Assert.Equal("24px", Browser.FindElement(By.TagName("main")).GetCssValue("border-top-left-radius"));
    }

    [BrowserFact]
    public async Task ThePreviewPicture_DecodesInTheBrowser_AtTheSizeThePageAnnounces()
    {
        var id = await _server.Upload(ShareReplays.WithRoute("Level001", "Ann", deaths: 1));
        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level001&replay={id}");
        // Read into strings before the next navigation, since elements of a page can't be used
        // once the browser has left it.
        var announced = (Width: Browser.FindElement(By.CssSelector("meta[property='og:image:width']")).GetAttribute("content"), Height: Browser.FindElement(By.CssSelector("meta[property='og:image:height']")).GetAttribute("content"));

        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/route.png?level=Level001&replay={id}");

        // Selenium passes its callback as the last argument and waits until it is called. A failed
        // decode calls it too, so the assertion shows the reason instead of a timeout. Opened
        // directly, the PNG is the only image in the document Chromium wraps around it.
        var decoded = (string)Browser.ExecuteAsyncScript("""
            const done = arguments[arguments.length - 1];
            const picture = document.images[0];
            picture.decode().then(() => done(picture.naturalWidth + 'x' + picture.naturalHeight), e => done('not decoded: ' + e));
            """)!;
        Assert.Equal($"{announced.Width}x{announced.Height}", decoded);
    }

    [BrowserFact]
    public void UnknownRun_ShowsTheNotFoundPage()
    {
        Browser.Navigate().GoToUrl($"{_server.BaseUrl}/mumo/webgl/?level=Level001&replay=404");

        Assert.Equal("This ghost has run off", Browser.FindElement(By.TagName("h1")).Text);
    }
}

/// <summary>A test that needs Chromium and its driver; skipped without them unless the run requires a browser.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>Set by CI, so a machine without a browser fails instead of skipping.</summary>
    public const string RequiredVariable = "MUMO_REQUIRE_BROWSER";

    public BrowserFactAttribute()
    {
        // xUnit skips a test whose Skip is set. With the variable at 1, Skip stays null and the
        // test runs even without a browser.
        if (!Chromium.IsInstalled && Environment.GetEnvironmentVariable(RequiredVariable) != "1")
        {
            Skip = "needs chromium and chromedriver on PATH (apt-get install chromium chromium-driver)";
        }
    }
}

/// <summary>Debian's Chromium, driven headless with a profile of its own.</summary>
internal static class Chromium
{
    public static bool IsInstalled => Find("chromium") is not null && Find("chromedriver") is not null;

    public static ChromeDriver Start(string profile)
    {
        // Both paths given, so Selenium never tries to fetch a driver of its own.
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Find("chromedriver"))!, "chromedriver");
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        // Find is not null here as long as callers check IsInstalled first, as InitializeAsync
        // does.
        var options = new ChromeOptions { BinaryLocation = Find("chromium")! };
        options.AddArguments(
            "--headless=new", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run",
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--user-data-dir=" + profile, "--window-size=1000,1200");
        if (Environment.IsPrivilegedProcess)
        {
            // Chromium won't start as root with its sandbox; ordinary users keep it.
            options.AddArgument("--no-sandbox");
        }
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the program; an unset
    /// PATH counts as empty. The separator is the colon of Unix systems.
    /// </summary>
    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
