/*
 * Defines the command that passes a level file, a server address and an optional data folder to
 * LevelCommands.Upload and returns its result as the exit code.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo level upload</c>.</summary>
internal sealed class LevelUploadVerb : Command, IExampleCommand
{
    private readonly Argument<string> _file = new("file") { Description = "The level file (NAME.level, with the maker's winning run NAME.maker.mumo beside it)" };
    private readonly Option<string> _server = CommandOptions.ServerAddress();
    private readonly Option<string> _dataDir = CommandOptions.DataDir("Also keep the level and its maker key in this data folder's players' levels, so the game there can take it down");

    public LevelUploadVerb(CommandContext context)
        : base("upload", "Share a level on a game server and print its code; its code and maker key are kept beside it as NAME.shared.json")
    {
        Add(_file);
        Add(_server);
        Add(_dataDir);
        // Unlike the download command, this one passes a missing data folder on as null instead of
        // using the default folder: keeping a copy there is an extra the user asks for.
        SetAction(r => LevelCommands.Upload(r.GetValue(_file)!, r.GetValue(_server)!, r.GetValue(_dataDir), context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} level upload MyLevel.level --server http://127.0.0.1:5080"];
}
