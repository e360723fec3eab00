using System.Runtime.CompilerServices;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.PlayMode;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Race;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>Why the last level start failed, for the start scene to say.</summary>
/// <param name="Level">The level that could not start.</param>
/// <param name="Reason">Why, in a few words.</param>
public sealed record LevelStartProblem(string Level, string Reason)
{
    private static readonly RuntimeLocal<Box> _last = new(() => new Box());

    /// <summary>The text the start scene shows.</summary>
    public string Message => $"Can't start {Level}: {Reason}";

    /// <summary>Takes the problem of the last failed start (once), or none.</summary>
    public static LevelStartProblem? Take()
    {
        var box = _last.Value;
        var problem = box.Problem;
        box.Problem = null;
        return problem;
    }

    /// <summary>The problem of the last failed start, left for the start scene to take.</summary>
    public static LevelStartProblem? Peek() => _last.Value.Problem;

    internal static void Report(LevelStartProblem problem) => _last.Value.Problem = problem;

    private sealed class Box
    {
        public LevelStartProblem? Problem { get; set; }
    }
}

/// <summary>Every way into a level goes through this flow: loading scene, fresh session, opponent, level, recording and ghost.</summary>
public static partial class Levels
{
    /// <summary>How a start goes on once the level is loaded.</summary>
    private enum StartKind
    {
        /// <summary>The player runs, against the opponent found.</summary>
        Play,

        /// <summary>The player runs, against an opponent picked for this start only.</summary>
        Pick,

        /// <summary>The opponent's run plays alone, and nothing is recorded.</summary>
        Watch,
    }

    /// <summary>The scene shown while a level and its opponent are fetched.</summary>
    public const string LoadingScene = "LoadingScene";

    /// <summary>The scene a failed start returns to.</summary>
    public const string StartScene = "StartScene";

    /// <summary>Starts level <paramref name="index"/> against the shared replay <paramref name="remoteReplayId"/> (none: any opponent) and returns at once.</summary>
    public static void StartLevel(int index, string? remoteReplayId)
    {
        if (index < 0 || index >= GetNumLevels())
        {
            Fail("level " + index, "there is no such level");
            return;
        }
        StartLevelScene(GetLevelName(index), remoteReplayId);
    }

    /// <summary>What the loading screen says it waits for.</summary>
    public static string LoadingStatus => _loadingStatus.Value.Value!;

    /// <summary>Said on the loading screen while the server is asked for the opponent.</summary>
    public const string AskingForGhost = "Asking the server for a ghost to race";

    /// <summary>Said on the loading screen while the server is asked for a run to watch.</summary>
    public const string AskingForWatchedRun = "Asking the server for the run to watch";

    /// <summary>Said on the loading screen while a players' level is read, or downloaded first.</summary>
    public const string FetchingPlayersLevel = "Getting the players' level";

    /// <summary>Said on the loading screen while the level itself loads.</summary>
    public const string LoadingLevel = "Building the level";

    private static readonly RuntimeLocal<StrongBox<string>> _loadingStatus = new(() => new StrongBox<string>(LoadingLevel));

    /// <summary>Starts the level scene <paramref name="sceneName"/> like <see cref="StartLevel"/>, also one the platform does not list.</summary>
    public static void StartLevelScene(string sceneName, string? remoteReplayId) =>
        _ = Run(sceneName, scene => PlayModelPolicy.Shared.LoadReplayData(scene, remoteReplayId), remoteReplayId, chosenGhost: null, chosenRivals: []);

    // The level left for the list it was chosen from, for the start scene to open that list.
    private static readonly RuntimeLocal<StrongBox<string?>> _leftLevel = new(() => new StrongBox<string?>());

    /// <summary>
    /// Leaves a level for the list where it was chosen: the start scene's level grid, or for a
    /// players' level the players' levels.
    /// </summary>
    public static void BackToLevelMenu()
    {
        _leftLevel.Value.Value = Scenes.ActiveName;
        Scenes.Load(StartScene);
    }

    /// <summary>The level left for its list, once, when the start scene should open that list; else none.</summary>
    public static string? TakeLevelLeft()
    {
        var left = _leftLevel.Value.Value;
        _leftLevel.Value.Value = null;
        return left;
    }

