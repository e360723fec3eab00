namespace Sources.Server;

/// <summary>Why the server gave a request no result.</summary>
public enum ServerFailure
{
    /// <summary>It did what was asked.</summary>
    None,

    /// <summary>The game plays without a server; nothing was sent.</summary>
    Offline,

    /// <summary>No answer: no connection, one that broke, or the time-out.</summary>
    Network,

    /// <summary>The server answered that it can't now (busy, overloaded, its store away); later it may.</summary>
    Busy,

    /// <summary>The server, or something before it, answered no to this request.</summary>
    Refused,

    /// <summary>The body was larger than the server, or a proxy before it, takes.</summary>
    TooLarge,

    /// <summary>The server's certificate is not one this machine trusts, so nothing was sent.</summary>
    Untrusted,
}

/// <summary>What the server-facing code knows about a failure kind.</summary>
public static class ServerFailures
{
    /// <summary>True when asking again later can give another answer: the network or a busy server.</summary>
    public static bool MayPassLater(this ServerFailure failure) => failure is ServerFailure.Network or ServerFailure.Busy;
}

/// <summary>How an upload ended: the stored run's id, or why it was not stored and, when the server said, its reason.</summary>
public sealed record UploadOutcome(int ReplayId, ServerFailure Failure, string? Reason = null)
{
    /// <summary>True when the server stored the run.</summary>
    public bool Uploaded => ReplayId >= 0;

    /// <summary>An upload that did not store the run.</summary>
    public static UploadOutcome Failed(ServerFailure failure, string? reason = null) => new(-1, failure, reason);
}

/// <summary>How a download ended: the replay, or why there is none.</summary>
public sealed record DownloadOutcome(Sources.Replay.Data.ReplayData? Replay, ServerFailure Failure);
