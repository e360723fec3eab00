using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo level</c>: makes and looks after level files.</summary>
internal static class LevelVerbs
{
    public static Command Group(CommandContext context) => new CommandGroup(
        "level",
        "Make and look after level files",
        [$"{GameLaunch.ProgramName} level edit my-level.level"],
        new LevelEditVerb(context));

    /// <summary>The level file a command reads.</summary>
    public static Argument<string> File() => new("file") { Description = "The level file" };
}
