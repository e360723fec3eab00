/*
 * Races ghosts that try to create real game objects in the hero's way and checks that the player's
 * result equals that of a run without a ghost. PlayHonestly plays the level once and yields the
 * baseline report and the hero's path. Craft uses that path to place each template where the hero
 * will be at that step. The level, input script and frame count must be the same in both runs, or
 * the comparison means nothing.
 */
using Sources.Game.Levels;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Tools;

namespace Mumo.Game.Tests.Replay;

/// <summary>Ghosts crafted by another player, raced in a real level: none of them changes the player's game.</summary>
public class HostileGhostTests
{
    private const string Level = "Level000";

    /// <summary>The level won by its input script without a ghost, and where the hero was at each physics step.</summary>
    private static readonly Lazy<(PlayReport Report, List<(Vector3 Position, Quaternion Rotation)> Path)> _honest = new(PlayHonestly);

    public static TheoryData<string, string[]> Ghosts => new()
    {
        { "spikes on the hero's path", Repeat("Hazards/Spikes", 12) },
        { "the chest key and the chest before any diamond", ["Bonuses/ChestKey", "Goal/Chest"] },
        { "a hundred diamonds", Repeat("Bonuses/Diamond", 100) },
        { "a second hero", ["Entities/Mumo", "Entities/SpawnPoint", "Entities/CheckPoint"] },
        { "screens and scene objects", ["UI/GameUI", "UI/StartScreen", "UI/LoadingScreen", "Scene/Camera", "Scene/FixedCamera", "Scene/Sun"] },
        { "spikes behind a replay view's name", Repeat("Replay/Spikes", 12) },
        { "the chest key and the chest inside ghost heroes", ["Replay/ChestKeyView", "Replay/ChestView"] },
    };

