using System.Numerics;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Input;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Race;

namespace Sources.Editor;

/// <summary>
/// Plays the level being edited, in one key, and comes back to the editor as it was left. A run
/// from the spawn without assists is recorded; the maker's last winning one is kept beside the
/// level and raced as the ghost of the next play-test.
/// </summary>
public static class PlayTest
{
    /// <summary>The scene the level is played in.</summary>
    public const string SceneName = "LevelPlayTest";

    private static readonly RuntimeLocal<Holder> _current = new(() => new Holder());

    /// <summary>The run being played, or null.</summary>
    public static TestRun? Current => _current.Value.Run;

    /// <summary>Makes the play-test's scene known to the game.</summary>
    public static void Register() => Scenes.Register(SceneName, BuildScene);

    /// <summary>Plays the edited level from its spawn, or (<paramref name="fromCursor"/>) from the object under the cursor.</summary>
    public static void Start(bool fromCursor)
    {
        if (LevelEditor.Current is not { } editor || Current is not null)
        {
            return;
        }
        if (editor.Problems() is [var first, ..])
        {
            editor.Say("Mend the file's problems to play it: " + first);
            return;
        }
        var spawnIndex = Enumerable.Range(0, editor.Document.Lines.Count).FirstOrDefault(i => editor.Document.Lines[i].Template == LevelTemplates.SpawnPoint, -1);
        if (spawnIndex < 0)
        {
            editor.Say("Place a spawn to play the level");
            return;
        }
        var text = editor.Document.Text;
        var bytes = EditedLevelFiles.Encode(text);
        if (fromCursor)
        {
            var played = LevelDocument.Parse(text);
            var (at, direction) = StartUnderCursor(editor);
            played.Replace(spawnIndex, played.Lines[spawnIndex].With("pos", LevelPlace.Write(at)).With("direction", direction.ToString()));
            text = played.Text;
        }
        var run = new TestRun(editor, text, LevelHash.Of(bytes), Recorded: !fromCursor && !editor.Practice && !Assists.Shared.AnyOn, Assists.Shared.Invincible.Value);
        _current.Value.Run = run;
        _ = Begin(run);
    }

    /// <summary>Ends the play-test and goes back to the editor, which says <paramref name="status"/>.</summary>
    public static void Back(string status)
    {
        if (Current is not { } run)
        {
            return;
        }
        _current.Value.Run = null;
        Assists.Shared.Invincible.Value = run.InvincibleBefore;
        ReplayRecorder.Shared.StopRecord();
        ReplayPlayer.Shared.Stop();
        run.Editor.Say(status);
        Scenes.Load(EditorScene.Name);
    }

