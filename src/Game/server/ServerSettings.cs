using Mumo.Engine;
using Sources.Common.Async;

namespace Sources.Server;

/// <summary>Why the game plays without a server.</summary>
public enum NoServerReason
{
    /// <summary>The player asked to play offline.</summary>
    Chosen,

    /// <summary>Another copy of the game runs on the same data folder and its server holds the folder.</summary>
    FolderInUse,

    /// <summary>The game's own server could not start.</summary>
    CantStart,
}

/// <summary>Where the game's server is once it has started (scheme, host and port), or why the game plays without one (and the log's words for it).</summary>
public readonly record struct ServerAddress(string? BaseUrl, NoServerReason? NoServer, string? Trouble = null);

/// <summary>Where the game server is and how long a request may take; set by the program before the first request.</summary>
public sealed class ServerSettings
{
    private static readonly RuntimeLocal<ServerSettings> _shared = new(() => new ServerSettings());

    private string? _baseUrl;

    /// <summary>The settings of the running game.</summary>
    public static ServerSettings Shared => _shared.Value;

    /// <summary>Scheme, host and port of the game server, without a trailing slash; null or empty reaches no server.</summary>
    public string? BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = value?.TrimEnd('/');
    }

    /// <summary>Why the game plays without a server, or null when it has one to try: then every request is left unsent, and no run waits for an upload.</summary>
    public NoServerReason? NoServer { get; set; }

    /// <summary>Seconds before a request other than an upload gives up.</summary>
    public double TimeoutSeconds { get; set; } = ServerAPI.RequestTimout;

    /// <summary>Seconds before an upload gives up: a whole run goes up, so it may take longer.</summary>
    public double UploadTimeoutSeconds { get; set; } = ServerAPI.UploadTimeout;

    /// <summary>The server the game is pointed at while it starts, else null; requests wait for it, each within its own time-out.</summary>
    public Task<ServerAddress>? Starting { get; private set; }

    /// <summary>Points the game at a server that is still starting: its address (or why there is none) is known once it has started.</summary>
    public void PointAt(Task<ServerAddress> starting)
    {
        BaseUrl = null;
        NoServer = null;
        Starting = starting;
    }

    /// <summary>
    /// Waits for the server the game is pointed at to start, if it is still starting, for at most
    /// <paramref name="timeoutSeconds"/>; then its address or why there is none hold here. False when it had not started by then.
    /// </summary>
    public async Task<bool> WaitForStart(double timeoutSeconds)
    {
        if (Starting is not { } starting)
        {
            return true;
        }
        var wait = TaskWaitOperation.Start(starting, timeoutSeconds);
        await AsyncUtils.WaitOperation(wait);
        if (wait.TimedOut)
        {
            return false;
        }
        // Another request may have taken the outcome, or the game pointed elsewhere, meanwhile.
        if (ReferenceEquals(Starting, starting))
        {
            var address = starting.GetAwaiter().GetResult();
            if (address.Trouble is { } trouble)
            {
                EngineLog.Warning(trouble);
            }
            BaseUrl = address.BaseUrl;
            NoServer = address.NoServer;
            Starting = null;
        }
        return true;
    }

    /// <summary>True when there is a server to talk to.</summary>
    public bool IsOnline => NoServer is null && !string.IsNullOrEmpty(_baseUrl);
}
