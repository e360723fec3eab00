using System.CommandLine;
using System.CommandLine.Invocation;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>
/// The program without a command: plays in the window. Every argument it does not know is left
/// for the game's own launch arguments (<c>mumo -level Level002</c>).
/// </summary>
internal sealed class GameWindowRoot : RootCommand, IExampleCommand
{
    private readonly Option<string> _dataDir = CommandOptions.DataDir($"Folder of the preferences and the player's files (default {GameLaunch.DefaultDataDirHelp})");
    private readonly Option<ServerChoice> _server = CommandOptions.Server();
    private readonly Option<AppPlatform?> _profile = CommandOptions.Profile();

    private readonly Option<string> _url = new("--url")
    {
        Description = "Open a shared link; when the game already runs it gets the link instead",
        HelpName = "URL",
    };

    private readonly Option<string> _ghost = CommandOptions.Ghost();

    private readonly Option<string> _watch = new("--watch")
    {
        Description = "Watch the replay in FILE, played alone in the level it was recorded in",
        HelpName = "FILE",
    };

    private readonly Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int> _playInWindow;

    public GameWindowRoot(CommandContext context, Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int> playInWindow)
        : base($"{GameLaunch.Title}: a 3D platform game with ghost races. Without a command it opens the game window.")
    {
        _playInWindow = playInWindow;
        foreach (var option in new Option[] { _dataDir, context.LogOption, _server, _profile, _url, _ghost, _watch })
        {
            Add(option);
        }
        // The game's launch arguments (-level, -replay ...) are not ours to judge.
        TreatUnmatchedTokensAsErrors = false;
        // The game's own version, whatever program hosts this command line.
        Options.OfType<VersionOption>().Single().Action = new PrintVersion(context.Output);
        SetAction(r => LaunchWindow(
            new WindowLaunch(
                r.GetValue(_dataDir) ?? DefaultDataDir(),
                GameLaunch.CommandLine(r.UnmatchedTokens),
                r.GetValue(_profile) ?? AppPlatform.Desktop,
                r.GetValue(_server),
                r.GetValue(_url) is { } url ? GameLink.ForGame(url) : null,
                r.GetValue(_ghost),
                r.GetValue(_watch)),
            context.Log(r),
            context.Error));
    }

    public string[] Examples { get; } =
    [
        $"{GameLaunch.ProgramName} -level Level002 -replay 17",
        $"{GameLaunch.ProgramName} --server none --data-dir /tmp/mumo-offline",
        $"{GameLaunch.ProgramName} screenshot --help",
    ];

    internal static string DefaultDataDir() =>
        GameLaunch.DefaultDataDir(
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null);

    /// <summary>Opens the game window, unless a game already runs on that data folder: then it gets the link and this launch ends.</summary>
    private int LaunchWindow(WindowLaunch launch, Action<LogLevel, string>? log, TextWriter error)
    {
        if (launch.Url is { } url && LinkForwarding.TrySend(launch.DataDir, url))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: the game already running opens the link");
            return ExitCode.Ok;
        }
        return _playInWindow(launch, log, error);
    }

    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(GameLaunch.Version);
            return ExitCode.Ok;
        }
    }
}