    /// <summary>Keeps the run just won as the maker's run when it was played from the spawn without assists; what to say about it.</summary>
    public static string KeepWin(GameSession session)
    {
        var run = Current!;
        var time = TimeUtils.FormatMinutes(session.LevelTime, true);
        var replay = ReplayRecorder.Shared.Data;
        ReplayRecorder.Shared.StopRecord();
        if (!run.Recorded || session.Assisted || replay is null)
        {
            return $"Won in {time} (a practice run, not kept)";
        }
        replay.PlayerName = Settings.Shared.PlayerName.Value;
        replay.PlayerSkin = Settings.Shared.PlayerSkin.Value;
        replay.PassingTime = session.LevelTime;
        replay.CollectedDiamonds = session.CollectedDiamonds.Value;
        replay.DeathsCount = session.DeathsCount;
        if (replay.ToBytes() is not { } bytes)
        {
            return $"Won in {time}, but the run could not be written";
        }
        try
        {
            AtomicFile.Write(run.Editor.Files.MakerRunPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Won in {time}, but the run could not be kept: {e.Message}";
        }
        return $"Won in {time}: kept as the maker's run, the ghost of the next play-test";
    }

    /// <summary>The maker's run kept beside the level, when it was recorded in the level as it is now.</summary>
    public static ReplayData? MakerRun(LevelEditor editor, string hash)
    {
        var path = editor.Files.MakerRunPath;
        if (!File.Exists(path))
        {
            return null;
        }
        var replay = ReplayReader.Read(File.ReadAllBytes(path), out _);
        return ReplayData.IsValidForScene(replay, editor.Files.Name, hash) ? replay : null;
    }

    private static async Task Begin(TestRun run)
    {
        GameSession.NewLevel();
        var session = GameSession.Shared;
        ReplayRecorder.Shared.StopRecord();
        ReplayPlayer.Shared.Stop();
        if (run.Editor.Practice)
        {
            Assists.Shared.Invincible.Value = 1;
        }
        session.Assisted = Assists.Shared.AnyOn;
        Settings.Shared.Paused.RemoveAllLocks();
        var load = Scenes.LoadAsync(SceneName);
        await AsyncUtils.WaitOperation(load);
        if (load.Error is { } error)
        {
            Back("The level did not start: " + error);
            return;
        }
        if (run.Recorded)
        {
            ReplayRecorder.Shared.BeginRecord(run.Editor.Files.Name, run.Hash);
        }
        if (MakerRun(run.Editor, run.Hash) is { } ghost)
        {
            session.RemoteReplayData = ghost;
            session.RemotePlayerName.Value = Settings.ShownPlayerName(ghost.PlayerName);
            ReplayPlayer.Shared.Play(ghost);
            RaceSplits.Begin(ghost, session.Rivals);
        }
        InputController.Instance.SetActive(true);
    }

    private static void BuildScene()
    {
        var run = Current ?? throw new InvalidOperationException("The play-test opened without a level.");
        var name = run.Editor.Files.Name;
        var entries = LevelDocument.Parse(run.Text).Entries().Where(e => e.Template != "UI/GameUI").ToList();
        foreach (var entry in entries)
        {
            LevelFile.BuildOne(name, entry);
        }
        if (!entries.Any(e => e.Template == "Scene/Camera"))
        {
            LevelFile.BuildOne(name, new LevelEntry("Scene/Camera", new Dictionary<string, string>(), 0));
        }
        var overlay = new SceneObject("PlayTest");
        overlay.AddComponent<PlayTestScreen>().Layout(run);
        overlay.AddToScene();
    }

    /// <summary>Where a run from the cursor begins: on top of the block under it, at the object under it, or at the cursor; the way the hero's line runs there.</summary>
    private static (Vector3 At, Entities.Mumo.DirectionMapping Direction) StartUnderCursor(LevelEditor editor)
    {
        var cursor = editor.Cursor;
        var at = cursor;
        if (editor.ObjectsAt(cursor) is [var index, ..])
        {
            var line = editor.Document.Lines[index];
            var place = LevelPlace.Position(line);
            at = line.Template is LevelTemplates.Ground or LevelTemplates.Stone
                ? (editor.ViewAlongX ? new Vector3(cursor.X, place.Y, place.Z) : new Vector3(place.X, place.Y, cursor.Z))
                : place;
        }
        var legs = RunPath.Of(editor.Document.Lines);
        var nearest = legs.OrderBy(l => DistanceToLeg(at, l)).Select(l => (RunLeg?)l).FirstOrDefault();
        var direction = nearest?.Direction ?? (editor.ViewAlongX ? Entities.Mumo.DirectionMapping.PositiveX : Entities.Mumo.DirectionMapping.PositiveZ);
        return (at, direction);
    }

    private static float DistanceToLeg(Vector3 point, RunLeg leg)
    {
        var flat = new Vector3(point.X, 0, point.Z);
        var from = new Vector3(leg.From.X, 0, leg.From.Z);
        var to = new Vector3(leg.To.X, 0, leg.To.Z);
        var along = to - from;
        var t = along.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(flat - from, along) / along.LengthSquared(), 0f, 1f);
        return Vector3.Distance(flat, from + (along * t)) + (MathF.Abs(point.Y - leg.From.Y) * 0.1f);
    }

    private sealed class Holder
    {
        public TestRun? Run { get; set; }
    }
}

/// <summary>One play-test: the editor it came from, the level's text as played, its hash, whether the run is recorded, the invincibility to put back.</summary>
public sealed record TestRun(LevelEditor Editor, string Text, string Hash, bool Recorded, int InvincibleBefore);
