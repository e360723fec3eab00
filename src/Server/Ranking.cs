namespace Mumo.Server;

/// <summary>
/// How runs rank among a level's opponents, in the SQL both stores speak: no deaths first (one
/// death is as bad as many), then most diamonds, then the shorter time, then the earlier upload.
/// The pick of an opponent, the best-runs list and an uploader's one place all rank by this.
/// </summary>
internal static class Ranking
{
    /// <summary>
    /// The places of one level version, best first, at most <c>@count</c>: those of scene
    /// <c>@scene</c> at hash <c>@known</c> (the version this build has; a null hash has none).
    /// </summary>
    public static readonly string Places =
        $"SELECT * FROM places WHERE scene = @scene AND hash = @known ORDER BY {BestFirst("places")} LIMIT @count";

    /// <summary>The order of rows of places (or runs named like them) under <paramref name="table"/>, best first.</summary>
    public static string BestFirst(string table) => $"{table}.died, {table}.diamonds DESC, {table}.time, {table}.id";

    /// <summary>The reverse of <see cref="BestFirst"/>: worst first.</summary>
    public static string WorstFirst(string table) => $"{table}.died DESC, {table}.diamonds, {table}.time DESC, {table}.id DESC";

    /// <summary>A condition: the run under <paramref name="run"/> ranks above the one under <paramref name="other"/>.</summary>
    public static string Above(string run, string other) =>
        $"({run}.died, -{run}.diamonds, {run}.time, {run}.id) < ({other}.died, -{other}.diamonds, {other}.time, {other}.id)";
}
