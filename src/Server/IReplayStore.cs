using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// Where uploaded runs are kept: SQLite and files in a data folder (one server), or PostgreSQL (any
/// number of servers on one database). Both give the same answers; a store that can't reach its
/// database throws <see cref="StoreUnavailableException"/>. Each takes the request's token: a
/// request its client gave up stops waiting (an upload already queued is still committed or not as
/// its batch is).
/// </summary>
internal interface IReplayStore : IAsyncDisposable
{
    /// <summary>
    /// Stores a parsed replay with its bytes, sent by <paramref name="uploader"/>; its new id once it
    /// is durable. The bytes are read until the task ends, never after.
    /// </summary>
    Task<long> AddAsync(ReplayData replay, ReadOnlyMemory<byte> bytes, string uploader, CancellationToken cancel);

    /// <summary>The bytes of replay <paramref name="id"/>, exactly as uploaded, when it exists and belongs to <paramref name="scene"/>, else null.</summary>
    Task<Stream?> OpenAsync(string scene, long id, CancellationToken cancel);

    /// <summary>
    /// An opponent for <paramref name="scene"/>: one of the best runs (<see cref="Ranking"/>), each
    /// uploader's best run only, picked at random so that a restart may bring another; null when the
    /// scene has no runs. Only runs of the level as this build has it count: a run of a level or
    /// version the server doesn't know is kept but never picked.
    /// </summary>
    Task<long?> ChooseAsync(string scene, CancellationToken cancel);

    /// <summary>Counts one use of <paramref name="action"/> today (UTC).</summary>
    Task CountAsync(string action, CancellationToken cancel);

    /// <summary>The facts of replay <paramref name="id"/> of <paramref name="scene"/>, or null when there is no such run.</summary>
    Task<SharedRun?> DescribeAsync(string scene, long id, CancellationToken cancel);

    /// <summary>
    /// The best <paramref name="count"/> runs of <paramref name="scene"/>, best first: the runs the
    /// opponent is chosen among (each uploader's best run of the level's version, ranked the same
    /// way), so the list to pick from and the server's own pick agree; empty without runs.
    /// </summary>
    Task<IReadOnlyList<SharedRun>> BestAsync(string scene, int count, CancellationToken cancel);

    /// <summary>
    /// Where run <paramref name="id"/> of <paramref name="scene"/> stands among the runs
    /// <see cref="BestAsync"/> lists (<see cref="Standings"/>), with its neighbours; null when there
    /// is no such run of the level as this build has it.
    /// </summary>
    Task<Standing?> RankAsync(string scene, long id, CancellationToken cancel);

    /// <summary>
    /// Removes up to <paramref name="most"/> runs that no longer matter: neither an uploader's best
    /// of a level's version (so no ranked or pickable run either) nor among the latest
    /// <paramref name="keepLatest"/>; how many were removed.
    /// </summary>
    Task<int> RemoveOldRunsAsync(int keepLatest, int most, CancellationToken cancel);
}

/// <summary>The store's database can't be reached just now; the request may be tried again later.</summary>
internal sealed class StoreUnavailableException(Exception cause) : Exception("The replay database is not reachable: " + cause.Message, cause);
