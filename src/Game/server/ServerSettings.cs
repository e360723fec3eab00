using Mumo.Engine;

namespace Sources.Server;

/// <summary>Where the game server is and how long a request may take; set by the program before the first request.</summary>
public sealed class ServerSettings
{
    private static readonly RuntimeLocal<ServerSettings> _shared = new(() => new ServerSettings());

    private string? _baseUrl;

    /// <summary>The settings of the running game.</summary>
    public static ServerSettings Shared => _shared.Value;

    /// <summary>Scheme, host and port of the game server, without a trailing slash; null or empty plays offline.</summary>
    public string? BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = value?.TrimEnd('/');
    }

    /// <summary>Seconds before a request gives up.</summary>
    public double TimeoutSeconds { get; set; } = ServerAPI.RequestTimout;

    /// <summary>True when there is a server to talk to.</summary>
    public bool IsOnline => !string.IsNullOrEmpty(_baseUrl);
}
