using System.CommandLine;

namespace Mumo.Desktop;

/// <summary>
/// The program's help pages: the library's page, with the game's launch arguments said in the
/// game's own words, optional arguments shown in brackets where a command is listed, and at the
/// end of every page an example or two to copy.
/// </summary>
internal static class HelpPages
{
    private static readonly string _launchArguments = string.Join('\n',
        "Launch arguments:",
        "  Without a command, every -key value pair the program does not know goes to the game:",
        "  -level NAME starts that level, -replay ID races that ghost, -playerName NAME, -dev-tools \"\".",
        $"  A {GameLink.Scheme}:// link as the only argument opens it, as --url does.");

    /// <summary>The library's help page <paramref name="page"/> of <paramref name="command"/>, made the game's.</summary>
    public static string Rewrite(string page, Command command, IReadOnlyDictionary<Command, string[]> examples)
    {
        var text = page.ReplaceLineEndings("\n");
        if (command is RootCommand)
        {
            text = RewriteRoot(text);
        }
        text = ListCommands(text, command);
        text = text.TrimEnd('\n') + "\n";
        if (examples.TryGetValue(command, out var lines))
        {
            text += "\nExamples:\n" + string.Concat(lines.Select(l => "  " + l + "\n"));
        }
        return text;
    }

    /// <summary>The page's list of commands, each with its optional arguments in brackets, in two straight columns.</summary>
    private static string ListCommands(string text, Command command)
    {
        var start = text.IndexOf("Commands:\n", StringComparison.Ordinal);
        if (start < 0)
        {
            return text;
        }
        start += "Commands:\n".Length;
        var end = text.IndexOf("\n\n", start, StringComparison.Ordinal);
        end = end < 0 ? text.Length : end + 1;
        var rows = command.Subcommands.Where(c => !c.Hidden).Select(c => (Name: Listed(c), c.Description)).ToList();
        var width = rows.Max(r => r.Name.Length) + 2;
        var list = string.Concat(rows.Select(r => "  " + r.Name.PadRight(width) + r.Description + "\n"));
        return text[..start] + list + text[end..];
    }

    private static string Listed(Command command) =>
        string.Join(' ', command.Arguments.Where(a => !a.Hidden).Select(a => a.Arity.MinimumNumberOfValues == 0 ? $"[<{a.Name}>]" : $"<{a.Name}>").Prepend(command.Name));

    private static string RewriteRoot(string text)
    {
        var usage = text.IndexOf("Usage:\n", StringComparison.Ordinal);
        if (usage >= 0)
        {
            var line = usage + "Usage:\n".Length;
            var end = text.IndexOf('\n', line);
            text = text[..line] + $"  {GameLaunch.ProgramName} [command] [options] [-key value]..." + text[end..];
        }
        var additional = text.IndexOf("Additional Arguments:", StringComparison.Ordinal);
        if (additional >= 0)
        {
            var end = text.IndexOf("\n\n", additional, StringComparison.Ordinal);
            text = text[..additional] + _launchArguments + (end >= 0 ? text[end..] : "\n");
        }
        return text;
    }
}
