using System.Globalization;
using System.IO.Compression;
using Microsoft.Data.Sqlite;

namespace Mumo.Server;

/// <summary>
/// A copy of a SQLite data folder in one file, taken while a server runs on it: first the
/// database through SQLite's online backup (a consistent moment: every run acknowledged before it
/// began), then the replay file of every run in that copy (a replay's file is complete before its
/// row is committed and never changes). Restored into a folder with no database, where a server
/// can then start. (PostgreSQL has pg_dump and pg_restore for the same.)
/// </summary>
internal static class StoreBackup
{
    private const string DatabaseEntry = "replays.db";
    private const string BlobFolder = "blobs";

    /// <summary>Writes the backup of <paramref name="dataDir"/> to <paramref name="file"/>; the runs it holds.</summary>
    public static int Backup(string dataDir, string file)
    {
        var database = Path.Combine(dataDir, DatabaseEntry);
        if (!File.Exists(database))
        {
            throw new IOException($"{dataDir} holds no replay database");
        }
        var snapshot = Path.Combine(Path.GetTempPath(), $"mumo-backup-{Guid.NewGuid():N}.db");
        var part = file + ".part";
        try
        {
            using (var source = new SqliteConnection(Connection(database)))
            using (var copy = new SqliteConnection(Connection(snapshot)))
            {
                source.Open();
                copy.Open();
                source.BackupDatabase(copy);
            }
            var ids = RunIds(snapshot);
            using (var archive = ZipFile.Open(part, ZipArchiveMode.Create))
            {
                archive.CreateEntryFromFile(snapshot, DatabaseEntry, CompressionLevel.Fastest);
                foreach (var blob in Directory.EnumerateFiles(Path.Combine(dataDir, BlobFolder)))
                {
                    if (IdOf(Path.GetFileName(blob)) is { } id && ids.Contains(id))
                    {
                        // Replays are compressed already, or compress little: stored as they are.
                        archive.CreateEntryFromFile(blob, BlobFolder + "/" + Path.GetFileName(blob), CompressionLevel.NoCompression);
                    }
                }
            }
            File.Move(part, file, overwrite: true);
            return ids.Count;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(snapshot);
            File.Delete(part);
        }
    }

    /// <summary>Restores <paramref name="file"/> into <paramref name="dataDir"/>, which must hold no database yet; the runs restored.</summary>
    public static int Restore(string file, string dataDir)
    {
        if (File.Exists(Path.Combine(dataDir, DatabaseEntry)))
        {
            throw new IOException($"{dataDir} holds a replay database already: restore into a new folder, then start the server on it");
        }
        Directory.CreateDirectory(Path.Combine(dataDir, BlobFolder));
        using (var archive = ZipFile.OpenRead(file))
        {
            foreach (var entry in archive.Entries)
            {
                // Only the two kinds of entry a backup has: nothing in it may name a path of its own.
                var name = entry.FullName;
                var target = name == DatabaseEntry ? DatabaseEntry
                    : name.StartsWith(BlobFolder + "/", StringComparison.Ordinal) && IdOf(name[(BlobFolder.Length + 1)..]) is not null && !name[(BlobFolder.Length + 1)..].Contains('/') ? name
                    : throw new InvalidDataException($"{file}: '{name}' is not part of a backup");
                entry.ExtractToFile(Path.Combine(dataDir, target));
            }
        }
        var runs = RunIds(Path.Combine(dataDir, DatabaseEntry)).Count;
        SqliteConnection.ClearAllPools();
        return runs;
    }

    private static string Connection(string database) => new SqliteConnectionStringBuilder { DataSource = database, Pooling = false, DefaultTimeout = 30 }.ToString();

    private static HashSet<long> RunIds(string database)
    {
        using var connection = new SqliteConnection(Connection(database));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM replays";
        using var rows = command.ExecuteReader();
        var ids = new HashSet<long>();
        while (rows.Read())
        {
            ids.Add(rows.GetInt64(0));
        }
        return ids;
    }

    // A replay file is named by its run's id ("17.mumo"); files being written start with a dot.
    private static long? IdOf(string fileName)
    {
        var dot = fileName.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && long.TryParse(fileName[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }
}
