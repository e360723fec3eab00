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
    public ServerStart Begin(string dataDir) =>
        new(this, dataDir, Embedded ? Task.Run(() => GameServer.StartAsync(Path.Combine(dataDir, EmbeddedFolder))) : null);
}

/// <summary>A server choice on its way: the embedded server starting, if chosen. Disposing it stops that server.</summary>
internal sealed class ServerStart(ServerChoice choice, string dataDir, Task<GameServer>? starting) : IDisposable
{
    /// <summary>
    /// Points the current game at the chosen server. The embedded server may still be starting: the game's
    /// frames go on meanwhile, and its requests wait for the start.
    /// </summary>
    public void Apply()
    {
        if (starting is not null)
        {
            ServerSettings.Shared.PointAt(AddressOnceStarted(starting, dataDir));
            return;
        }
        ServerSettings.Shared.BaseUrl = choice.Url;
        ServerSettings.Shared.NoServer = choice.Url is null ? NoServerReason.Chosen : null;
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

    /// <summary>Stops the embedded server, once it has started.</summary>
    public void Dispose()
    {
        if (starting is null)
        {
            return;
        }
        GameServer started;
        try
        {
            started = starting.GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            // Said when the game learnt it plays offline.
            return;
        }
        started.Dispose();
    }
}
