using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>
/// The options more than one command takes, each declared here once; a command adds a fresh one of
/// each it takes, in the order its help page lists them.
/// </summary>
internal static class CommandOptions
{
    /// <summary>What the tool commands do without <c>--data-dir</c>.</summary>
    public const string TemporaryDataDir = "The game's data folder (default: a temporary folder, removed afterwards)";

    public static Option<bool> Log() => new("--log")
    {
        Description = "Write the game's log lines to standard error",
        Recursive = true,
    };

    public static Option<string> DataDir(string description) => new("--data-dir")
    {
        Description = description,
        HelpName = "DIR",
    };

    /// <summary>The scene a command runs, one of the game's scenes.</summary>
    public static Argument<string> Scene(string purpose) => new("scene") { Description = $"The scene to {purpose}: " + string.Join(", ", GameLaunch.SceneNames()) };

    public static Option<string> Inputs(string description) => new("--inputs")
    {
        Description = description,
        HelpName = "FILE",
    };

    /// <summary>The file a command writes; it must be named.</summary>
    public static Option<string> Out(string description, string helpName) => new("--out")
    {
        Description = description,
        HelpName = helpName,
        Required = true,
    };

    public static Option<string> Ghost() => new("--ghost")
    {
        Description = "Race the replay in FILE as the ghost, in the level it was recorded in",
        HelpName = "FILE",
    };

    /// <summary>Several <c>--ghost</c>: the first races as the opponent, the others beside it.</summary>
    public static Option<string[]> Ghosts() => new("--ghost")
    {
        Description = $"Race the replay in FILE as a ghost, in the level it was recorded in; up to {Sources.Game.GameSession.MaxGhosts} (the first is the opponent, the others race beside it)",
        HelpName = "FILE",
        Arity = ArgumentArity.ZeroOrMore,
    };

    /// <summary>The game server a game plays with.</summary>
    public static Option<ServerChoice> Server() => new("--server")
    {
        Description = "The game server: an http address, 'embedded' (our own, started in the program; the default) or 'none' to play offline",
        HelpName = "URL|embedded|none",
        CustomParser = r =>
        {
            var text = SingleToken(r);
            if (ServerChoice.Parse(text) is { } choice)
            {
                return choice;
            }
            r.AddError($"--server: '{text}' is not an http address, 'embedded' or 'none'");
            return ServerChoice.None;
        },
    };

    /// <summary>The game server a replay goes to or comes from.</summary>
    public static Option<string> ServerAddress() => new("--server")
    {
        Description = "The game server's address",
        HelpName = "URL",
        Required = true,
    };

    public static Option<AppPlatform?> Profile() => new("--profile")
    {
        Description = "Behave as the desktop game (default), the phone game or the editor",
        HelpName = "desktop|phone|editor",
        CustomParser = r =>
        {
            var text = SingleToken(r);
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

    /// <summary>A count of frames, at least 1.</summary>
    public static int ParseFrames(ArgumentResult result)
    {
        var text = SingleToken(result);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1)
        {
            return frames;
        }
        result.AddError($"--frames: '{text}' is not a whole number of at least 1");
        return 0;
    }

    /// <summary>The option's value as typed, or empty when it has none.</summary>
    public static string SingleToken(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
}