    /// <summary>
    /// Starts the players' level <paramref name="code"/> against the server's replay
    /// <paramref name="remoteReplayId"/> (none: any opponent): from the data folder, downloaded
    /// into it first when it isn't there yet. It has no place in the level list, so no star and no unlock.
    /// </summary>
    public static void StartPlayersLevel(string code, string? remoteReplayId = null) => StartLevelScene(code, remoteReplayId);

    /// <summary>Starts the same level again against the same shared opponent, or the same chosen ghost, if there was one.</summary>
    public static void Restart()
    {
        Log.Info("Restarting level:" + Scenes.ActiveName);
        var gs = GameSession.Shared;
        // By the active scene's name rather than its place in the level list, so a scene the
        // platform doesn't list restarts as well.
        if (gs.Watching && gs.RemoteReplayData is { } watched)
        {
            Watch(watched);
        }
        else if (gs.ChosenGhost is { } ghost)
        {
            StartWithGhost(ghost, gs.ChosenRivals);
        }
        else
        {
            StartLevelScene(Scenes.ActiveName, gs.RemoteReplayId);
        }
    }

    /// <summary>Starts the scene a replay was recorded in, with that replay as the ghost, even if the level changed since, and <paramref name="rivals"/> of that scene beside it.</summary>
    public static void StartWithGhost(ReplayData replay, IReadOnlyList<ReplayData>? rivals = null) =>
        _ = Run(replay.Scene, _ => Task.FromResult(new OpponentReplay(replay)), null, chosenGhost: replay, chosenRivals: rivals ?? []);

    /// <summary>
    /// Starts the level being played again against the opponent the player picked (none for no
    /// ghost), for this start only: a restart goes back to the opponent the level was started with.
    /// </summary>
    public static void StartWithPick(Func<string, Task<OpponentReplay>> pick)
    {
        var gs = GameSession.Shared;
        _ = Run(Scenes.ActiveName, pick, gs.RemoteReplayId, gs.ChosenGhost, gs.ChosenRivals, StartKind.Pick);
    }

    /// <summary>Plays <paramref name="replay"/> alone in the scene it was recorded in, with the camera on its hero; nothing is recorded.</summary>
    public static void Watch(ReplayData replay) =>
        _ = Run(replay.Scene, _ => Task.FromResult(new OpponentReplay(replay)), null, chosenGhost: replay, chosenRivals: [], StartKind.Watch);

    /// <summary>Plays the server's replay <paramref name="replayId"/> of a level alone, as a shared link to watch it asks.</summary>
    public static void WatchShared(string sceneName, string replayId) =>
        _ = Run(sceneName, async scene => new OpponentReplay(await ServerAPI.Shared.DownloadReplay(scene, replayId)), replayId, chosenGhost: null, chosenRivals: [], StartKind.Watch);

