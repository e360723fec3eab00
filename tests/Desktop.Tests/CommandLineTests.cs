/*
 * Runs the command line inside the test process through Cli.Run and checks the exit code, the text
 * of both writers and the launch that the game window would get. FakeWindow takes the window's
 * place: its Play goes in as the delegate and keeps the WindowLaunch, so a test reads
 * window.Launch after the run, and null there means that no window was asked for. Every test that
 * needs a window makes its own, so no launch carries over from one case to another. The data
 * folder defaults and the log format are checked on GameLaunch directly, without a run.
 */
namespace Mumo.Desktop.Tests;

/// <summary>The program's command line: game arguments pass through, mistakes get one clear line and exit code 2.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Options with two dashes belong to the program and disappear together with their values;
    /// arguments with one dash are the game's and keep their order, even with an empty value. In
    /// the fourth row "-x" survives as the value of -playerName. A bare "--" is itself dropped, and
    /// what follows it goes to the game.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-level", "Level002", "-replay", "17" }, new[] { "-level", "Level002", "-replay", "17" })]
    [InlineData(new[] { "-playerName", "@bob", "-dev-tools", "" }, new[] { "-playerName", "@bob", "-dev-tools", "" })]
    [InlineData(new[] { "-level", "Level002", "--log" }, new[] { "-level", "Level002" })]
    [InlineData(new[] { "--data-dir", "/tmp/mumo-test", "-playerName", "-x" }, new[] { "-playerName", "-x" })]
    [InlineData(new[] { "--log", "--url", "http://127.0.0.1/mumo/webgl/?level=Level001", "-playerName", "Ann" }, new[] { "-playerName", "Ann" })]
    [InlineData(new[] { "--server", "none", "--", "-level", "Level001" }, new[] { "-level", "Level001" })]
    public void GameArguments_ReachTheGameUntouched_WithoutTheProgramsOwnOptions(string[] args, string[] gameArgs)
    {
        var window = new FakeWindow();

        var (code, _, error) = Cli.Run(args, window.Play);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(window.Launch);
        // The launch's command line starts with the program's name, so the third row must give
        // mumo, -level, Level002, with --log gone.
        Assert.Equal(["mumo", .. gameArgs], window.Launch.CommandLine);
    }

    /// <summary>
    /// The strings after the first two are gathered into args, so the first row runs "screnshot
    /// SampleScene --out shot.png". The mistyped word may also follow game arguments, as in the
    /// third row, or a command group, as in the last two, where the suggestion is one of the
    /// group's own commands.
    /// </summary>
    [Theory]
    [InlineData("screnshot", "screenshot", "screnshot", "SampleScene", "--out", "shot.png")]
    [InlineData("plya", "play", "plya", "Level000")]
    [InlineData("paly", "play", "-level", "Level002", "paly")]
    [InlineData("downlaod", "download", "replay", "downlaod", "Level000")]
    [InlineData("lsit", "list", "sound", "lsit")]
    public void MistypedCommand_IsNamedWithTheNearestOne_AndExitCode2(string typed, string nearest, params string[] args)
    {
        var window = new FakeWindow();

        var (code, output, error) = Cli.Run(args, window.Play);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final line break; a second line of
        // any text would make Single fail.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"unknown command '{typed}'", line, StringComparison.Ordinal);
        Assert.Contains($"did you mean '{nearest}'?", line, StringComparison.Ordinal);
        // A mistyped command must not slip through to the game as if it were a launch argument.
        Assert.Null(window.Launch);
    }

    /// <summary>
    /// The counterpart of the mistyped commands: a first word that is a link or a replay file's
    /// name must not be refused as an unknown command. The test creates no run.mumo, so the launch
    /// has to happen without the file being there.
    /// </summary>
    [Theory]
    [InlineData("mumo://race?level=Level001&replay=17")]
    [InlineData("run.mumo")]
    [InlineData("-playerName", "Ann")]
    public void ALoneLinkOrFile_AndLaunchArguments_StillReachTheGame(params string[] args)
    {
        var window = new FakeWindow();

        var (code, _, error) = Cli.Run(args, window.Play);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(window.Launch);
    }

    [Fact]
    public void Version_IsTheGamesOwn()
    {
        // No window is passed here, since the version is printed without opening one.
        var (code, output, error) = Cli.Run(["--version"]);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(Sources.App.Version + Environment.NewLine, output);
    }

    [Fact]
    public void DataDir_IsTakenFromTheCommandLine()
    {
        var window = new FakeWindow();

        Cli.Run(["--data-dir", "/tmp/mumo-elsewhere", "-level", "Level001"], window.Play);

        // If no window was asked for, the left-out launch gives null, which fails the comparison
        // instead of throwing.
        Assert.Equal("/tmp/mumo-elsewhere", window.Launch?.DataDir);
    }

    /// <summary>
    /// XDG_DATA_HOME counts only as an absolute path: unset, empty and relative values all fall
    /// back to .local/share under the home folder. In either case "mumo" is added, so /data/xdg
    /// becomes /data/xdg/mumo.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/mumo")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/mumo")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/mumo")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/mumo")]
    public void DataDir_DefaultsToTheUsersDataFolder(string? xdgDataHome, string home, string expected)
    {
        // The lookup and the home folder are passed in, so the result does not depend on the
        // environment of the machine running the test.
        var dataDir = GameLaunch.DefaultDataDir(name => name == "XDG_DATA_HOME" ? xdgDataHome : null, home);

        Assert.Equal(expected, dataDir);
    }

    /// <summary>
    /// Passing a third folder, the local application data, selects the Windows rule. It wins unless
    /// .local/share/mumo already exists under the home folder, so a player who has data there keeps
    /// using it.
    /// </summary>
    [Theory]
    [InlineData(false, "AppData/Local/mumo")]
    [InlineData(true, "Users/ann/.local/share/mumo")]
    public void DataDir_OnWindows_IsInLocalAppData_UnlessThePlayerHasOneWhereEarlierBuildsKeptIt(bool keptBefore, string expected)
    {
        // The rule looks at which folders exist, so the case needs a real profile on disk; the
        // finally block deletes it even when the assertion fails.
        var root = Directory.CreateTempSubdirectory("mumo-profile-").FullName;
        try
        {
            var home = Path.Combine(root, "Users", "ann");
            if (keptBefore)
            {
                Directory.CreateDirectory(Path.Combine(home, ".local", "share", "mumo"));
            }

            var dataDir = GameLaunch.DefaultDataDir(_ => null, home, Path.Combine(root, "AppData", "Local"));

            Assert.Equal(Path.Combine(root, expected), dataDir);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first string must occur in the message and the rest are the arguments. A missing
    /// argument is named just like a bad one: "play" alone names the scene, and "replay upload
    /// a.mumo" names --server. For play, --frames takes neither 0, a negative number nor a
    /// fraction; a size needs both sides, neither of them zero.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene", "play", "NoSuchScene")]
    [InlineData("NoSuchScene", "screenshot", "NoSuchScene", "--out", "shot.png")]
    [InlineData("--size", "screenshot", "SampleScene", "--out", "shot.png", "--size", "12x")]
    [InlineData("--size", "screenshot", "SampleScene", "--out", "shot.png", "--size", "0x720")]
    [InlineData("--size", "screenshot", "SampleScene", "--out", "shot.png", "--size", "1280 by 720")]
    [InlineData("--frames", "screenshot", "SampleScene", "--out", "shot.png", "--frames", "ten")]
    [InlineData("--screen", "screenshot", "StartScene", "--out", "shot.png", "--screen", "pause")]
    [InlineData("--screen", "screenshot", "Level000", "--out", "shot.png", "--screen", "credits")]
    [InlineData("--profile", "screenshot", "SampleScene", "--out", "shot.png", "--profile", "tablet")]
    [InlineData("--frames", "play", "SampleScene", "--frames", "0")]
    [InlineData("--frames", "play", "SampleScene", "--frames", "1.5")]
    [InlineData("--frames", "play", "SampleScene", "--frames", "-4")]
    [InlineData("scene", "play")]
    [InlineData("--out", "screenshot", "SampleScene")]
    [InlineData("--out", "screenshot", "SampleScene", "--out", "shot.jpg")]
    [InlineData("--out", "screenshot", "SampleScene", "--out", "")]
    [InlineData("--out", "screenshot", "SampleScene", "--out", "/no/such/folder/shot.png")]
    [InlineData("--bogus", "play", "SampleScene", "--bogus")]
    [InlineData("--server", "play", "SampleScene", "--server", "ftp://example")]
    [InlineData("--profile", "play", "SampleScene", "--profile", "tablet")]
    [InlineData("--seconds", "play", "SampleScene", "--seconds", "-1")]
    [InlineData("--inputs", "play", "SampleScene", "--inputs", "/no/such/script.inputs")]
    [InlineData("--server", "replay", "upload", "a.mumo")]
    [InlineData("--out", "replay", "download", "Level000", "--server", "http://127.0.0.1:1")]
    public void Mistake_GetsOneLineNamingTheArgument_AndExitCode2(string named, params string[] args)
    {
        var window = new FakeWindow();

        var (code, output, error) = Cli.Run(args, window.Play);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("mumo: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The mistake has to be found before the launch, so that the game never starts with half
        // of its options understood.
        Assert.Null(window.Launch);
    }

    [Fact]
    public void LogLine_WithLineBreaks_IsWrittenAsOneLineWithItsLevel()
    {
        var error = new StringWriter();

        // LogTo returns the function that writes, which is called here at once. "\r\n" has to
        // count as one break: replacing each character by itself would leave an empty part between
        // "second" and "third".
        GameLaunch.LogTo(error)(LogLevel.Warning, "first\nsecond\r\nthird");

        Assert.Equal("[Warning] first | second | third" + Environment.NewLine, error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("play", "--help")]
    public void Help_ListsTheOptions_InThePlayersWords(params string[] args)
    {
        var (code, output, _) = Cli.Run(args);

        Assert.Equal(0, code);
        Assert.Contains("--server <URL|embedded|none>", output);
        // These absences keep the code's own names out of the help: a type name, a brace or an
        // internal default value would mean nothing to a player.
        Assert.DoesNotContain("ServerChoice", output);
        Assert.DoesNotContain("{", output);
        Assert.DoesNotContain("[default: Desktop]", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("screenshot", "--help")]
    [InlineData("play", "--help")]
    [InlineData("replay", "--help")]
    [InlineData("replay", "info", "--help")]
    [InlineData("replay", "check", "--help")]
    [InlineData("replay", "upload", "--help")]
    [InlineData("replay", "download", "--help")]
    [InlineData("replay", "top", "--help")]
    [InlineData("sound", "--help")]
    [InlineData("sound", "list", "--help")]
    [InlineData("sound", "render", "--help")]
    [InlineData("register-links", "--help")]
    [InlineData("level", "--help")]
    [InlineData("level", "edit", "--help")]
    public void EveryHelpPage_EndsWithAnExampleOfItsOwnCommand(params string[] args)
    {
        var (code, output, _) = Cli.Run(args);

        Assert.Equal(0, code);
        // Without the heading IndexOf gives -1 and the slice throws, so a page that has no
        // examples fails here.
        var examples = output[output.IndexOf("Examples:\n", StringComparison.Ordinal)..];
        // Leaves out the final --help and puts the program's name in front: "replay info --help"
        // gives "mumo replay info", and a lone "--help" gives just "mumo".
        var command = string.Join(' ', args[..^1].Prepend("mumo"));
        // The line break and two spaces tie the match to the start of an example line, so a
        // mention in the middle of a sentence does not count.
        Assert.Contains("\n  " + command, examples, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_ShowsTheUsageWithItsBracketsPaired_AndTheLaunchArguments()
    {
        var (_, output, _) = Cli.Run(["--help"]);

        // Takes the line right after the heading, and throws if there is no heading or nothing
        // after it.
        var usage = output.Split('\n').SkipWhile(l => l != "Usage:").ElementAt(1);
        Assert.Equal("  mumo [command] [options] [-key value]...", usage);
        Assert.DoesNotContain("]]", output, StringComparison.Ordinal);
        Assert.Contains("-level NAME", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_ShowsOptionalArgumentsInBrackets_WhereTheCommandIsListed()
    {
        var (_, output, _) = Cli.Run(["replay", "--help"]);

        Assert.Contains("  download <level> [<id>]  Download", output, StringComparison.Ordinal);
        Assert.Contains("  info <file>              Print", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("screenshot")]
    public void SceneArgument_ListsTheScenes(string command)
    {
        var (_, output, _) = Cli.Run([command, "--help"]);

        // Only a sample of names is looked for, so adding a scene to the game does not break the
        // test.
        foreach (var scene in new[] { "Level000", "Level010", "SampleScene" })
        {
            Assert.Contains(scene, output, StringComparison.Ordinal);
        }
    }

    private sealed class FakeWindow
    {
        /// <summary>
        /// Null until Play has been called.
        /// </summary>
        public WindowLaunch? Launch { get; private set; }

        /// <summary>
        /// Has the shape of the delegate that Cli.Run takes; the log and the error writer are
        /// ignored, and 0 reports a game that ended well.
        /// </summary>
        public int Play(WindowLaunch launch, Action<LogLevel, string>? log, TextWriter error)
        {
            Launch = launch;
            return 0;
        }
    }
}
