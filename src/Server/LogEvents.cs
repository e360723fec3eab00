namespace Mumo.Server;

/// <summary>The id of each kind of line the server logs, one each, so a log search by id finds one kind.</summary>
internal static class LogEvents
{
    public const int Request = 1;
    public const int RunRefused = 2;
    public const int StoreUnavailable = 3;
    public const int UntrustedForwarding = 4;
    public const int WarmedUp = 5;
    public const int WarmUpLeftOff = 6;
    public const int PostgresOpened = 10;
    public const int ReplayFileMissing = 11;
    public const int RemovedRunFileStays = 12;
    public const int UnfinishedUploadsSwept = 13;
    public const int LevelRefused = 14;
    public const int LevelTakenDown = 15;
    public const int OldRunsRemoved = 20;
    public const int OldRunRemovalFailed = 21;
}
