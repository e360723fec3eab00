namespace Mumo.Server;

/// <summary>
/// How runs rank among a level's opponents, in the SQL both stores speak: no deaths first (one
/// death is as bad as many), then most diamonds, then the shorter time, then the earlier upload.
/// The pick of an opponent, the best-runs list and an uploader's one place all rank by this.
/// </summary>
internal static class Ranking
{
    // The order, best first: a column of places, and whether more of it ranks higher.
    private static readonly (string Column, bool MoreIsBetter)[] _order = [("died", false), ("diamonds", true), ("time", false), ("id", false)];

    /// <summary>
    /// The places of one level version, best first, at most <c>@count</c>: those of scene
    /// <c>@scene</c> at hash <c>@known</c> (the version this build has; a null hash has none).
    /// </summary>
    public static readonly string Places =
        $"SELECT * FROM places WHERE scene = @scene AND hash = @known ORDER BY {BestFirst("places")} LIMIT @count";

    /// <summary>
    /// The order of rows of places (or runs named like them) under <paramref name="table"/>, best
    /// first; from the column <paramref name="from"/> on, for rows the same in the columns before.
    /// </summary>
    public static string BestFirst(string table, int from = 0) => string.Join(", ", _order.Skip(from).Select(c => $"{table}.{c.Column}" + (c.MoreIsBetter ? " DESC" : "")));

    /// <summary>The reverse of <see cref="BestFirst"/>: worst first.</summary>
    public static string WorstFirst(string table, int from = 0) => string.Join(", ", _order.Skip(from).Select(c => $"{table}.{c.Column}" + (c.MoreIsBetter ? "" : " DESC")));

    /// <summary>A condition: the run under <paramref name="run"/> ranks above the one under <paramref name="other"/>.</summary>
    public static string Above(string run, string other) => $"({Key(run)}) < ({Key(other)})";

    /// <summary>
    /// <see cref="Above"/> as conditions that never overlap, each a range of the ranked index once
    /// <paramref name="other"/> is known: the same up to one column, better in that one (its
    /// <c>Column</c>, from which on <see cref="BestFirst"/> orders the range). The last column
    /// first: its runs stand nearest to <paramref name="other"/>.
    /// </summary>
    public static IEnumerable<(string Range, int Column)> AboveInRanges(string run, string other) =>
        Enumerable.Range(0, _order.Length).Reverse().Select(better => (string.Join(
            " AND ",
            _order.Take(better).Select(c => $"{run}.{c.Column} = {other}.{c.Column}")
                .Append($"{run}.{_order[better].Column} {(_order[better].MoreIsBetter ? ">" : "<")} {other}.{_order[better].Column}")), better));

    /// <summary>
    /// A condition: every place counted in the tally row under <paramref name="tally"/> (one death
    /// flag, one diamond count, one whole second of time) ranks above the run under
    /// <paramref name="run"/>, whose <c>second</c> is its time's whole second.
    /// </summary>
    public static string TallyAbove(string tally, string run) =>
        $"({tally}.died, -{tally}.diamonds, {tally}.second) < ({run}.died, -{run}.diamonds, {run}.second)";

    private static string Key(string table) => string.Join(", ", _order.Select(c => (c.MoreIsBetter ? "-" : "") + $"{table}.{c.Column}"));
}