    private static async Task Run(string sceneName, Func<string, Task<OpponentReplay>> findOpponent, string? remoteReplayId, ReplayData? chosenGhost, IReadOnlyList<ReplayData> chosenRivals, StartKind kind = StartKind.Play)
    {
        try
        {
            var loading = Scenes.LoadAsync(LoadingScene);
            await AsyncUtils.WaitOperation(loading);
            if (loading.Error is not null)
            {
                // Another scene was asked for at once (a link, the menu): it goes there instead.
                return;
            }
            GameSession.NewLevel();
            var gs = GameSession.Shared;
            gs.ChosenGhost = chosenGhost;
            gs.ChosenRivals = chosenRivals;
            Log.Info("Starting level: " + sceneName);
            ReplayRecorder.Shared.StopRecord();
            ReplayPlayer.Shared.Stop();
            // Checked before the opponent is fetched, so a broken start doesn't wait for the server first.
            var levelHash = await LevelHashOf(sceneName);
            if (levelHash is null || Superseded(gs))
            {
                return;
            }
            _loadingStatus.Value.Value = kind == StartKind.Watch ? AskingForWatchedRun : AskingForGhost;
            // The rivals are fetched while the opponent is: the start waits for the slower of the two.
            var candidates = kind == StartKind.Watch ? Task.FromResult<IReadOnlyList<ReplayData>>([]) : GhostPack.Candidates(sceneName, chosenRivals);
            var (replay, note) = await findOpponent(sceneName);
            _loadingStatus.Value.Value = LoadingLevel;
            gs.GhostNote = note;
            if (note is not null)
            {
                Log.Info("Opponent of " + sceneName + ": " + note);
            }
            if (Superseded(gs))
            {
                Log.Info("Start of " + sceneName + " given up: the game went on elsewhere while its opponent was fetched");
                return;
            }
            // A chosen ghost races even a changed level; a picked opponent only the level as it is.
            var validReplay = ReplayData.IsValidForScene(replay, sceneName, levelHash)
                || (replay is not null && ReferenceEquals(replay, chosenGhost) && replay.Scene == sceneName);
            if (kind == StartKind.Watch && !validReplay)
            {
                Fail(sceneName, "the run to watch could not be found");
                return;
            }
            gs.Watching = kind == StartKind.Watch;
            if (validReplay || kind == StartKind.Pick)
            {
                // Kept for a restart, which forgets the pick.
                gs.RemoteReplayId = remoteReplayId;
            }
            // Rivals race only beside an opponent: a start without one doesn't wait for them.
            var rivalRuns = validReplay ? await candidates : [];
            if (Superseded(gs))
            {
                Log.Info("Start of " + sceneName + " given up: the game went on elsewhere while its rivals were fetched");
                return;
            }
            if (validReplay)
            {
                gs.RemotePlayerName.Value = Settings.ShownPlayerName(replay!.PlayerName);
            }
            else
            {
                Log.Info("Invalid scene replay " + sceneName);
            }
            Settings.Shared.Paused.RemoveAllLocks();
            Log.Info("Loading scene: " + sceneName);
            var load = Scenes.LoadAsync(sceneName);
            await AsyncUtils.WaitOperation(load);
            if (load.Error is { } error)
            {
                // A level replaced by a scene asked for after it (a link) did not fail.
                if (Scenes.ActiveName == sceneName)
                {
                    Fail(sceneName, error);
                }
                return;
            }
            Log.Info("Scene loaded: " + sceneName);
            if (kind == StartKind.Watch)
            {
                gs.RemoteReplayData = replay;
                ReplayPlayer.Shared.Play(replay!);
                return;
            }
            ReplayRecorder.Shared.BeginRecord(sceneName, levelHash);
            LevelRecords.CountTry(sceneName);
            if (validReplay)
            {
                gs.RemoteReplayData = replay;
                ReplayPlayer.Shared.Play(replay!);
                foreach (var run in GhostPack.Rivals(replay!, rivalRuns))
                {
                    ReplayPlayer.PlayRival(run, gs.AddRival(run)!.Tag);
                }
                RaceSplits.Begin(replay!, gs.Rivals);
            }
            ServerAPI.Shared.SendStatAction("level_start");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "starting " + sceneName);
            Fail(sceneName, e.Message);
        }
    }

    // The hash of the level to start, once it is a scene of the game; none (the start failed and said why) when it can't be played.
    private static async Task<string?> LevelHashOf(string sceneName)
    {
        if (PlayerLevels.IsCode(sceneName))
        {
            _loadingStatus.Value.Value = FetchingPlayersLevel;
            var (level, problem) = await PlayersLevelStart.Prepare(sceneName);
            if (level is null)
            {
                Fail(sceneName, problem);
            }
            return level?.Hash;
        }
        if (!Scenes.Exists(sceneName))
        {
            Fail(sceneName, "its scene is not part of this version of the game");
            return null;
        }
        if (!ScenesHashList.HasLevelHash(sceneName))
        {
            Fail(sceneName, "it has no entry in the scene hash list");
            return null;
        }
        return ScenesHashList.GetLevelHash(sceneName);
    }

    /// <summary>
    /// True when the game left the loading screen of the start whose session is <paramref name="gs"/>
    /// while it waited: a link opened meanwhile, or another start, takes the game where it goes.
    /// </summary>
    private static bool Superseded(GameSession gs) =>
        GameSession.Shared != gs || Scenes.ActiveName != LoadingScene || Scenes.IsSwitching;

    /// <summary>A level that can't start returns to the start scene, which says which level and why.</summary>
    private static void Fail(string sceneName, string reason)
    {
        var problem = new LevelStartProblem(sceneName, reason);
        Log.Waning(problem.Message);
        LevelStartProblem.Report(problem);
        if (Scenes.Exists(StartScene))
        {
            Scenes.Load(StartScene);
        }
    }
}
