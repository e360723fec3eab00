using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mumo.Server;

/// <summary>
/// The game server running in this process: the game's requests over HTTP, runs kept in a data
/// folder or a PostgreSQL database. Dispose it (or call <see cref="StopAsync"/>) to stop it.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    // How long the server waits for a client's request headers, in seconds.
    private const int RequestHeadersTimeoutSeconds = 15;

    // How long a slow request body may lag behind the minimum data rate at first, in seconds.
    private const int BodyGraceSeconds = 10;

    // Largest request headers taken, in bytes.
    private const int MaxRequestHeadersBytes = 16 * 1024;

    private readonly WebApplication _app;
    private int _stopped;

    private GameServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme, host and port the server answers on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts a server with its SQLite database and replay files in <paramref name="dataDir"/>, listening on <paramref name="url"/>
    /// (port 0 takes a free port; <see cref="BaseUrl"/> tells which). Safe to call from the game's main thread.
    /// Without <paramref name="limits"/> it is the game's own server: it keeps only the runs its player can use.
    /// </summary>
    public static Task<GameServer> StartAsync(string dataDir, string url = "http://127.0.0.1:0", ServerLimits? limits = null) =>
        StartAsync(new StoreLocation(dataDir), url, limits ?? new ServerLimits { KeepLatestRuns = ServerLimits.EmbeddedKeepLatestRuns }, logging: null);

    internal static async Task<GameServer> StartAsync(StoreLocation store, string url, ServerLimits? limits, Action<ILoggingBuilder>? logging, IReadOnlyCollection<IPAddress>? trustedProxies = null, string? publicUrl = null, LevelHashes? levels = null)
    {
        if (store.DataDir is { } dataDir)
        {
            Directory.CreateDirectory(dataDir);
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetFullPath(store.DataDir ?? ".") });
        builder.Configuration["public-url"] = publicUrl;
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        // The program that embeds the server owns Ctrl+C and the process's end.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = Build(builder, store, limits ?? new ServerLimits(), trustedProxies, levels);
        // Off the caller's synchronisation context: the game's main thread must not be needed to start.
        await Task.Run(() => app.StartAsync()).ConfigureAwait(false);
        return new GameServer(app, app.Urls.First().TrimEnd('/'));
    }

    /// <summary>Stops answering and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await Task.Run(async () =>
            {
                await _app.StopAsync().ConfigureAwait(false);
                await _app.DisposeAsync().ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Stops the server, waiting until it has.</summary>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Adds the server's services, limits and endpoints to <paramref name="builder"/>, its runs kept in
    /// <paramref name="store"/>. Behind load balancers at <paramref name="trustedProxies"/>, the client
    /// is the one their X-Forwarded-For names; nobody else is believed. The server knows the levels
    /// of <paramref name="levels"/> (by default, those of this build).
    /// </summary>
    internal static WebApplication Build(WebApplicationBuilder builder, StoreLocation store, ServerLimits limits, IReadOnlyCollection<IPAddress>? trustedProxies = null, LevelHashes? levels = null)
    {
        limits.Validate();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ServerLimits.MaxReplayBytes;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, TimeSpan.FromSeconds(BodyGraceSeconds));
            kestrel.Limits.MaxConcurrentConnections = limits.MaxConnections;
            kestrel.Limits.MaxRequestHeadersTotalSize = MaxRequestHeadersBytes;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(RequestHeadersTimeoutSeconds);
            var perAddress = new ConnectionsPerAddress(limits.MaxConnectionsPerAddress);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Middleware));
        });
        var publicUrl = builder.Configuration["public-url"];
        if (!string.IsNullOrEmpty(publicUrl) && !PublicAddress.IsValid(publicUrl))
        {
            throw new InvalidOperationException($"public-url: '{publicUrl}' is not an http or https address");
        }
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(services => new PublicAddress(services.GetRequiredService<IServer>(), string.IsNullOrEmpty(publicUrl) ? null : publicUrl));
        builder.Services.AddSingleton(levels ?? LevelHashes.OfThisBuild());
        builder.Services.AddSingleton<RunPages>();
        builder.Services.AddSingleton<IReplayStore>(services => store.Database is { } database
            ? new PostgresReplayStore(
                database,
                limits.OpponentPoolSize,
                services.GetRequiredService<LevelHashes>(),
                services.GetRequiredService<TimeProvider>(),
                services.GetRequiredService<ILogger<PostgresReplayStore>>())
            : new SqliteReplayStore(
                store.DataDir ?? throw new ArgumentException("A data folder or a database is needed.", nameof(store)),
                limits.OpponentPoolSize,
                services.GetRequiredService<LevelHashes>(),
                services.GetRequiredService<TimeProvider>(),
                services.GetRequiredService<ILogger<SqliteReplayStore>>()));
        builder.Services.AddSingleton(services => new OldRunRemoval(services.GetRequiredService<IReplayStore>(), limits, services.GetRequiredService<ILogger<OldRunRemoval>>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<OldRunRemoval>());
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.AddPolicy(ReplayEndpoints.UploadPolicy, PerClient(limits.UploadBurst, limits.UploadsPerMinute));
            options.AddPolicy(ReplayEndpoints.StatsPolicy, PerClient(limits.StatsBurst, limits.StatsPerMinute));
        });

        ReplayEncodings.AddTo(builder.Services);

        var app = builder.Build();
        // Open the database now, so a bad data folder stops the start rather than the first request.
        app.Services.GetRequiredService<IReplayStore>();
        if (trustedProxies is { Count: > 0 })
        {
            // Before everything that tells clients apart: the upload limit and each uploader's one place.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in trustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLog>();
        ReplayEncodings.UseIn(app);
        app.UseMiddleware<StoreOutage>();
        app.UseRateLimiter();
        ReplayEndpoints.Map(app);
        SharePages.Map(app);
        return app;
    }

    // A token bucket per client: a burst, then so many requests a minute.
    private static Func<HttpContext, RateLimitPartition<string>> PerClient(int burst, int perMinute) =>
        context => RateLimitPartition.GetTokenBucketLimiter(
            ClientAddress.Of(context.Connection.RemoteIpAddress),
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
