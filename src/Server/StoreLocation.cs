namespace Mumo.Server;

/// <summary>Where the server keeps its runs: a PostgreSQL database when <see cref="Database"/> is set, else SQLite and files in <see cref="DataDir"/>.</summary>
/// <param name="DataDir">The folder of the SQLite database and the replay files.</param>
/// <param name="Database">A PostgreSQL connection string ("Host=…;Port=…;Database=…;Username=…").</param>
public sealed record StoreLocation(string? DataDir, string? Database = null)
{
    /// <summary>The environment variable that names the PostgreSQL database when no <c>--database</c> is given.</summary>
    public const string DatabaseVariable = "MUMO_DATABASE";
}
