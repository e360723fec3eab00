using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo level</c>: levels players make, and moving them to and from a game server.</summary>
internal static class LevelVerbs
{
    public static Command Group(CommandContext context) => new CommandGroup(
        "level",
        "Share levels players make and download them from a game server",
        [
            $"{GameLaunch.ProgramName} level upload MyLevel.level --server http://127.0.0.1:5080",
            $"{GameLaunch.ProgramName} level download k3m9x2qa --server http://127.0.0.1:5080",
        ],
        new LevelUploadVerb(context),
        new LevelDownloadVerb(context));
}
