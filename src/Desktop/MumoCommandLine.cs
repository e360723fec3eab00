using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>
/// The program's command line. Without a command it plays in the window, and every argument it
/// does not know is left for the game's own launch arguments (<c>mumo -level Level002</c>). The
/// tool commands are strict. A mistake gets one line naming the argument and exit code 2.
/// </summary>
internal sealed class MumoCommandLine
{
    private readonly Option<string> _dataDir = new("--data-dir")
    {
        Description = "Folder of the preferences and the player's files (default $XDG_DATA_HOME/mumo, else ~/.local/share/mumo)",
        HelpName = "DIR",
    };

    private readonly Option<bool> _log = new("--log")
    {
        Description = "Write the game's log lines to standard error",
        Recursive = true,
    };

    private readonly Argument<string> _screenshotScene = new("scene") { Description = "The scene to render: " + string.Join(", ", GameLaunch.SceneNames()) };

    private readonly Option<string> _out = new("--out")
    {
        Description = "The PNG file to write",
        HelpName = "FILE.png",
        Required = true,
    };

    private readonly Option<int> _screenshotFrames = FramesOption(ScreenshotCommand.DefaultFrames, "Frames to render; the last one is saved");

    private readonly Option<WindowSize> _size = new("--size")
    {
        Description = "Window size in pixels",
        HelpName = "WIDTHxHEIGHT",
        DefaultValueFactory = _ => WindowSize.Default,
        CustomParser = ParseSize,
    };

    private readonly Option<string> _screenshotInputs = new("--inputs")
    {
        Description = "Input script played while rendering (see play --inputs)",
        HelpName = "FILE",
    };

    private readonly Option<bool> _frameStats = new("--frame-stats")
    {
        Description = "Print one JSON line with the median and p99 frame time and the meshes and particles drawn",
    };

    private readonly Option<string> _screen = new("--screen")
    {
        Description = "Open a screen first, as a player reaches it: start, levels, name, credits or skins of StartScene; popup, play, pause, settings, failed, cheats, result, result-multi, skins, race or watch (the --ghost run, at double speed) of a level",
        HelpName = "SCREEN",
    };

    private readonly Option<string> _skin = new("--skin")
    {
        Description = "The hero's skin: mumo, Tourist, Ghost, Biker or Bandit (default: the stored one)",
        HelpName = "NAME",
    };

    private readonly Option<string> _contrastOut = new("--out-dir") { Description = "Also save the measured frames as PNG files in this folder" };

    private readonly Option<string> _screenshotDataDir = new("--data-dir")
    {
        Description = "The game's data folder (default: a temporary folder, removed afterwards)",
        HelpName = "DIR",
    };

    private readonly Option<ServerChoice> _screenshotServer = ServerOption();

    private readonly Option<AppPlatform?> _screenshotProfile = ProfileOption();

    private readonly Option<string> _screenshotGhost = GhostOption();

    private readonly Option<string> _playPlayerName = new("-playerName")
    {
        Description = "The player's name; without one, play types Player1 into the name menu",
        HelpName = "NAME",
    };

    private readonly Argument<string> _playScene = new("scene") { Description = "The scene to play: " + string.Join(", ", GameLaunch.SceneNames()) };

    private readonly Option<int?> _playFrames = new("--frames")
    {
        Description = $"Frames to run (default: until the level is won or 30 s after the input script's last event, else {PlayCommand.DefaultFrames})",
        HelpName = "N",
        CustomParser = r => ParseFrames(r),
    };

    private readonly Option<float?> _playSeconds = new("--seconds")
    {
        Description = "Seconds of game frames to run",
        HelpName = "S",
        CustomParser = ParseSeconds,
    };

    private readonly Option<string> _playInputs = new("--inputs")
    {
        Description = "Input script: one '<seconds> <left|right|up|down|jump> <down|up>' a line",
        HelpName = "FILE",
    };

    private readonly Option<string> _playGhost = GhostOption();

    private readonly Option<string> _replayOut = new("--replay-out")
    {
        Description = "Write the run recorded while playing to FILE",
        HelpName = "FILE",
    };

    private readonly Option<string> _playDataDir = new("--data-dir")
    {
        Description = "The game's data folder (default: a temporary folder, removed afterwards)",
        HelpName = "DIR",
    };

    private readonly Option<ServerChoice> _rootServer = ServerOption();

    private readonly Option<ServerChoice> _playServer = ServerOption();

    private readonly Option<AppPlatform?> _rootProfile = ProfileOption();

    private readonly Option<AppPlatform?> _playProfile = ProfileOption();

    private readonly Option<string> _url = new("--url")
    {
        Description = "Open a shared link; when the game already runs it gets the link instead",
        HelpName = "URL",
    };

    private readonly Option<string> _rootGhost = GhostOption();

