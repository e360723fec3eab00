/*
 * Checks the server's share pages with outside tools: an HTML validator run by java, accessibility
 * rules injected into Chromium, and a page-quality audit run by node. PageValidators finds the
 * tools through environment variables, and the two fact attributes use it to decide at discovery
 * whether a test is skipped. Before a test, InitializeAsync fills a server with runs and levels
 * and records one path per kind of page in _pages, which the tests then walk. Findings are
 * gathered over the pages visited and asserted at the end, so one failure lists them together.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Mumo.Server.Tests;

/// <summary>A test that needs the standard page validators (the HTML validator on Java, the accessibility rules); skipped without them unless the run requires them.</summary>
public sealed class ValidatorFactAttribute : FactAttribute
{
    /// <summary>Set by CI, so a machine without the validators fails instead of skipping.</summary>
    public const string RequiredVariable = "MUMO_REQUIRE_VALIDATORS";

    /// <summary>
    /// Leaving Skip unset lets the test run. With a tool missing and the variable unset the test is
    /// skipped; with the variable at exactly "1" it runs anyway and fails for want of the tool.
    /// </summary>
    public ValidatorFactAttribute()
    {
        if ((PageValidators.HtmlValidator is null || PageValidators.AccessibilityRules is null || !Chromium.IsInstalled) && Environment.GetEnvironmentVariable(RequiredVariable) != "1")
        {
            Skip = "needs java, chromium and the npm packages vnu-jar and axe-core (MUMO_VNU_JAR, MUMO_AXE_JS; .ci/run installs them)";
        }
    }
}

/// <summary>A test that needs the page-quality audit (Lighthouse on node, in Chromium); skipped without it unless the run requires the validators.</summary>
public sealed class PageQualityFactAttribute : FactAttribute
{
    /// <summary>
    /// Obeys the same variable as ValidatorFactAttribute, so one setting makes both kinds of test
    /// mandatory.
    /// </summary>
    public PageQualityFactAttribute()
    {
        if ((PageValidators.PageQualityAudit is null || !Chromium.IsInstalled) && Environment.GetEnvironmentVariable(ValidatorFactAttribute.RequiredVariable) != "1")
        {
            Skip = "needs node, chromium and the npm package lighthouse (MUMO_LIGHTHOUSE; .ci/run installs it)";
        }
    }
}

/// <summary>Where the validators are: the files the npm packages install, named by CI.</summary>
internal static class PageValidators
{
    /// <summary>The page-quality audit: the Lighthouse package's module (lighthouse/core/index.js), run by node.</summary>
    public static string? PageQualityAudit => Existing(Environment.GetEnvironmentVariable("MUMO_LIGHTHOUSE"));

    /// <summary>
    /// Path of the validator's jar, or null when it is not there; the tests use it with "!" because
    /// the attribute has checked it.
    /// </summary>
    public static string? HtmlValidator => Existing(Environment.GetEnvironmentVariable("MUMO_VNU_JAR"));

    public static string? AccessibilityRules => Existing(Environment.GetEnvironmentVariable("MUMO_AXE_JS"));

    /// <summary>
    /// An unset variable and a path to a file that does not exist both become null, so callers need
    /// only one check.
    /// </summary>
    private static string? Existing(string? file) => file is not null && File.Exists(file) ? file : null;
}

/// <summary>The share pages checked by the standard validators: the HTML validator and the accessibility rules in Chromium.</summary>
public sealed class PageValidatorTests(ITestOutputHelper log) : IAsyncLifetime
{
    // The audits' categories that pass or fail on what the page is; speed is left out, as it depends on how busy the machine is.
    private const string AuditedCategories = "accessibility,best-practices,seo";

    /// <summary>
    /// The server is given a public address that differs from the BaseUrl the tests fetch from.
    /// </summary>
    private readonly TestServer _server = new(limits: null, publicUrl: "https://ghosts.example/");
    /// <summary>
    /// Page name to path. The names also serve as file names for the validator, as labels in
    /// failure messages and as keys for the quality audit.
    /// </summary>
    private readonly Dictionary<string, string> _pages = new(StringComparer.Ordinal);

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and the paths
    /// belong to that test's own server.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        var hash = LevelHashes.OfThisBuild().Of("Level004")!;
        var run = await _server.Upload(Replays.Walk("Level004", hash, "Sixteen123456789", time: 142f), from: "127.0.6.1");
        await _server.Upload(Replays.Walk("Level004", hash, "Bee", time: 150f), from: "127.0.6.2");
        // Uploaded only to be taken away again: the "removed" page needs an id that once existed,
        // unlike the "not found" page.
        var removed = await _server.Upload(Replays.Walk("Level004", hash, "Gone", time: 155f), from: "127.0.6.3");
        Assert.Equal(0, ServerCommands.Run(["runs", "remove", $"{removed}", "--data-dir", _server.DataDir], new StringWriter(), new StringWriter()));
        _pages["run"] = $"/mumo/webgl/?level=Level004&replay={run}";
        _pages["list"] = "/mumo/webgl/?level=Level004";
        // Nothing is uploaded for Level006, which is what makes its list empty.
        _pages["empty list"] = "/mumo/webgl/?level=Level006";
        // The id lies far above those of the few runs uploaded here.
        _pages["not found"] = "/mumo/webgl/?level=Level004&replay=999999";
        _pages["removed"] = $"/mumo/webgl/?level=Level004&replay={removed}";
        _pages["route picture"] = $"/mumo/webgl/route.svg?level=Level004&replay={run}";
        var older = await PlayerLevelCases.Share(_server, "Older", PlayerLevelCases.Level("# older\n"));
        // Passing the older level's code and maker key makes this a revision of it, so the older
        // level's page has a newer version to point to.
        var newer = await PlayerLevelCases.Share(_server, "Newer", PlayerLevelCases.Level("# newer\n"), older.Code, older.MakerKey);
        var gone = await PlayerLevelCases.Share(_server, "Gone", PlayerLevelCases.Level("# gone\n"));
        Assert.Equal(0, ServerCommands.Run(["levels", "remove", gone.Code, "--data-dir", _server.DataDir], new StringWriter(), new StringWriter()));
        _pages["players level"] = "/mumo/webgl/?level=" + newer.Code;
        _pages["older players level"] = "/mumo/webgl/?level=" + older.Code;
        _pages["players level taken down"] = "/mumo/webgl/?level=" + gone.Code;
    }

    public Task DisposeAsync() => _server.DisposeAsync();

    [ValidatorFact]
    public async Task EveryPage_PassesTheHtmlValidator()
    {
        var folder = Directory.CreateTempSubdirectory("mumo-vnu-").FullName;
        try
        {
            foreach (var (name, path) in _pages)
            {
                // The status is not checked, since pages such as "not found" and "removed" have
                // bodies to validate too; GetAsync does not throw on an error status.
                var page = await _server.Client.GetAsync(path);
                // The extension tells the validator what to parse: "route picture" becomes
                // route-picture.svg, "empty list" becomes empty-list.html.
                var extension = page.Content.Headers.ContentType?.MediaType == "image/svg+xml" ? ".svg" : ".html";
                await File.WriteAllBytesAsync(Path.Combine(folder, name.Replace(' ', '-') + extension), await page.Content.ReadAsByteArrayAsync());
            }
            var start = new ProcessStartInfo("java", ["-jar", PageValidators.HtmlValidator!, "--format", "json", "--also-check-svg", .. Directory.GetFiles(folder)]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var validator = Process.Start(start)!;
            // This validator writes its report to standard error. It is read to the end before the
            // wait, as a full pipe would block the process and the wait would not return.
            var report = await validator.StandardError.ReadToEndAsync();
            await validator.WaitForExitAsync();

            // Messages count whatever their type, so a warning fails the test as an error does.
            // The file name at the start of each leads back to the page.
            var messages = JsonDocument.Parse(report).RootElement.GetProperty("messages").EnumerateArray()
                .Select(m => $"{Path.GetFileName(m.GetProperty("url").GetString())}: {m.GetProperty("type").GetString()}: {m.GetProperty("message").GetString()}")
                .ToList();
            Assert.True(messages.Count == 0, string.Join("\n", messages));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [ValidatorFact]
    public void EveryPage_PassesTheAccessibilityRules_OnAPhoneAndADesktop()
    {
        var profile = Directory.CreateTempSubdirectory("mumo-axe-").FullName;
        using var browser = Chromium.Start(profile);
        try
        {
            var rules = File.ReadAllText(PageValidators.AccessibilityRules!);
            var found = new List<string>();
            // 320 stands for the phone and 1000 for the desktop: the width < 500 test below turns
            // mobile mode on for the first only.
            foreach (var width in new[] { 320, 1000 })
            {
                // Set before navigating, so each page is laid out at this width from the start; it
                // holds until the next override.
                browser.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?> { ["width"] = width, ["height"] = 900, ["deviceScaleFactor"] = 1, ["mobile"] = width < 500 });
                // Leaves out the route picture, which is a bare SVG and not an HTML page.
                foreach (var (name, path) in _pages.Where(p => !p.Value.Contains(".svg", StringComparison.Ordinal)))
                {
                    browser.Navigate().GoToUrl(_server.BaseUrl + path);
                    // The rules come in through the driver, as the page's own policy allows no script.
                    browser.ExecuteScript(rules);
                    // The driver passes its callback as the last argument and waits until it is
                    // called. The result comes back as one JSON string holding an entry per broken
                    // rule: its id, impact and number of elements.
                    var violations = (string)browser.ExecuteAsyncScript("""
                        const done = arguments[arguments.length - 1];
                        axe.run(document, { resultTypes: ['violations'] }).then(r => done(JSON.stringify(r.violations.map(v => v.id + ' (' + v.impact + '): ' + v.nodes.length))));
                        """)!;
                    found.AddRange(JsonSerializer.Deserialize<string[]>(violations)!.Select(v => $"{name} at {width} px: {v}"));
                }
            }
            Assert.True(found.Count == 0, string.Join("\n", found));
        }
        finally
        {
            // The browser must end first, as it keeps files in the profile folder open.
            browser.Quit();
            Directory.Delete(profile, recursive: true);
        }
    }

    [PageQualityFact]
    public async Task TheRunAndListPages_PassEveryPassOrFailQualityAudit_OnAPhoneAndADesktop()
    {
        var profile = Directory.CreateTempSubdirectory("mumo-lighthouse-").FullName;
        // One browser for every audit: the audit drives it through its debugging port.
        using var browser = Chromium.Start(profile);
        try
        {
            // The driver reports the debugging address as host and port. The slice below keeps
            // what follows the last colon: "localhost:9222" gives "9222".
            var options = (Dictionary<string, object>)browser.Capabilities.GetCapability("goog:chromeOptions")!;
            var debugger = (string)options["debuggerAddress"];
            string[] pages = ["run", "list"];
            // The script's arguments go by position: the audit's module, the port, the categories,
            // then one address per page.
            var start = new ProcessStartInfo("node", [Path.Combine(AppContext.BaseDirectory, "page-quality.mjs"), PageValidators.PageQualityAudit!, debugger[(debugger.LastIndexOf(':') + 1)..], AuditedCategories, .. pages.Select(p => _server.BaseUrl + _pages[p])])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var audit = Process.Start(start)!;
            // Started but not yet awaited, so both pipes drain at once; reading them one after the
            // other could hang if the second filled up.
            var output = audit.StandardOutput.ReadToEndAsync();
            var errors = await audit.StandardError.ReadToEndAsync();
            await audit.WaitForExitAsync();
            // Checked before the output is parsed, so a crash shows the script's own errors and
            // not a JSON exception.
            Assert.True(audit.ExitCode == 0, $"the page-quality audit stopped ({audit.ExitCode}): {errors}");

            // The mode is tested before the score in the filter below because audits of other
            // modes can have a null score, on which GetDouble would throw.
            var failed = new List<string>();
            foreach (var report in JsonDocument.Parse(await output).RootElement.EnumerateArray())
            {
                // Turns the reported address back into a page name; Single throws if the report
                // names an address that was not asked for.
                var page = pages.Single(p => report.GetProperty("url").GetString() == _server.BaseUrl + _pages[p]);
                var formFactor = report.GetProperty("formFactor").GetString();
                log.WriteLine($"{page} page, {formFactor}: {string.Join(", ", report.GetProperty("scores").EnumerateObject().Select(s => $"{s.Name} {s.Value}"))}");
                // Only audits that pass or fail on what the page is; scored ones may say "could be better".
                failed.AddRange(report.GetProperty("audits").EnumerateArray()
                    .Where(a => a.GetProperty("mode").GetString() == "binary" && a.GetProperty("score").GetDouble() < 1)
                    .Select(a => $"{page} page, {formFactor}: {a.GetProperty("id").GetString()}: {a.GetProperty("title").GetString()}"));
            }
            Assert.True(failed.Count == 0, string.Join("\n", failed));
        }
        finally
        {
            browser.Quit();
            Directory.Delete(profile, recursive: true);
        }
    }
}
