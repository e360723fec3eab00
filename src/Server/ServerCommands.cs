/*
 * Runs one operator command from the command line and answers with a process exit code. Run splits
 * the arguments into words and options, works out from settings which store is meant, and then
 * matches the words to pick one private method. Those methods share no state: each gets the store
 * location and the writers it needs, prints results to output and failures to error, and returns
 * its code. Run and removal commands go through RunModeration or PlayerLevelStore, while backup
 * and restore work only on a store in a data directory.
 */
using System.Globalization;

namespace Mumo.Server;

/// <summary>
/// The operator's commands against a store, also while a server runs on it:
/// <c>runs list [LEVEL]</c>, <c>runs remove ID</c>, <c>runs remove-player NAME</c>,
/// <c>levels list</c>, <c>levels remove CODE</c>, <c>backup FILE</c> and <c>restore FILE</c>,
/// with the store named as for the server.
/// </summary>
internal static class ServerCommands
{
    /// <summary>True when <paramref name="args"/> start with one of the commands.</summary>
    public static bool Names(string[] args) => args.Length > 0 && args[0] is "runs" or "levels" or "backup" or "restore";

    /// <summary>
    /// Returns 0 when the command was carried out, 1 when the store or a file failed or the run or
    /// level to remove was not found, and 2 when the command line or the kind of store doesn't fit.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (words, options) = Split(args);
        var settings = new ConfigurationManager();
        // Added before the options because a later configuration source wins over an earlier one
        // for the same key.
        settings.AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true);
        // Only the options: a path given as a word ("/srv/backup.zip") would read as a switch.
        StandaloneSettings.AddTo(settings, options);
        var dataDir = settings[StandaloneSettings.DataDir];
        // The environment variable counts only when the setting is null; a blank setting keeps it
        // out and is then treated as no database.
        var database = settings[StandaloneSettings.Database] ?? Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable);
        if (string.IsNullOrWhiteSpace(dataDir) && string.IsNullOrWhiteSpace(database))
        {
            error.WriteLine("Mumo.Server: name the store with --data-dir DIR or --database CONNECTION, as for the server");
            return 2;
        }
        // Exactly one of the two is passed on, and a database wins when both are named. Backup and
        // Restore rely on this, telling a database store by its null DataDir.
        var store = new StoreLocation(string.IsNullOrWhiteSpace(database) ? dataDir : null, string.IsNullOrWhiteSpace(database) ? null : database);
        try
        {
            // Each pattern fixes the number of words, so a missing or extra word ends in Usage.
            // The id must be plain digits that fit a long: "12" removes run 12, while "-12", "+12"
            // or "12a" fails the guard and falls through to Usage too.
            return words switch
            {
                ["runs", "list"] => List(store, null, output),
                ["runs", "list", var level] => List(store, level, output),
                ["runs", "remove", var id] when long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var run) => Remove(store, run, output, error),
                ["runs", "remove-player", var name] => RemovePlayer(store, name, output),
                ["levels", "list"] => ListLevels(store, output),
                ["levels", "remove", var code] => RemoveLevel(store, code, output, error),
                ["backup", var file] => Backup(store, file, output, error),
                ["restore", var file] => Restore(store, file, output, error),
                _ => Usage(error),
            };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // Only the exception types named in the filter become a message and code 1; others
            // leave Run.
            error.WriteLine("Mumo.Server: " + e.Message);
            return 1;
        }
    }

    private static int List(StoreLocation store, string? level, TextWriter output)
    {
        output.WriteLine("id\tlevel\tplayer\ttime\tdiamonds\tdeaths\tuploaded\tuploader");
        foreach (var run in RunModeration.Of(store).List(level))
        {
            // Fields must stay in the header's order. The player's name goes through Text, since a
            // tab or line break in it would shift the columns.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run.Id}\t{run.Scene}\t{Text(run.Player)}\t{run.Time:0.000}\t{run.Diamonds}\t{run.Deaths}\t{run.UploadedAt}\t{run.Uploader}"));
        }
        return 0;
    }

    private static int Remove(StoreLocation store, long id, TextWriter output, TextWriter error)
    {
        if (!RunModeration.Of(store).Remove(id))
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Mumo.Server: there is no run {id}"));
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"removed run {id}"));
        return 0;
    }

    private static int RemovePlayer(StoreLocation store, string name, TextWriter output)
    {
        // Unlike Remove, a count of 0 is still a success with code 0.
        var removed = RunModeration.Of(store).RemovePlayer(name);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"removed {removed} runs of {Text(name)}"));
        return 0;
    }

    private static int ListLevels(StoreLocation store, TextWriter output)
    {
        output.WriteLine("code\tname\tmaker\tmaker time\truns\tshared\tnewer\tstate");
        foreach (var level in PlayerLevelStore.Of(store).All())
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level.Code}\t{level.Name}\t{level.Maker}\t{level.MakerTime:0.000}\t{level.Plays}\t{level.Created.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}\t{level.NewerCode ?? "-"}\t{(level.Removed ? "removed" : "up")}"));
        }
        return 0;
    }

    private static int RemoveLevel(StoreLocation store, string code, TextWriter output, TextWriter error)
    {
        // Blocks until the removal is done, as Run is synchronous; with no cancellation token to
        // trip, it can't be cancelled from here.
        if (!PlayerLevelStore.Of(store).RemoveAsync(code, DateTimeOffset.UtcNow, CancellationToken.None).GetAwaiter().GetResult())
        {
            error.WriteLine($"Mumo.Server: there is no level {Text(code)} up");
            return 1;
        }
        output.WriteLine($"removed level {code}");
        return 0;
    }

    private static int Backup(StoreLocation store, string file, TextWriter output, TextWriter error)
    {
        if (store.DataDir is null)
        {
            error.WriteLine("Mumo.Server: a PostgreSQL store is backed up with pg_dump (pg_dump -Fc -f FILE DATABASE) and restored with pg_restore");
            return 2;
        }
        // Takes the directory first and the file second; StoreBackup.Restore takes them the other
        // way round, and both are strings, so the compiler won't catch a swap.
        var runs = StoreBackup.Backup(store.DataDir, file);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backed up {runs} runs to {file}"));
        return 0;
    }

    private static int Restore(StoreLocation store, string file, TextWriter output, TextWriter error)
    {
        if (store.DataDir is null)
        {
            error.WriteLine("Mumo.Server: a PostgreSQL store is restored with pg_restore (pg_restore -d DATABASE FILE)");
            return 2;
        }
        var runs = StoreBackup.Restore(file, store.DataDir);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"restored {runs} runs into {store.DataDir}"));
        return 0;
    }

    private static int Usage(TextWriter error)
    {
        error.WriteLine("usage: Mumo.Server runs list [LEVEL] | runs remove ID | runs remove-player NAME | levels list | levels remove CODE | backup FILE | restore FILE  (--data-dir DIR or --database CONNECTION)");
        return 2;
    }

    // The words, and the options with their values.
    private static (List<string> Words, string[] Options) Split(string[] args)
    {
        var words = new List<string>();
        var options = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(args[i]);
                continue;
            }
            options.Add(args[i]);
            // An option without "=" takes the next argument as its value, whatever that is: "runs
            // list --data-dir /srv/mumo" gives the words runs, list and the options --data-dir,
            // /srv/mumo. With "--data-dir=/srv/mumo" the next argument is looked at afresh, and a
            // last option without a value stands alone.
            if (!args[i].Contains('=', StringComparison.Ordinal) && i + 1 < args.Length)
            {
                options.Add(args[++i]);
            }
        }
        return (words, [.. options]);
    }

    // Names kept from before the name rule may hold anything: one line stays one line.
    private static string Text(string name) => new([.. name.Select(c => char.IsControl(c) ? '?' : c)]);
}
