using Mumo.Engine;
using Sources.Game.Levels;
using Sources.Server;

namespace Mumo.Desktop;

/// <summary>The players' level tools: share a level file, download one into a data folder.</summary>
internal static class LevelCommands
{
    /// <summary>Shares a level file and prints its code (exit 1 with the reason when it is not shared).</summary>
    public static int Upload(string file, string server, string? dataDir, TextWriter output, TextWriter error)
    {
        if (!File.Exists(file))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: there is no level file {file}");
            return ExitCode.Failed;
        }
        var (shared, problem) = Run(server, dataDir, () => PlayersLevelSharing.Share(file));
        return Report(shared?.Code, problem, output, error);
    }

    /// <summary>Downloads a players' level into a data folder's players' levels and says where (exit 1 with the reason on failure).</summary>
    public static int Download(string code, string server, string dataDir, TextWriter output, TextWriter error)
    {
        if (!PlayerLevels.IsCode(code))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: <code>: '{code.ReplaceLineEndings(" ")}' is not a level code ({PlayerLevels.CodeLength} of {PlayerLevels.CodeAlphabet})");
            return ExitCode.Usage;
        }
        if (!GameLaunch.UseDataDir(dataDir, error))
        {
            return ExitCode.Failed;
        }
        var (level, problem) = Run(server, dataDir, () => PlayersLevelStart.Download(code));
        return Report(level is null ? null : "saved " + Path.Combine(dataDir, PlayersLevels.FolderName, code + Sources.Content.LevelFiles.Extension), problem, output, error);
    }

    // In a game of its own without a window, on the data folder given (else a temporary one, removed afterwards).
    private static T Run<T>(string server, string? dataDir, Func<Task<T>> request)
    {
        var app = new HeadlessAppHost { Version = GameLaunch.Version };
        if (dataDir is not null)
        {
            app.DataFolder = Path.GetFullPath(dataDir);
        }
        using var host = new HeadlessHost(app);
        ServerSettings.Shared.BaseUrl = server;
        var task = request();
        // The requests' own time-outs end the wait.
        host.RunUntil(() => task.IsCompleted, int.MaxValue);
        return task.GetAwaiter().GetResult();
    }

    private static int Report(string? done, string problem, TextWriter output, TextWriter error)
    {
        if (done is null)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: {problem}");
            return ExitCode.Failed;
        }
        output.WriteLine(done);
        return ExitCode.Ok;
    }
}
