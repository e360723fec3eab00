using System.CommandLine;

namespace Mumo.Desktop;

/// <summary>A word standing where a command would, that names none: what to say, with the nearest command.</summary>
internal static class UnknownCommand
{
    /// <summary>
    /// What is wrong when a word the program does not know stands where a command would
    /// (<c>mumo screnshot</c>), with the nearest command; null when there is none. The game's
    /// <c>-key value</c> pairs and anything that is not a plain word (a file, a link) still go to the game.
    /// </summary>
    public static string? Find(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (command.Subcommands.Count == 0)
        {
            return null;
        }
        var tokens = result.UnmatchedTokens;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].StartsWith('-'))
            {
                // The next token is the key's value.
                i++;
                continue;
            }
            if (!IsPlainWord(tokens[i]))
            {
                continue;
            }
            var names = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
            var nearest = names.MinBy(n => EditDistance(n, tokens[i]));
            var where = command == result.RootCommandResult.Command ? "" : $" of '{command.Name}'";
            return nearest is not null && EditDistance(nearest, tokens[i]) <= Math.Max(2, nearest.Length / 3)
                ? $"unknown command '{tokens[i]}'{where}, did you mean '{nearest}'?"
                : $"unknown command '{tokens[i]}'{where} (commands: {string.Join(", ", names)})";
        }
        return null;
    }

    private static bool IsPlainWord(string token) => token.Length > 0 && char.IsAsciiLetter(token[0]) && token.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>Letters to insert, delete or change to turn one word into the other.</summary>
    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
