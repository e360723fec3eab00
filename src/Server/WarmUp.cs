using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server;

/// <summary>
/// Before the server starts answering, it does once what the first upload would otherwise pay
/// for: reading the level facts, reading and checking a run, and the store's look-ups (nothing
/// stored or counted); once it listens, it greets itself (<see cref="GreetAsync"/>). The game's own
/// server does the first while it answers, and knocks (<see cref="KnockAsync"/>) rather than greets:
/// its player's game greets it at once, and must not wait for the server's own greeting.
/// </summary>
internal sealed partial class WarmUp(IReplayStore store, LevelHashes levels, ILogger<WarmUp> log)
{
    private const string Level = "Level000";

    public async Task RunAsync()
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            var bytes = Run(levels.Of(Level) ?? "").ToBytes() ?? throw new InvalidOperationException("the warm-up run could not be written");
            var run = ReplayReader.Read(bytes, out _)!;
            PlayerNames.IsValid(run.PlayerName);
            RunCheck.Check(run, LevelFacts.Find(run.Scene, run.Hash));
            await store.DescribeAsync(Level, 0, CancellationToken.None).ConfigureAwait(false);
            await store.BestAsync(Level, ReplayEndpoints.TopRunCount, CancellationToken.None).ConfigureAwait(false);
            await store.ChooseAsync(Level, CancellationToken.None).ConfigureAwait(false);
            Done(log, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        catch (StoreUnavailableException e)
        {
            // The store comes back on its own; its first requests are slower, that's all.
            Failed(log, e.Message);
        }
    }

    /// <summary>The header that marks the server's own greeting, with a value no one else knows.</summary>
    public const string Header = "Mumo-Warm-Up";

    /// <summary>The header's value in this process.</summary>
    public static readonly string Token = Guid.NewGuid().ToString("N");

    /// <summary>True for the server's own greeting: no player's request, so the log leaves it out.</summary>
    public static bool IsOwn(HttpRequest request) => request.Headers[Header] == Token;

    /// <summary>
    /// Asks the server at <paramref name="url"/> (one it listens on) for the greeting once, so the
    /// request pipeline is ready before the first player's request.
    /// </summary>
    public static async Task GreetAsync(string url)
    {
        var address = new UriBuilder(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal));
        address.Host = address.Host switch
        {
            "0.0.0.0" => "127.0.0.1",
            "[::]" => "[::1]",
            _ => address.Host,
        };
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var greeting = new HttpRequestMessage(HttpMethod.Post, address.Uri);
            greeting.Headers.Add(Header, Token);
            using var answer = await client.SendAsync(greeting).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a warm-up: the server answers players all the same.
        }
    }

    /// <summary>
    /// Sends the greeting to the server at <paramref name="url"/> straight over a socket, without waiting for an HTTP
    /// client to get ready: the server's cold first answer is then under way while the player's game still readies its own.
    /// </summary>
    public static async Task KnockAsync(string url)
    {
        var address = new Uri(url);
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(address.DnsSafeHost, address.Port).ConfigureAwait(false);
            await socket.SendAsync(Encoding.ASCII.GetBytes($"POST / HTTP/1.1\r\nHost: {address.Authority}\r\n{Header}: {Token}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
            var answer = new byte[1024];
            while (await socket.ReceiveAsync(answer).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // Only a warm-up: the server answers players all the same.
        }
    }

    // A short run of the level, as the game records one.
    private static ReplayData Run(string hash)
    {
        var run = new ReplayData { Scene = Level, Hash = hash, PlayerName = "WarmUp", FixedDeltaTime = 0.02f, PassingTime = 0.1f };
        var hero = new ReplayCreateObject { PrefabName = RunCheck.HeroTemplate };
        for (var i = 0; i < 5; i++)
        {
            var frame = run.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(hero);
            }
            frame.AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(new Vector3(i * 0.1f, 0, 0), Quaternion.Identity, Vector3.One) });
        }
        return run;
    }

    [LoggerMessage(EventId = LogEvents.WarmedUp, Level = LogLevel.Information, Message = "Warmed up in {Milliseconds:0} ms")]
    private static partial void Done(ILogger logger, double milliseconds);

    [LoggerMessage(EventId = LogEvents.WarmUpLeftOff, Level = LogLevel.Warning, Message = "Warm-up left off: {Reason}")]
    private static partial void Failed(ILogger logger, string reason);
}
