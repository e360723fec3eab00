using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// Where uploaded runs are kept: SQLite and files in a data folder (one server), or PostgreSQL (any
/// number of servers on one database). Both give the same answers; a store that can't reach its
/// database throws <see cref="StoreUnavailableException"/>.
/// </summary>
internal interface IReplayStore : IDisposable
{
    /// <summary>Stores a parsed replay with its bytes, sent by <paramref name="uploader"/>; its new id once it is durable.</summary>
    Task<long> AddAsync(ReplayData replay, byte[] bytes, string uploader);

    /// <summary>The bytes of replay <paramref name="id"/> when it exists and belongs to <paramref name="scene"/>, else null.</summary>
    Task<Stream?> OpenAsync(string scene, long id);

    /// <summary>
    /// An opponent for <paramref name="scene"/>: one of the best runs (no deaths first, then most
    /// diamonds, then shortest time), each uploader's best run only, picked at random so that a
    /// restart may bring another; null when the scene has no runs. The runs are those of the
    /// level as this build has it, or of the level's latest hash while this build's has none.
    /// </summary>
    Task<long?> ChooseAsync(string scene);

    /// <summary>Counts one use of <paramref name="action"/> today (UTC).</summary>
    Task CountAsync(string action);

    /// <summary>The facts of replay <paramref name="id"/> of <paramref name="scene"/>, or null when there is no such run.</summary>
    Task<SharedRun?> DescribeAsync(string scene, long id);

    /// <summary>
    /// The best <paramref name="count"/> runs of <paramref name="scene"/>, best first: the runs the
    /// opponent is chosen among (each uploader's best run of the level's version, ranked the same
    /// way), so the list to pick from and the server's own pick agree; empty without runs.
    /// </summary>
    Task<IReadOnlyList<SharedRun>> BestAsync(string scene, int count);
}

/// <summary>The store's database can't be reached just now; the request may be tried again later.</summary>
internal sealed class StoreUnavailableException(Exception cause) : Exception("The replay database is not reachable: " + cause.Message, cause);
