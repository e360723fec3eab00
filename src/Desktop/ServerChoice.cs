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

    /// <summary>Points the current game at the chosen server, starting the embedded one in <paramref name="dataDir"/>; the server to stop at exit, or null.</summary>
    public GameServer? Apply(string dataDir)
    {
        GameServer? embedded = null;
        NoServerReason? noServer = Url is null && !Embedded ? NoServerReason.Chosen : null;
        if (Embedded)
        {
            try
            {
                // The program's own start-up: blocking here is fine, no frame is running yet.
                embedded = GameServer.StartAsync(Path.Combine(dataDir, EmbeddedFolder)).GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                // Another launch on the same data folder runs its server there: this one plays offline, and says why.
                Mumo.Engine.EngineLog.Warning($"The game's own server can't start, playing without a server: {e.Message}");
                noServer = LinkForwarding.IsGameRunning(dataDir) ? NoServerReason.FolderInUse : NoServerReason.CantStart;
            }
        }
        ServerSettings.Shared.BaseUrl = embedded?.BaseUrl ?? Url;
        ServerSettings.Shared.NoServer = noServer;
        return embedded;
    }
}