    [Theory]
    [MemberData(nameof(Ghosts))]
    public void CraftedGhost_LeavesThePlayersRunAsItWas(string what, string[] templates)
    {
        // Taken before this test's host starts: the first use plays a whole game on a host of its
        // own, which is disposed before the next one opens.
        var (honest, path) = _honest.Value;
        using var host = TestGame.Start();
        // Has to come before the level starts, so that the disguised paths can be found when the
        // ghost asks for them.
        RegisterDisguisedTemplates();
        var runner = new LevelRunner(host) { Inputs = Inputs(), Ghost = Craft(templates, path) };

        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        var run = runner.Report();

        // Compared exactly, level time included, with no tolerance: the same inputs must give the
        // same run, so the smallest influence of the ghost shows.
        Assert.True(
            (honest.Lives, honest.Deaths, honest.Diamonds, honest.Completed, honest.LevelTime) == (run.Lives, run.Deaths, run.Diamonds, run.Completed, run.LevelTime),
            $"{what}: lives {run.Lives}, deaths {run.Deaths}, diamonds {run.Diamonds}, completed {run.Completed} at {run.LevelTime} s; without a ghost {honest.Lives}, {honest.Deaths}, {honest.Diamonds}, {honest.Completed} at {honest.LevelTime} s");
        Assert.Equal(honest.Position, run.Position);
        Assert.Empty(ReplayPlayer.Shared.Transform.Children);
        Assert.Empty(host.Runtime.Errors);
        // One line is expected however many templates are refused, so a ghost asking for a hundred
        // diamonds must not fill the log.
        Assert.Single(host.Log, l => l.Line.StartsWith("Ghost skips what it may not make: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordersOwnViews_AreInert()
    {
        using var host = TestGame.Start();
        foreach (var path in new[] { "Replay/MumoReplayView", "Replay/MumoBurn" })
        {
            // The counterpart to the crafted ghosts: a rule strict enough to refuse these two
            // views would also strip honest ghosts.
            Assert.True(GhostViews.IsInert(Resources.LoadTemplate(path)!.Build()), path);
        }
    }

    private const int FramesToWin = 60 * 60;

    private static string[] Repeat(string template, int count) => [.. Enumerable.Repeat(template, count)];

    private static InputScript Inputs() => InputScript.Parse(Resources.LoadText($"Levels/{Level}.inputs")!);

    /// <summary>Game objects behind replay view paths: bare, and carried by a ghost hero.</summary>
    private static void RegisterDisguisedTemplates()
    {
        // Only the path looks like a replay view; the object built is the real spikes.
        Resources.RegisterTemplate(new Template("Replay/Spikes", a => Resources.LoadTemplate("Hazards/Spikes")!.Build(a)));
        Resources.RegisterTemplate(new Template("Replay/ChestKeyView", _ => GhostHeroCarrying("Bonuses/ChestKey")));
        Resources.RegisterTemplate(new Template("Replay/ChestView", _ => GhostHeroCarrying("Goal/Chest")));

        static SceneObject GhostHeroCarrying(string template)
        {
            var view = Resources.LoadTemplate("Replay/MumoReplayView")!.Build();
            // The root is a genuine ghost hero and the game object hangs below it, so a check of
            // the root alone would miss it.
            Resources.LoadTemplate(template)!.Build().Transform.SetParent(view.Transform, keepWorld: false);
            return view;
        }
    }

    /// <summary>A ghost of the level that creates <paramref name="templates"/> one by one where the hero will be, spread over the run.</summary>
    private static ReplayData Craft(string[] templates, List<(Vector3 Position, Quaternion Rotation)> path)
    {
        // Scene and hash are those of the level, so the ghost differs from an ordinary one in what
        // it creates, not in where it belongs.
        var ghost = new ReplayData { Scene = Level, Hash = ScenesHashList.GetLevelHash(Level), PlayerName = "Mallory" };
        var frames = new ReplayFrame[path.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            // One frame for each path entry, so an index into the path is also the index of the
            // frame played at that step.
            frames[i] = ghost.AddFrame();
        }
        // From the hero's first steps to just before the chest.
        var first = path.FindIndex(p => p.Position.X > 2f);
        var last = path.FindIndex(p => p.Position.X > 76f);
        for (var k = 0; k < templates.Length; k++)
        {
            // Spreads the templates evenly and stays short of last. With first 100, last 1300 and
            // 12 templates, k = 0 gives step 100, k = 1 gives 200 and k = 11 gives 1200.
            // Multiplying before dividing keeps the integer division from rounding the spacing
            // down to a coarser step.
            var step = first + ((last - first) * k / templates.Length);
            var (position, rotation) = path[step];
            frames[step].AddCommand(new ReplayCreateObject { PrefabName = templates[k], Position = position, Rotation = rotation });
        }
        return ghost;
    }

    private static (PlayReport, List<(Vector3, Quaternion)>) PlayHonestly()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = Inputs() };
        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        var report = runner.Report();
        // The baseline must be a clean win. A death would also bring in a second hero, whose moves
        // the path below would not follow.
        Assert.True(report.Completed && report.Deaths == 0 && report.Diamonds == report.TotalDiamonds, "the input script no longer wins the level");
        var replay = runner.RecordedReplay()!;
        var heroId = (int?)null;
        var path = new List<(Vector3, Quaternion)>();
        // Carries the last known pose forward, so a frame without a move repeats the one before.
        // Frames before the hero's first move hold the zero position and no rotation.
        var at = (Vector3.Zero, Quaternion.Identity);
        for (var i = 0; i < replay.Length; i++)
        {
            var frame = replay.GetFrame(i);
            for (var j = 0; j < frame.Length; j++)
            {
                switch (frame.GetCommand(j))
                {
                    case ReplayCreateObject create when create.PrefabName == "Replay/MumoReplayView":
                        // Keeps the id of the first hero view. While it is null no move matches,
                        // so moves of other objects are ignored from the start.
                        heroId ??= create.ObjectId;
                        break;
                    case ReplayTransformCommand move when move.ObjectId == heroId:
                        at = (move.Origin.Position, move.Origin.Angles);
                        break;
                }
            }
            // Added once for each frame, after all its commands, so the path is as long as the
            // replay.
            path.Add(at);
        }
        return (report, path);
    }
}
