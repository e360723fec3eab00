using Mumo.Engine;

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

    /// <summary>True when there is a server to talk to.</summary>
    public bool IsOnline => NoServer is null && !string.IsNullOrEmpty(_baseUrl);
}
