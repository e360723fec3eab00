using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo level</c>: makes and looks after level files, and moves players' levels to and from a game server.</summary>
internal static class LevelVerbs
{
    public static Command Group(CommandContext context) => new CommandGroup(
        "level",
        "Make and look after level files, share them and download players' levels",
        [
            $"{GameLaunch.ProgramName} level edit my-level.level",
            $"{GameLaunch.ProgramName} level check my-level.level",
            $"{GameLaunch.ProgramName} level upload MyLevel.level --server http://127.0.0.1:5080",
            $"{GameLaunch.ProgramName} level download k3m9x2qa --server http://127.0.0.1:5080",
        ],
        new LevelEditVerb(context),
        new LevelCheckVerb(context),
        new LevelUploadVerb(context),
        new LevelDownloadVerb(context));

    /// <summary>The level file a command reads.</summary>
    public static Argument<string> File() => new("file") { Description = "The level file" };
}
