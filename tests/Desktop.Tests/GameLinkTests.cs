/*
 * Checks which parts of a link reach the game, how a link on the command line becomes the launch's
 * URL, and how LinkRegistration makes the program the handler of mumo links on a Linux desktop.
 * LaunchedUrl runs the command line with a window that only keeps its launch. The registration
 * tests write real files under _home, a temporary folder that each case gets anew and Dispose
 * deletes, so the user's own settings stay untouched.
 */
namespace Mumo.Desktop.Tests;

/// <summary>The links a launch opens: the game's own mumo:// links, as a share page or a desktop launcher hands them to the program, and web share links.</summary>
public sealed class GameLinkTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("mumo-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Only level, replay, watch and code survive, in the order they came; playerName and dev-tools
    /// are dropped, so a link cannot set them. The first of two levels wins, and a key without a
    /// usable value goes. The scheme and host come out in lower case, "levels/../race" resolves to
    /// "race", and a query left empty loses its question mark.
    /// </summary>
    [Theory]
    [InlineData("mumo://race?level=Level001&replay=17", "mumo://race?level=Level001&replay=17")]
    [InlineData("MUMO://race?replay=3&level=Level002", "mumo://race?replay=3&level=Level002")]
    [InlineData("mumo://race?level=Level001&playerName=Mallory&dev-tools=&replay=17", "mumo://race?level=Level001&replay=17")]
    [InlineData("mumo://race?level=Level001&level=Level009", "mumo://race?level=Level001")]
    [InlineData("mumo://race?level==x&replay", "mumo://race")]
    [InlineData("mumo://race", "mumo://race")]
    [InlineData("mumo://race?level=Level001&replay=17&watch=1&dev-tools=", "mumo://race?level=Level001&replay=17&watch=1")]
    [InlineData("http://h/mumo/webgl/?level=Level001&playerName=Ann&dev-tools=1&replay=2", "http://h/mumo/webgl/?level=Level001&replay=2")]
    [InlineData("https://h/mumo/webgl/?dev-tools=", "https://h/mumo/webgl/")]
    [InlineData("http://h/mumo/webgl/", "http://h/mumo/webgl/")]
    [InlineData("mumo://level?code=k3m9x2qa", "mumo://level?code=k3m9x2qa")]
    [InlineData("MUMO://LEVEL?code=k3m9x2qa&playerName=Mallory&dev-tools=", "mumo://level?code=k3m9x2qa")]
    [InlineData("mumo://levels/../race?code=k3m9x2qa", "mumo://race?code=k3m9x2qa")]
    [InlineData("http://h/mumo/webgl/?level=k3m9x2qa&replay=5", "http://h/mumo/webgl/?level=k3m9x2qa&replay=5")]
    public void Link_KeepsOnlyTheLevelTheReplayWatchAndCode(string link, string opened)
    {
        Assert.Equal(opened, GameLink.ForGame(link));
    }

    [Fact]
    public void GameLink_AsTheOnlyArgument_AsADesktopLauncherPassesIt_OpensTheWindowOnThatRace()
    {
        // The link stands alone, without --url, and is still filtered: playerName is gone from the
        // launch.
        Assert.Equal("mumo://race?level=Level002&replay=4", LaunchedUrl(["mumo://race?level=Level002&replay=4&playerName=Mallory"]));
    }

    [Theory]
    [InlineData("mumo://race?level=Level001&replay=17&dev-tools=", "mumo://race?level=Level001&replay=17")]
    [InlineData("http://x/mumo/webgl/?level=Level001&replay=17&dev-tools=1", "http://x/mumo/webgl/?level=Level001&replay=17")]
    public void SharedLink_AsUrl_OpensTheWindowOnThatRace_WithoutTheDeveloperTools(string link, string opened)
    {
        // The data folder is the temporary home, so the run is not pointed at the user's own.
        Assert.Equal(opened, LaunchedUrl(["--data-dir", _home, "--url", link]));
    }

    [Fact]
    public void RegisterLinks_WritesTheDesktopEntryAndTheDefault_AndRemoveUndoesBoth()
    {
        var output = new StringWriter();
        // The lookup finds no variable set, so the folders are worked out from _home alone.
        var registration = new LinkRegistration(_ => null, _home, LinkRegistration.ExecArgument("/opt/The Game/mumo"), output);
        var entry = Path.Combine(registration.ApplicationsFolder, LinkRegistration.DesktopFileName);

        registration.Register();

        var text = File.ReadAllText(entry);
        // The space in the path calls for quotes. %u stays outside them, as the desktop puts the
        // clicked link in its place.
        Assert.Contains("Exec=\"/opt/The Game/mumo\" %u", text, StringComparison.Ordinal);
        Assert.Contains("MimeType=x-scheme-handler/mumo;", text, StringComparison.Ordinal);
        Assert.Contains("Icon=" + LinkRegistration.IconName, text, StringComparison.Ordinal);
        Assert.True(File.Exists(registration.IconFile));
        Assert.Contains("x-scheme-handler/mumo=" + LinkRegistration.DesktopFileName, File.ReadAllText(registration.MimeAppsList), StringComparison.Ordinal);
        Assert.Contains(entry, output.ToString(), StringComparison.Ordinal);

        registration.Remove();

        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(registration.IconFile));
        // The list of defaults itself stays, only without this line; ReadAllText would throw if
        // Remove deleted the file.
        Assert.DoesNotContain("x-scheme-handler/mumo=", File.ReadAllText(registration.MimeAppsList), StringComparison.Ordinal);
    }

    [Fact]
    public void RegisterLinks_KeepsTheOtherDefaultsOfTheUser()
    {
        var registration = new LinkRegistration(_ => null, _home, "mumo", TextWriter.Null);
        // Nothing has been registered yet, so the folder has to be made before the list can be
        // written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(registration.MimeAppsList)!);
        File.WriteAllLines(registration.MimeAppsList, ["[Default Applications]", "text/html=browser.desktop", "x-scheme-handler/mumo=old.desktop"]);

        registration.Register();
        registration.Remove();

        // Registering replaced old.desktop, and removing does not bring it back; the heading and
        // the other default remain as they were.
        Assert.Equal(["[Default Applications]", "text/html=browser.desktop"], File.ReadAllLines(registration.MimeAppsList));
    }

    /// <summary>
    /// Two layers of escaping apply. Quoting puts a backslash before $, a quote or a backslash, and
    /// the entry's string format then doubles every backslash: $ ends up with two in front, and one
    /// backslash becomes four. A percent sign is doubled, as a single one would start a field code.
    /// A plain path gets no quotes.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/mumo", "/usr/bin/mumo")]
    [InlineData("/a b/$x\"y", "\"/a b/\\\\$x\\\\\"y\"")]
    [InlineData("/back\\slash", "\"/back\\\\\\\\slash\"")]
    [InlineData("/games/100%/mumo", "\"/games/100%%/mumo\"")]
    public void ExecArgument_QuotesAndEscapesAsTheDesktopEntryFormatAsks(string path, string expected)
    {
        Assert.Equal(expected, LinkRegistration.ExecArgument(path));
    }

    [SkippableTheory]
    [InlineData("/opt/100% fun/mumo")]
    [InlineData("/home/ann/$HOME games/\"mumo\"")]
    [InlineData("/home/ann/back\\slash %u/mumo")]
    public void RegisterLinks_EntryForAnAwkwardPath_PassesTheDesktopEntryValidator(string path)
    {
        var validator = new System.Diagnostics.ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true };
        var registration = new LinkRegistration(_ => null, _home, LinkRegistration.ExecArgument(path), TextWriter.Null);
        registration.Register();
        validator.ArgumentList.Add(Path.Combine(registration.ApplicationsFolder, LinkRegistration.DesktopFileName));

        System.Diagnostics.Process? process = null;
        try
        {
            // Start throws Win32Exception when the validator cannot be found, which skips the test
            // rather than failing it.
            process = System.Diagnostics.Process.Start(validator);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Skip.If(true, "desktop-file-validate is not installed (apt-get install desktop-file-utils)");
        }
        using (process)
        {
            var said = process!.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            // The validator may print a warning and still exit with 0, so its silence is required
            // too; what it said is the failure message.
            Assert.True(process.ExitCode == 0 && said.Length == 0, said);
        }
    }

    private static string? LaunchedUrl(string[] args)
    {
        WindowLaunch? launched = null;
        var (code, _, _) = Cli.Run(args, (launch, _, _) =>
        {
            launched = launch;
            return 0;
        });
        Assert.Equal(0, code);
        // Null when no window was asked for, which then fails the caller's comparison.
        return launched?.Url;
    }
}
