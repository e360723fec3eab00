/*
 * Runs one list of protocol cases against two kinds of store, so that both must answer alike. Each
 * class hands itself to ProtocolCases.Run as an IStoreServers, which offers the Shared server or,
 * through StartAsync, a new one with given limits. The SQLite class gets its shared server from an
 * xUnit fixture, while the PostgreSQL class has to call StartOnce before a case may read Shared.
 */
namespace Mumo.Server.Tests;

/// <summary>The protocol cases against SQLite and files.</summary>
public sealed class SqliteProtocolTests(TestServer server) : IClassFixture<TestServer>, IStoreServers
{
    public TestServer Shared => server;

    [Theory]
    [MemberData(nameof(ProtocolCases.Names), MemberType = typeof(ProtocolCases))]
    public Task Request_IsAnsweredAsTheGameExpects(string name) => ProtocolCases.Run(name, this);

    /// <summary>
    /// The server comes back initialized and no reference is kept here, so disposing it falls to
    /// the caller.
    /// </summary>
    public async Task<TestServer> StartAsync(ServerLimits limits)
    {
        var started = new TestServer(limits);
        await started.InitializeAsync();
        return started;
    }
}

/// <summary>The protocol cases against PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresProtocolTests(PostgresCluster cluster, PostgresProtocolTests.SharedServer shared) : IClassFixture<PostgresProtocolTests.SharedServer>, IStoreServers
{
    /// <summary>
    /// Null until StartOnce has completed, so nothing may read it earlier.
    /// </summary>
    public TestServer Shared => shared.Server!;

    [SkippableTheory]
    [MemberData(nameof(ProtocolCases.Names), MemberType = typeof(ProtocolCases))]
    public async Task Request_IsAnsweredAsTheGameExpects(string name)
    {
        PostgresCluster.SkipIfMissing();
        await shared.StartOnce(cluster);
        await ProtocolCases.Run(name, this);
    }

    public Task<TestServer> StartAsync(ServerLimits limits) => cluster.StartServerAsync(limits);

    /// <summary>The server the cases share, started on the first case (after the cluster is up).</summary>
    public sealed class SharedServer : IAsyncLifetime
    {
        /// <summary>
        /// One permit, so that cases can't check and set Server at the same time and start two
        /// servers.
        /// </summary>
        private readonly SemaphoreSlim _starting = new(1);

        public TestServer? Server { get; private set; }

        public async Task StartOnce(PostgresCluster cluster)
        {
            await _starting.WaitAsync();
            try
            {
                // If the start throws, Server stays null and the next case tries again.
                Server ??= await cluster.StartServerAsync();
            }
            finally
            {
                _starting.Release();
            }
        }

        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync()
        {
            // Server is still null here when no case got as far as starting it.
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
            _starting.Dispose();
        }
    }
}
