using System.CommandLine;
using System.CommandLine.Help;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>
/// The program's command line: the game window without a command, and the tool commands, each a
/// class of its own. The tool commands are strict. A mistake gets one line naming the argument and
/// exit code 2.
/// </summary>
internal sealed class MumoCommandLine
{
    private readonly CommandContext _context;
    private readonly RootCommand _root;
    private readonly Dictionary<Command, string[]> _examples;
    private readonly IReadOnlyList<string> _args;

    public MumoCommandLine(
        IReadOnlyList<string> args,
        TextWriter output,
        TextWriter error,
        Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int>? playInWindow = null)
    {
        // A desktop launcher hands a game link over as the only argument.
        _args = args is [var only] && GameLink.IsGameLink(only) ? ["--url", only] : args;
        _context = new CommandContext(output, error);
        _root = new GameWindowRoot(_context, playInWindow ?? WindowPlay.Run)
        {
            new ScreenshotVerb(_context),
            new ContrastVerb(_context),
            new IconVerb(_context),
            new PlayVerb(_context),
            ReplayVerbs.Group(_context),
            LevelVerbs.Group(_context),
            SoundVerbs.Group(_context),
            new RegisterLinksVerb(_context),
        };
        _examples = AllCommands(_root).OfType<IExampleCommand>().ToDictionary(c => (Command)c, c => c.Examples);
    }

    /// <summary>Runs the program with <paramref name="args"/>; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => new MumoCommandLine(args, output, error).Run();

    public int Run()
    {
        // Arguments go to the game untouched: no @response files, no bundled short options.
        var result = _root.Parse(_args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        if (UnknownCommand.Find(result) is { } unknown)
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
        EngineLog.Sink = _context.Log(result);
        try
        {
            if (result.Action is HelpAction)
            {
                var page = new StringWriter();
                var code = result.Invoke(new InvocationConfiguration { Output = page, Error = _context.Error });
                _context.Output.Write(HelpPages.Rewrite(page.ToString(), result.CommandResult.Command, _examples));
                return code;
            }
            return result.Invoke(new InvocationConfiguration { Output = _context.Output, Error = _context.Error });
        }
        finally
        {
            EngineLog.Sink = previousSink;
        }
    }

    private static IEnumerable<Command> AllCommands(Command command) => command.Subcommands.SelectMany(AllCommands).Prepend(command);

    private int Usage(string message)
    {
        _context.Error.WriteLine($"{GameLaunch.ProgramName}: {message.ReplaceLineEndings(" ")} (see '{GameLaunch.ProgramName} --help')");
        return ExitCode.Usage;
    }
}
