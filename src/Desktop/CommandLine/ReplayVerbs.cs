/*
 * Builds the replay command group and the verbs in it, each of which reads its arguments and calls
 * one method of ReplayCommands, returning that method's result as the exit code. Looking at a
 * local file needs no server, so info and check share one class that is told which method to run;
 * upload, download and top each have a class of their own and require a server address.
 * ReplayVerbs.File makes a new argument for each verb that reads a file.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo replay</c>: looks into replay files and moves them to and from a game server.</summary>
internal static class ReplayVerbs
{
    public static Command Group(CommandContext context) => new CommandGroup(
        "replay",
        "Look into replay files and move them to and from a game server",
        [
            $"{GameLaunch.ProgramName} replay info run.mumo",
            $"{GameLaunch.ProgramName} replay download Level001 --server http://127.0.0.1:5080 --out ghost.mumo",
        ],
        new ReplayFileVerb("info", "Print one JSON object about a replay file", ReplayCommands.Info, context),
        new ReplayFileVerb("check", "Print whether the game server would take a replay file, and why", ReplayCommands.Check, context),
        new ReplayUploadVerb(context),
        new ReplayDownloadVerb(context),
        new ReplayTopVerb(context));

    /// <summary>The replay file a command reads.</summary>
    public static Argument<string> File() => new("file") { Description = "The replay file" };
}

/// <summary><c>mumo replay info</c> and <c>check</c>: a look at one replay file.</summary>
internal sealed class ReplayFileVerb : Command, IExampleCommand
{
    private readonly Argument<string> _file = ReplayVerbs.File();

    /// <summary>
    /// The delegate gets the file, then the output writer, then the error writer. Both writers have
    /// the same type, so a method with them swapped would still be accepted.
    /// </summary>
    public ReplayFileVerb(string name, string description, Func<string, TextWriter, TextWriter, int> run, CommandContext context)
        : base(name, description)
    {
        Add(_file);
        SetAction(r => run(r.GetValue(_file)!, context.Output, context.Error));
        // Set here and not in an initializer because it needs the constructor's name parameter:
        // "info" gives "replay info run.mumo" after the program name.
        Examples = [$"{GameLaunch.ProgramName} replay {name} run.mumo"];
    }

    public string[] Examples { get; }
}

/// <summary><c>mumo replay upload</c>.</summary>
internal sealed class ReplayUploadVerb : Command, IExampleCommand
{
    private readonly Argument<string> _file = ReplayVerbs.File();
    private readonly Option<string> _server = CommandOptions.ServerAddress();

    public ReplayUploadVerb(CommandContext context)
        : base("upload", "Upload a replay file to a game server and print its new id")
    {
        Add(_file);
        Add(_server);
        // Both values are mandatory, so a command line lacking either ends in a parse error before
        // this action, and neither is null here.
        SetAction(r => ReplayCommands.Upload(r.GetValue(_file)!, r.GetValue(_server)!, context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} replay upload run.mumo --server http://127.0.0.1:5080"];
}

/// <summary><c>mumo replay download</c>.</summary>
internal sealed class ReplayDownloadVerb : Command, IExampleCommand
{
    private readonly Argument<string> _level = new("level") { Description = "The level the replay was recorded in" };

    /// <summary>
    /// The arity lets the id be left out, and it then stays null. It is kept as text, so no number
    /// check happens while parsing.
    /// </summary>
    private readonly Argument<string?> _id = new("id")
    {
        Description = "The replay's id; without it the server chooses one",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Option<string> _server = CommandOptions.ServerAddress();
    private readonly Option<string> _out = CommandOptions.Out("The file to save the replay in", "FILE");

    public ReplayDownloadVerb(CommandContext context)
        : base("download", "Download a replay from a game server into a file")
    {
        // Arguments are filled in the order they are added: in "Level001 17" the first token is
        // the level and the second the id. The optional one has to come last, or a lone level name
        // would be taken as the id.
        Add(_level);
        Add(_id);
        Add(_server);
        Add(_out);
        // Only the id is passed without a null-forgiving mark, since null is a real case there: it
        // leaves the choice of replay to the server.
        SetAction(r => ReplayCommands.Download(r.GetValue(_level)!, r.GetValue(_id), r.GetValue(_server)!, r.GetValue(_out)!, context.Output, context.Error));
    }

    public string[] Examples { get; } =
    [
        $"{GameLaunch.ProgramName} replay download Level001 17 --server http://127.0.0.1:5080 --out ghost.mumo",
        $"{GameLaunch.ProgramName} replay download Level001 --server http://127.0.0.1:5080 --out picked.mumo",
    ];
}

/// <summary><c>mumo replay top</c>.</summary>
internal sealed class ReplayTopVerb : Command, IExampleCommand
{
    private readonly Argument<string> _level = new("level") { Description = "The level whose best runs to list" };
    /// <summary>
    /// Nullable so that leaving it out differs from any id, 0 included. With no custom parser, the
    /// library converts the text and reports one that isn't a whole number as a parse error.
    /// </summary>
    private readonly Option<int?> _around = new("--around")
    {
        Description = "Print where this replay id stands and the runs around it instead",
        HelpName = "ID",
    };
    private readonly Option<string> _server = CommandOptions.ServerAddress();

    public ReplayTopVerb(CommandContext context)
        : base("top", "Print a level's best runs on a game server as one JSON array, or where one run stands")
    {
        Add(_level);
        Add(_around);
        Add(_server);
        // A null id asks for the level's best runs, and a given one such as 17 for that run's
        // standing and its neighbours; ReplayCommands.Top makes that choice, not this verb.
        SetAction(r => ReplayCommands.Top(r.GetValue(_level)!, r.GetValue(_around), r.GetValue(_server)!, context.Output, context.Error));
    }

    public string[] Examples { get; } =
    [
        $"{GameLaunch.ProgramName} replay top Level001 --server http://127.0.0.1:5080",
        $"{GameLaunch.ProgramName} replay top Level001 --around 17 --server http://127.0.0.1:5080",
    ];
}
