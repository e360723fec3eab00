/*
 * Defines the command that opens the game window on a level file, by packing the parsed values
 * into a WindowLaunch fixed to the Editor platform and giving it to WindowPlay.Run.
 */
using System.CommandLine;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary><c>mumo level edit</c>: opens the level editor on a file, making a new level there when there is none.</summary>
internal sealed class LevelEditVerb : Command, IExampleCommand
{
    private readonly Argument<string> _file = LevelVerbs.File();
    private readonly Option<string> _dataDir = CommandOptions.DataDir($"Folder of the preferences and the player's files (default {GameLaunch.DefaultDataDirHelp})");
    private readonly Option<ServerChoice> _server = CommandOptions.Server();

    public LevelEditVerb(CommandContext context)
        : base("edit", "Open the level editor on FILE (a new level with a spawn and ground when FILE doesn't exist)")
    {
        Add(_file);
        Add(_dataDir);
        Add(_server);
        // This goes straight to WindowPlay.Run, not through GameWindowRoot's LaunchWindow, so no
        // link is forwarded to a running game. The launch arguments are an empty list, and
        // EditFile is passed by name because the optional parameters before it are left out.
        SetAction(r => WindowPlay.Run(
            new WindowLaunch(
                r.GetValue(_dataDir) ?? GameWindowRoot.DefaultDataDir(),
                GameLaunch.CommandLine([]),
                AppPlatform.Editor,
                r.GetValue(_server),
                EditFile: r.GetValue(_file)),
            context.Log(r),
            context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} level edit my-level.level"];
}