    private readonly Option<string> _rootWatch = new("--watch")
    {
        Description = "Watch the replay in FILE, played alone in the level it was recorded in",
        HelpName = "FILE",
    };

    private readonly Argument<string> _replayFile = new("file") { Description = "The replay file" };

    private readonly Option<string> _transferServer = new("--server")
    {
        Description = "The game server's address",
        HelpName = "URL",
        Required = true,
    };

    private readonly Argument<string> _downloadLevel = new("level") { Description = "The level the replay was recorded in" };

    private readonly Argument<string?> _downloadId = new("id")
    {
        Description = "The replay's id; without it the server chooses one",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Option<string> _downloadOut = new("--out")
    {
        Description = "The file to save the replay in",
        HelpName = "FILE",
        Required = true,
    };

    private readonly Argument<string> _topLevel = new("level") { Description = "The level whose best runs to list" };

    private readonly Option<int?> _topAround = new("--around")
    {
        Description = "Print where this replay id stands and the runs around it instead",
        HelpName = "ID",
    };

    private readonly Option<bool> _removeLinks = new("--remove") { Description = "Undo the registration" };

    private readonly RootCommand _root;
    private readonly Dictionary<Command, string[]> _examples;
    private readonly IReadOnlyList<string> _args;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int> _playInWindow;

    public MumoCommandLine(
        IReadOnlyList<string> args,
        TextWriter output,
        TextWriter error,
        Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int>? playInWindow = null)
    {
        // A desktop launcher hands a game link over as the only argument.
        _args = args is [var only] && GameLink.IsGameLink(only) ? ["--url", only] : args;
        _output = output;
        _error = error;
        _playInWindow = playInWindow ?? WindowPlay.Run;

        var screenshot = new Command("screenshot", "Render a scene in a window and save the last frame as a PNG file")
        {
            _screenshotScene, _out, _screenshotFrames, _size, _screenshotInputs, _screen, _screenshotDataDir, _screenshotServer, _screenshotProfile, _screenshotGhost, _frameStats, _skin,
        };
        screenshot.SetAction(r => ScreenshotCommand.Run(
            new ScreenshotOptions(
                r.GetValue(_screenshotScene)!,
                r.GetValue(_out)!,
                r.GetValue(_screenshotFrames),
                r.GetValue(_size),
                r.GetValue(_screenshotInputs),
                r.GetValue(_screen),
                r.GetValue(_screenshotServer),
                r.GetValue(_screenshotProfile) ?? AppPlatform.Desktop,
                r.GetValue(_screenshotDataDir),
                r.GetValue(_screenshotGhost),
                r.GetValue(_frameStats),
                r.GetValue(_skin)),
            Log(r),
            _output,
            _error));

        var contrast = new Command("contrast", "Render every mood and print, one JSON line each, how well the texts over the world, the keys and the doors stand out, and whether the world shows through a panel")
        {
            _contrastOut,
        };
        contrast.SetAction(r => ContrastCommand.Run(r.GetValue(_contrastOut), Log(r), _output, _error));

        var play = new Command("play", "Play a level without a window, through the level start flow, and print a JSON line about the run")
        {
            _playScene, _playFrames, _playSeconds, _playInputs, _playGhost, _replayOut, _playServer, _playProfile, _playDataDir, _playPlayerName,
        };
        play.SetAction(r => PlayCommand.Run(
            new PlayOptions(
                r.GetValue(_playScene)!,
                r.GetValue(_playFrames),
                r.GetValue(_playSeconds),
                r.GetValue(_playInputs),
                r.GetValue(_playGhost),
                r.GetValue(_replayOut),
                r.GetValue(_playServer),
                r.GetValue(_playProfile) ?? AppPlatform.Desktop,
                r.GetValue(_playDataDir),
                r.GetValue(_playPlayerName)),
            GameLaunch.CommandLine(r.UnmatchedTokens),
            Log(r),
            _output,
            _error));

        var info = new Command("info", "Print one JSON object about a replay file") { _replayFile };
        info.SetAction(r => ReplayCommands.Info(r.GetValue(_replayFile)!, _output, _error));
        var check = new Command("check", "Print whether the game server would take a replay file, and why") { _replayFile };
        check.SetAction(r => ReplayCommands.Check(r.GetValue(_replayFile)!, _output, _error));
        var upload = new Command("upload", "Upload a replay file to a game server and print its new id") { _replayFile, _transferServer };
        upload.SetAction(r => ReplayCommands.Upload(r.GetValue(_replayFile)!, r.GetValue(_transferServer)!, _output, _error));
        var download = new Command("download", "Download a replay from a game server into a file") { _downloadLevel, _downloadId, _transferServer, _downloadOut };
        download.SetAction(r => ReplayCommands.Download(r.GetValue(_downloadLevel)!, r.GetValue(_downloadId), r.GetValue(_transferServer)!, r.GetValue(_downloadOut)!, _output, _error));
        var top = new Command("top", "Print a level's best runs on a game server as one JSON array, or where one run stands") { _topLevel, _topAround, _transferServer };
        top.SetAction(r => ReplayCommands.Top(r.GetValue(_topLevel)!, r.GetValue(_topAround), r.GetValue(_transferServer)!, _output, _error));
        var replay = new Command("replay", "Look into replay files and move them to and from a game server") { info, check, upload, download, top };

        var soundList = new Command("list", "Print the name of every sound effect and music track, one a line");
        soundList.SetAction(_ => SoundCommands.List(_output));
        var soundName = new Argument<string>("name") { Description = "An effect or track name, as 'sound list' prints it" };
        var soundOut = new Option<string>("--out") { Description = "The WAV file to write", HelpName = "FILE.wav", Required = true };
        var soundRender = new Command("render", "Write a sound effect, or one loop of a music track, as a 16-bit WAV file") { soundName, soundOut };
        soundRender.SetAction(r => SoundCommands.Render(r.GetValue(soundName)!, r.GetValue(soundOut)!, _output, _error));
        var sound = new Command("sound", "Listen to the game's sounds and music") { soundList, soundRender };

        var registerLinks = new Command("register-links", $"Make this program open {GameLink.Scheme}:// links for the current user (a desktop entry and the default handler)") { _removeLinks };
        registerLinks.SetAction(r => LinkRegistration.Run(r.GetValue(_removeLinks), _output, _error));

        _root = new RootCommand($"{GameLaunch.Title}: a 3D platform game with ghost races. Without a command it opens the game window.")
        {
            _dataDir, _log, _rootServer, _rootProfile, _url, _rootGhost, _rootWatch, screenshot, contrast, play, replay, sound, registerLinks,
        };
        // The game's launch arguments (-level, -replay ...) are not ours to judge.
        _root.TreatUnmatchedTokensAsErrors = false;
        _examples = new Dictionary<Command, string[]>
        {
            [_root] = [$"{GameLaunch.ProgramName} -level Level002 -replay 17", $"{GameLaunch.ProgramName} --server none --data-dir /tmp/mumo-offline", $"{GameLaunch.ProgramName} screenshot --help"],
            [screenshot] = [$"{GameLaunch.ProgramName} screenshot Level003 --out shot.png --screen pause", $"{GameLaunch.ProgramName} screenshot StartScene --out phone.png --profile phone --size 720x1280"],
            [play] = [$"{GameLaunch.ProgramName} play Level000 --inputs src/Levels/Content/Levels/Level000.inputs", $"{GameLaunch.ProgramName} play Level003 --seconds 10 --replay-out run.mumo"],
            [replay] = [$"{GameLaunch.ProgramName} replay info run.mumo", $"{GameLaunch.ProgramName} replay download Level001 --server http://127.0.0.1:5080 --out ghost.mumo"],
            [info] = [$"{GameLaunch.ProgramName} replay info run.mumo"],
            [check] = [$"{GameLaunch.ProgramName} replay check run.mumo"],
            [upload] = [$"{GameLaunch.ProgramName} replay upload run.mumo --server http://127.0.0.1:5080"],
            [download] = [$"{GameLaunch.ProgramName} replay download Level001 17 --server http://127.0.0.1:5080 --out ghost.mumo", $"{GameLaunch.ProgramName} replay download Level001 --server http://127.0.0.1:5080 --out picked.mumo"],
            [top] = [$"{GameLaunch.ProgramName} replay top Level001 --server http://127.0.0.1:5080", $"{GameLaunch.ProgramName} replay top Level001 --around 17 --server http://127.0.0.1:5080"],
            [sound] = [$"{GameLaunch.ProgramName} sound list", $"{GameLaunch.ProgramName} sound render key_taken --out key.wav"],
            [soundList] = [$"{GameLaunch.ProgramName} sound list"],
            [soundRender] = [$"{GameLaunch.ProgramName} sound render Music/menu --out menu.wav"],
            [registerLinks] = [$"{GameLaunch.ProgramName} register-links", $"{GameLaunch.ProgramName} register-links --remove"],
        };
        _root.SetAction(r => LaunchWindow(
            new WindowLaunch(
                r.GetValue(_dataDir) ?? DefaultDataDir(),
                GameLaunch.CommandLine(r.UnmatchedTokens),
                r.GetValue(_rootProfile) ?? AppPlatform.Desktop,
                r.GetValue(_rootServer),
                r.GetValue(_url) is { } url ? GameLink.ForGame(url) : null,
                r.GetValue(_rootGhost),
                r.GetValue(_rootWatch)),
            Log(r),
            _error));
    }

    /// <summary>Runs the program with <paramref name="args"/>; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => new MumoCommandLine(args, output, error).Run();

    public int Run()
    {
        // Arguments go to the game untouched: no @response files, no bundled short options.
        var result = _root.Parse(_args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        if (UnknownCommand(result) is { } unknown)
        {
            return Usage(unknown);
        }
        if (result.Errors.Count > 0)
        {
            return Usage(result.Errors[0].Message);
        }
        if (result.CommandResult.Command != _root && result.UnmatchedTokens.Count > 0)
        {
            return Usage($"'{result.UnmatchedTokens[0]}' is not an argument of '{result.CommandResult.Command.Name}'");
        }

        var previousSink = EngineLog.Sink;
        EngineLog.Sink = Log(result);
        try
        {
            if (result.Action is HelpAction)
            {
                var page = new StringWriter();
                var code = result.Invoke(new InvocationConfiguration { Output = page, Error = _error });
                _output.Write(HelpPages.Rewrite(page.ToString(), result.CommandResult.Command, _examples));
                return code;
            }
            return result.Invoke(new InvocationConfiguration { Output = _output, Error = _error });
        }
        finally
        {
            EngineLog.Sink = previousSink;
        }
    }

    /// <summary>
    /// What is wrong when a word the program does not know stands where a command would
    /// (<c>mumo screnshot</c>), with the nearest command; null when there is none. The game's
    /// <c>-key value</c> pairs and anything that is not a plain word (a file, a link) still go to the game.
    /// </summary>
    private static string? UnknownCommand(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (command.Subcommands.Count == 0)
        {
            return null;
        }
        var tokens = result.UnmatchedTokens;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].StartsWith('-'))
            {
                // The next token is the key's value.
                i++;
                continue;
            }
            if (!IsPlainWord(tokens[i]))
            {
                continue;
            }
            var names = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
            var nearest = names.MinBy(n => EditDistance(n, tokens[i]));
            var where = command == result.RootCommandResult.Command ? "" : $" of '{command.Name}'";
            return nearest is not null && EditDistance(nearest, tokens[i]) <= Math.Max(2, nearest.Length / 3)
                ? $"unknown command '{tokens[i]}'{where}, did you mean '{nearest}'?"
                : $"unknown command '{tokens[i]}'{where} (commands: {string.Join(", ", names)})";
        }
        return null;
    }

    private static bool IsPlainWord(string token) => token.Length > 0 && char.IsAsciiLetter(token[0]) && token.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>Letters to insert, delete or change to turn one word into the other.</summary>
    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private static string DefaultDataDir() =>
        GameLaunch.DefaultDataDir(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static Option<int> FramesOption(int fallback, string description) => new("--frames")
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = ParseFrames,
    };

    private static int ParseFrames(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1)
        {
            return frames;
        }
        result.AddError($"--frames: '{text}' is not a whole number of at least 1");
        return 0;
    }

    private static Option<string> GhostOption() => new("--ghost")
    {
        Description = "Race the replay in FILE as the ghost, in the level it was recorded in",
        HelpName = "FILE",
    };

    private static Option<ServerChoice> ServerOption() => new("--server")
    {
        Description = "The game server: an http address, 'embedded' (our own, started in the program; the default) or 'none' to play offline",
        HelpName = "URL|embedded|none",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (ServerChoice.Parse(text) is { } choice)
            {
                return choice;
            }
            r.AddError($"--server: '{text}' is not an http address, 'embedded' or 'none'");
            return ServerChoice.None;
        },
    };

    private static Option<AppPlatform?> ProfileOption() => new("--profile")
    {
        Description = "Behave as the desktop game (default), the phone game or the editor",
        HelpName = "desktop|phone|editor",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            switch (text)
            {
                case "desktop":
                    return AppPlatform.Desktop;
                case "phone":
                    return AppPlatform.Phone;
                case "editor":
                    return AppPlatform.Editor;
                default:
                    r.AddError($"--profile: '{text}' is not desktop, phone or editor");
                    return AppPlatform.Desktop;
            }
        },
    };

    private static float? ParseSeconds(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds) && seconds > 0)
        {
            return seconds;
        }
        result.AddError($"--seconds: '{text}' is not a number of seconds above 0");
        return null;
    }

    private static WindowSize ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (WindowSize.TryParse(text, out var size))
        {
            return size;
        }
        result.AddError($"--size: '{text}' is not WIDTHxHEIGHT with sides from {WindowSize.MinSide} to {WindowSize.MaxSide}, e.g. {WindowSize.Default}");
        return default;
    }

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

    private Action<LogLevel, string>? Log(ParseResult result) => result.GetValue(_log) ? GameLaunch.LogTo(_error) : null;

    private int Usage(string message)
    {
        _error.WriteLine($"{GameLaunch.ProgramName}: {message.ReplaceLineEndings(" ")} (see '{GameLaunch.ProgramName} --help')");
        return ExitCode.Usage;
    }
}
