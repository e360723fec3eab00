/*
 * Defines the command that passes a level code, a server address and a data folder to
 * LevelCommands.Download and returns its result as the exit code.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo level download</c>.</summary>
internal sealed class LevelDownloadVerb : Command, IExampleCommand
{
    private readonly Argument<string> _code = new("code") { Description = "The level's code" };
    private readonly Option<string> _server = CommandOptions.ServerAddress();
    private readonly Option<string> _dataDir = CommandOptions.DataDir("The data folder whose players' levels it goes into (default: " + GameLaunch.DefaultDataDirHelp + ")");

    public LevelDownloadVerb(CommandContext context)
        : base("download", "Download a players' level into a data folder's players' levels")
    {
        Add(_code);
        Add(_server);
        Add(_dataDir);
        // Code and server are mandatory, so parsing fails before this runs without them. Only the
        // data folder can be null, and it then becomes the same default folder the game window
        // uses.
        SetAction(r => LevelCommands.Download(r.GetValue(_code)!, r.GetValue(_server)!, r.GetValue(_dataDir) ?? GameWindowRoot.DefaultDataDir(), context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} level download k3m9x2qa --server http://127.0.0.1:5080 --data-dir /tmp/friend"];
}
