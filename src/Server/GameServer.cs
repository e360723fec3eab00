using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Prometheus;

namespace Mumo.Server;

/// <summary>
/// The game server running in this process: the game's requests over HTTP, runs kept in a data
/// folder or a PostgreSQL database. Dispose it (or call <see cref="StopAsync"/>) to stop it.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    // How long the server waits for a client's request headers, in seconds.
    private const int RequestHeadersTimeoutSeconds = 15;


    // The health checks that tell whether the server is ready for players.
    private const string ReadyTag = "ready";

    // Largest request headers taken, in bytes.
    private const int MaxRequestHeadersBytes = 16 * 1024;

    private readonly WebApplication _app;
    private readonly Task _warmingUp;
    private int _stopped;

    private GameServer(WebApplication app, string baseUrl, Task warmingUp)
    {
        _app = app;
        BaseUrl = baseUrl;
        _warmingUp = warmingUp;
    }

    /// <summary>Scheme, host and port the server answers on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts a server with its SQLite database and replay files in <paramref name="dataDir"/>, listening on <paramref name="url"/>
    /// (port 0 takes a free port; <see cref="BaseUrl"/> tells which). Safe to call from the game's main thread.
    /// Without <paramref name="limits"/> it is the game's own server: it keeps only the runs its player can use.
    /// </summary>
    public static Task<GameServer> StartAsync(string dataDir, string url = LoopbackAnyPort, ServerLimits? limits = null) =>
        StartAsync(new StoreLocation(dataDir), url, limits ?? InGameLimits(), logging: null);

    /// <summary>
    /// Starts the game's own server for its player, with its SQLite database and replay files in
    /// <paramref name="dataDir"/>, on a free loopback port. It answers as soon as it listens, warming up
    /// meanwhile: the game's first request comes at once, so the server's own greeting goes out beside it
    /// rather than before it, and readies the server's cold first answer while the game readies its client. Cancelling <paramref name="cancel"/> (the game ends) calls off a start still
    /// under way: the task ends cancelled with the store closed again, and nothing left running.
    /// </summary>
    public static Task<GameServer> StartInGameAsync(string dataDir, CancellationToken cancel) =>
        StartAsync(new StoreLocation(dataDir), LoopbackAnyPort, InGameLimits(), logging: null, answerWhileWarmingUp: true, cancel: cancel);

    // Any free port on this machine only.
    private const string LoopbackAnyPort = "http://127.0.0.1:0";

    private static ServerLimits InGameLimits() => new() { KeepLatestRuns = ServerLimits.EmbeddedKeepLatestRuns };

    internal static async Task<GameServer> StartAsync(StoreLocation store, string url, ServerLimits? limits, Action<ILoggingBuilder>? logging, IReadOnlyCollection<IPAddress>? trustedProxies = null, string? publicUrl = null, LevelHashes? levels = null, bool answerWhileWarmingUp = false, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (store.DataDir is { } dataDir)
        {
            Directory.CreateDirectory(dataDir);
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetFullPath(store.DataDir ?? ".") });
        builder.Configuration[StandaloneSettings.PublicUrl] = publicUrl;
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        // The program that embeds the server owns Ctrl+C and the process's end.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Before the store opens, the longest part of the start.
        cancel.ThrowIfCancellationRequested();
        var app = Build(builder, store, limits ?? new ServerLimits(), trustedProxies, levels, warmUpFirst: !answerWhileWarmingUp);
        try
        {
            // Off the caller's synchronisation context: the game's main thread must not be needed to start.
            await Task.Run(() => app.StartAsync(cancel), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            await Close(app).ConfigureAwait(false);
            throw;
        }
        var baseUrl = app.Urls.First().TrimEnd('/');
        if (answerWhileWarmingUp)
        {
            var greeting = WarmUp.KnockAsync(baseUrl);
            return new GameServer(app, baseUrl, Task.WhenAll(greeting, Task.Run(app.Services.GetRequiredService<WarmUp>().RunAsync, CancellationToken.None)));
        }
        await WarmUp.GreetAsync(baseUrl).ConfigureAwait(false);
        return new GameServer(app, baseUrl, Task.CompletedTask);
    }

    /// <summary>Stops answering and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await Task.Run(async () =>
            {
                // Only a warm-up: however it ended, the store is closed once it has.
                await _warmingUp.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                await Close(_app).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
    }

    private static async Task Close(WebApplication app)
    {
        await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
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
    internal static WebApplication Build(WebApplicationBuilder builder, StoreLocation store, ServerLimits limits, IReadOnlyCollection<IPAddress>? trustedProxies = null, LevelHashes? levels = null, bool warmUpFirst = true)
    {
        limits.Validate();
        var proxies = new TrustedProxies(trustedProxies ?? []);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ServerLimits.MaxReplayBytes;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, TimeSpan.FromSeconds(UploadBodies.WindowSeconds));
            // The places are shared out below; this bound only stops a flood of connections being refused.
            kestrel.Limits.MaxConcurrentConnections = 2L * limits.MaxConnections;
            kestrel.Limits.MaxRequestHeadersTotalSize = MaxRequestHeadersBytes;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(RequestHeadersTimeoutSeconds);
            var slots = new ConnectionSlots(limits.MaxConnections, limits.MaxConnectionsPerAddress, proxies);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(slots.Middleware));
        });
        var publicUrl = builder.Configuration[StandaloneSettings.PublicUrl];
        if (!string.IsNullOrEmpty(publicUrl) && !PublicAddress.IsValid(publicUrl))
        {
            throw new InvalidOperationException($"PublicUrl: '{publicUrl}' is not an http or https address");
        }
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(services => new PublicAddress(services.GetRequiredService<IServer>(), string.IsNullOrEmpty(publicUrl) ? null : publicUrl));
        builder.Services.AddSingleton(levels ?? LevelHashes.OfThisBuild());
        builder.Services.AddSingleton(proxies);
        builder.Services.AddSingleton(RunModeration.Of(store));
        builder.Services.AddSingleton(PlayerLevelStore.Of(store));
        builder.Services.AddSingleton<PlayerLevelCatalogue>();
        builder.Services.AddSingleton(limits);
        var budget = new MemoryBudget(limits.BodyMemoryBytes);
        var metrics = new ServerMetrics(budget);
        // Only once the store holds its folder: another server's spool is never touched.
        builder.Services.AddSingleton(services =>
        {
            services.GetRequiredService<IReplayStore>();
            return new UploadBodies(SpoolFolder(store), budget, limits);
        });
        builder.Services.AddSingleton(metrics);
        builder.Services.AddSingleton<WarmUp>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealth>("store", tags: [ReadyTag]);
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
        var bodies = app.Services.GetRequiredService<UploadBodies>();
        app.Services.GetRequiredService<RunModeration>().Prepare();
        if (warmUpFirst)
        {
            // Done before the start ends: the first upload is as quick as the rest.
            app.Services.GetRequiredService<WarmUp>().RunAsync().GetAwaiter().GetResult();
        }
        app.Lifetime.ApplicationStopped.Register(() => Directory.Delete(bodies.SpoolFolder, recursive: true));
        // Before everything that tells clients apart: the limits per client and each uploader's one place.
        app.UseMiddleware<ForwardedClient>();
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<RequestsPerClient>();
        app.UseRouting();
        app.UseHttpMetrics(options => options.SetMetricFactory(metrics.Factory));
        WebAnswers.UseIn(app);
        ReplayEncodings.UseIn(app);
        app.UseMiddleware<StoreOutage>();
        app.UseRateLimiter();
        ReplayEndpoints.Map(app);
        PlayerLevelEndpoints.Map(app);
        SharePages.Map(app, DateTimeOffset.UtcNow);
        // Alive: the process answers. Ready: the store answers and keeps up.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        app.MapMetrics("/metrics", metrics.Registry);
        return app;
    }

    // Where upload bodies wait while they arrive: beside the data, or a folder of this instance's own
    // (several instances may share a machine). What a killed server left there is no one's.
    private static string SpoolFolder(StoreLocation store)
    {
        if (store.Database is null && store.DataDir is { } dataDir)
        {
            var folder = Path.Combine(dataDir, "spool");
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            return Directory.CreateDirectory(folder).FullName;
        }
        return Directory.CreateTempSubdirectory("mumo-spool-").FullName;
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
