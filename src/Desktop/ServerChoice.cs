using Mumo.Server;
using Sources.Server;

namespace Mumo.Desktop;

/// <summary>Which game server the game talks to: one at an address, our own started in-process, or none.</summary>
internal sealed record ServerChoice(string? Url, bool Embedded)
{
    /// <summary>The embedded server, the default: ghosts and uploads work with no setup.</summary>
    public static readonly ServerChoice EmbeddedServer = new(null, true);

    /// <summary>Playing offline.</summary>
    public static readonly ServerChoice None = new(null, false);

    /// <summary>The folder of the embedded server's database and replays, inside the game's data folder.</summary>
    public const string EmbeddedFolder = "server";

    /// <summary>Reads <c>URL</c>, <c>embedded</c> or <c>none</c>; null for anything else.</summary>
    public static ServerChoice? Parse(string text) => text switch
    {
        "embedded" => EmbeddedServer,
        "none" => None,
        _ when Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" => new ServerChoice(text, false),
        _ => null,
    };

    /// <summary>
    /// Starts the embedded server in <paramref name="dataDir"/> on another thread, when it is the choice, so the game's
    /// content and window get ready meanwhile; <see cref="ServerStart.Apply"/> then points the current game at the server.
    /// </summary>
    public ServerStart Begin(string dataDir)
    {
        var start = Prepare(dataDir);
        start.Go();
        return start;
    }

    /// <summary>
    /// The server choice for <paramref name="dataDir"/>, the embedded server starting only once <see cref="ServerStart.Go"/>
    /// is called: the game can be pointed at it at once, its requests waiting for the start.
    /// </summary>
    public ServerStart Prepare(string dataDir) => new(this, dataDir);
}

/// <summary>
/// A server choice on its way: the embedded server starting, if chosen. Disposing it stops that server, or calls
/// off its start when it is still under way: a game that ends waits for no server it never used.
/// </summary>
internal sealed class ServerStart : IDisposable
{
    private readonly ServerChoice _choice;
    private readonly string _dataDir;
    private readonly CancellationTokenSource _ending = new();
    private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<GameServer>? _starting;

    public ServerStart(ServerChoice choice, string dataDir)
    {
        _choice = choice;
        _dataDir = dataDir;
        var folder = Path.Combine(dataDir, ServerChoice.EmbeddedFolder);
        _starting = choice.Embedded ? Task.Run(() => StartOnceToldAsync(folder)) : null;
    }

    /// <summary>Lets the embedded server start, on another thread; nothing for any other choice, or once it was told.</summary>
    public void Go() => _go.TrySetResult();

    private async Task<GameServer> StartOnceToldAsync(string folder)
    {
        await _go.Task.WaitAsync(_ending.Token).ConfigureAwait(false);
        return await GameServer.StartInGameAsync(folder, _ending.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Points the current game at the chosen server. The embedded server may still be starting: the game's
    /// frames go on meanwhile, and its requests wait for the start.
    /// </summary>
    public void Apply()
    {
        if (_starting is not null)
        {
            ServerSettings.Shared.PointAt(AddressOnceStarted(_starting, _dataDir));
            return;
        }
        ServerSettings.Shared.BaseUrl = _choice.Url;
        ServerSettings.Shared.NoServer = _choice.Url is null ? NoServerReason.Chosen : null;
    }

    private static async Task<ServerAddress> AddressOnceStarted(Task<GameServer> starting, string dataDir)
    {
        try
        {
            return new ServerAddress((await starting.ConfigureAwait(false)).BaseUrl, null);
        }
        catch (IOException e)
        {
            // Another launch on the same data folder runs its server there: this one plays offline, and says why.
            return new ServerAddress(null, LinkForwarding.IsGameRunning(dataDir) ? NoServerReason.FolderInUse : NoServerReason.CantStart,
                $"The game's own server can't start, playing without a server: {e.Message}");
        }
    }

    /// <summary>Stops the embedded server once it has started, or calls off its start.</summary>
    public void Dispose()
    {
        if (_starting is null)
        {
            return;
        }
        _ending.Cancel();
        GameServer started;
        try
        {
            started = _starting.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // Called off before it answered anyone: nothing was sent to it, so nothing is lost.
            return;
        }
        catch (IOException)
        {
            // Said when the game learnt it plays offline.
            return;
        }
        finally
        {
            _ending.Dispose();
        }
        started.Dispose();
    }
}
