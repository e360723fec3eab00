/*
 * Races a scripted run against ghosts derived from its own recording, so each expected split
 * follows from how many steps a ghost was shifted. Record plays the level once and finds the frame
 * in which the hero first reached each place; Make then builds the named ghost from that run. The
 * tests follow a split from the session through its text to the status bar and the result screen.
 * Smaller tests pin the rounding, the choice within a pack and the text for a rival.
 */
using Sources.Game;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Replay.Race;
using Sources.Tools;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.Replay;

/// <summary>Level001 raced with its input script against ghosts made from the same run: the splits at its two checkpoints and the chest.</summary>
public class RaceSplitTests
{
    private const string Level = "Level001";

    /// <summary>Frames the scripted run takes to the chest, with room to spare.</summary>
    private const int FramesToWin = 60 * 45;

    /// <summary>Physics steps in a second.</summary>
    private const int StepsPerSecond = 50;

    /// <summary>The scripted run, and the replay frame in which its hero first reached each place (two checkpoints, then the chest).</summary>
    private static readonly Lazy<(ReplayData Run, int[] Entries)> _run = new(Record);

    /// <summary>
    /// Seconds are the hero's time minus the ghost's: negative means the hero was ahead. A ghost
    /// that never reaches a place gives no split there, so its list is shorter.
    /// </summary>
    public static TheoryData<string, float[]> Ghosts => new()
    {
        { "the same run", [0f, 0f, 0f] },
        { "a second slower", [-1f, -1f, -1f] },
        { "half a second faster", [0.5f, 0.5f, 0.5f] },
        // 20 steps on past the first checkpoint, a death, 150 steps of respawn, then on from inside that checkpoint.
        { "died past the first checkpoint and respawned in it", [0f, -3.4f, -3.4f] },
        { "stopped before the second checkpoint", [0f] },
    };

    [Theory]
    [MemberData(nameof(Ghosts))]
    public void Race_AgainstAGhostOfTheSameRun_SplitsByWhenEachHeroFirstReachedThePlace(string ghost, float[] expected)
    {
        // The first use plays and records a whole game, so it is taken before this test opens its
        // own host.
        var (run, entries) = _run.Value;
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = Inputs(), Ghost = Make(ghost, run, entries) };
        var shown = new List<string>();

        Assert.True(runner.Start(Level));
        // Subscribed between Start and Run, so the handler is in place before the hero moves and
        // hears the splits in the order they are made.
        GameSession.Shared.Events.OnSplit += s => shown.Add(s.Text);
        runner.Run(FramesToWin);

        Assert.True(runner.Completed);
        Assert.Equal(expected, runner.Report().Splits);
        // The place name is left empty because the text is made from the seconds alone.
        Assert.Equal(expected.Select(s => new RaceSplit("", s).Text), shown);
        Assert.Equal(expected.Length == 3 ? ["Check point 1", "Check point 2", "Chest"] : ["Check point 1"], GameSession.Shared.Splits.Select(s => s.Place));
        // The result screen against the ghost lists them.
        Assert.Equal(MultiLevelCompleteBehaviour.SplitsText(GameSession.Shared.Splits), runner.Ui.Text("LevelComplete/Multi/Splits"));
        Assert.StartsWith("Splits: #1 ", runner.Ui.Text("LevelComplete/Multi/Splits"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The sign and colour follow the rounded tenths, not the raw value: 0.04 shows as 0.0 and is
    /// neither ahead nor behind, while 0.05 rounds up to +0.1 and counts as behind. The minus is
    /// the typographic character U+2212, not a hyphen.
    /// </summary>
    [Theory]
    [InlineData(-1.24f, "\u22121.2", true, false)]
    [InlineData(0.8f, "+0.8", false, true)]
    [InlineData(0.04f, "0.0", false, false)]
    [InlineData(-0.04f, "0.0", false, false)]
    [InlineData(0.05f, "+0.1", false, true)]
    public void Split_ShowsTenths_GreenAheadAndRedBehind(float seconds, string text, bool ahead, bool behind)
    {
        var split = new RaceSplit("Check point 1", seconds);
        Assert.Equal((text, ahead, behind), (split.Text, split.IsAhead, split.IsBehind));
    }

    /// <summary>Of a pack's splits at one place, the status bar shows the one against the ghost nearest ahead; ahead of them all, the nearest behind.</summary>
    [Theory]
    [InlineData(new[] { 1.5f, 0.4f, 2f }, 0.4f)]
    [InlineData(new[] { -1f, 0.6f, -0.2f }, 0.6f)]
    [InlineData(new[] { -1f, -0.3f, -2f }, -0.3f)]
    [InlineData(new[] { 0f, -0.5f }, 0f)]
    [InlineData(new[] { 0.7f }, 0.7f)]
    public void Pack_ShowsTheSplitAgainstTheGhostNearestAhead(float[] atPlace, float shown) =>
        Assert.Equal(shown, RaceSplits.Shown([.. atPlace.Select(s => new RaceSplit("Chest", s))]).Seconds);

    /// <summary>
    /// An unfinished rival's time is not shown, whatever value is passed.
    /// </summary>
    [Theory]
    [InlineData(33.25f, true, "Flo  00:33.250")]
    [InlineData(12f, false, "Flo  did not finish")]
    public void Rival_IsListedWithItsTime_OrAsNotFinished(float time, bool finished, string text) =>
        Assert.Equal(text, MultiLevelCompleteBehaviour.RivalText("Flo", time, finished));

    [Fact]
    public void StatusBar_ShowsTheSplitForTwoSecondsOfPlay()
    {
        var (run, _) = _run.Value;
        using var host = TestGame.Start();
        // The ghost is 50 steps late, exactly one second, which gives the split of 1.0 ahead that
        // is checked below.
        var runner = new LevelRunner(host) { Inputs = Inputs(), Ghost = Delayed(run, StepsPerSecond) };
        Assert.True(runner.Start(Level));
        var ui = runner.Ui;
        var session = GameSession.Shared;

        Assert.False(ui.IsShown("StatusBar/Split"));
        // Stops as soon as the first split exists, so the bar is examined while it still shows it.
        Assert.True(runner.PlayUntil(() => session.Splits.Count == 1, FramesToWin));
        Assert.True(ui.IsShown("StatusBar/Split"));
        Assert.Equal("\u22121.0", ui.Text("StatusBar/Split/Text"));
        var shownAt = session.LevelTime;
        Assert.True(runner.PlayUntil(() => !ui.IsShown("StatusBar/Split"), 600));
        // Measured in level time, not in frames run. The margin of 0.05 allows for the display
        // changing only from one frame to the next.
        Assert.InRange(session.LevelTime - shownAt, StatusBarSplitSeconds - 0.05f, StatusBarSplitSeconds + 0.05f);
    }

    private const float StatusBarSplitSeconds = StatusBarBehaviour.SplitSeconds;

    private static InputScript Inputs() => InputScript.Parse(Resources.LoadText("Levels/" + Level + ".inputs")!);

    private static (ReplayData, int[]) Record()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = Inputs() };
        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        Assert.True(runner.Completed);
        var run = runner.RecordedReplay()!;
        // Looks up the places in the level just played, so it has to run before the host is
        // disposed at the end of the method.
        var entries = RaceSplits.FirstFrames(run, SplitPlace.InScene());
        Assert.Equal(3, entries.Length);
        Assert.All(entries, e => Assert.NotNull(e));
        // Make and the expected splits rely on this order: index 0 is the first checkpoint, 1 the
        // second and 2 the chest.
        Assert.True(entries[0] < entries[1] && entries[1] < entries[2], "the places are not in the order of the run");
        return (run, [.. entries.Select(e => e!.Value)]);
    }

    /// <summary>
    /// The names must match those in Ghosts; an unknown one throws. Half a second is -50 / 2 = -25
    /// steps. The ghost that stops keeps frames 0 to entries[1] - 2, so it ends before the frame in
    /// which the second checkpoint is reached.
    /// </summary>
    private static ReplayData Make(string ghost, ReplayData run, int[] entries) => ghost switch
    {
        "the same run" => run,
        "a second slower" => Delayed(run, StepsPerSecond),
        "half a second faster" => Delayed(run, -StepsPerSecond / 2),
        "died past the first checkpoint and respawned in it" => RespawnedAt(run, entries[0], deathAfter: 20, respawnSteps: 150),
        "stopped before the second checkpoint" => Copy(run, Enumerable.Range(0, entries[1] - 1).Select(run.GetFrame)),
        _ => throw new ArgumentException(ghost),
    };

    /// <summary>The run started <paramref name="steps"/> physics steps later (earlier when negative: its first, empty steps left out).</summary>
    private static ReplayData Delayed(ReplayData run, int steps)
    {
        var frames = Enumerable.Range(0, run.Length).Select(run.GetFrame);
        if (steps < 0)
        {
            // Only empty frames may be cut. Dropping a frame with commands could lose the hero's
            // creation, and the rest of the ghost would then move an object that was never made.
            Assert.All(frames.Take(-steps), f => Assert.Equal(0, f.Length));
            return Copy(run, frames.Skip(-steps));
        }
        // The same empty frame object is repeated. That works because Copy only reads its source
        // frames and fills new ones.
        return Copy(run, Enumerable.Repeat(new ReplayFrame(), steps).Concat(frames));
    }

    /// <summary>The run up to <paramref name="deathAfter"/> steps past <paramref name="entry"/>, a death, a pause, then a new hero going on from the frame of <paramref name="entry"/>.</summary>
    private static ReplayData RespawnedAt(ReplayData run, int entry, int deathAfter, int respawnSteps)
    {
        var heroId = HeroId(run);
        var frames = Enumerable.Range(0, entry + deathAfter).Select(run.GetFrame).ToList();
        var death = new ReplayFrame();
        death.AddCommand(new ReplayDestroyObject { ObjectId = heroId });
        // The death takes the frame right after the 20 kept steps. With the 150 empty frames that
        // follow, recorded frame i from the entry onwards lands at i + 20 + 1 + 150 = i + 171,
        // which is 3.42 seconds later at 50 steps a second and is expected as a split of -3.4.
        frames.Add(death);
        frames.AddRange(Enumerable.Repeat(new ReplayFrame(), respawnSteps));
        var respawn = new ReplayCreateObject { PrefabName = HeroTrack.HeroView };
        for (var i = entry; i < run.Length; i++)
        {
            var frame = new ReplayFrame();
            // The new hero is created once, in the first frame of the second part and ahead of the
            // moves, so that they have an object to act on.
            if (i == entry)
            {
                frame.AddCommand(respawn);
            }
            var recorded = run.GetFrame(i);
            for (var c = 0; c < recorded.Length; c++)
            {
                // Keeps only the hero's moves and gives them the new hero's id, since the old one
                // was destroyed. Other commands recorded from here on are left out.
                if (recorded.GetCommand(c) is ReplayTransformCommand { } move && move.ObjectId == heroId)
                {
                    frame.AddCommand(new ReplayTransformCommand { ObjectId = respawn.ObjectId, Origin = move.Origin });
                }
            }
            frames.Add(frame);
        }
        return Copy(run, frames);
    }

    /// <summary>
    /// Takes the first hero view created. A run with none throws, because no ghost could be derived
    /// from it.
    /// </summary>
    private static int HeroId(ReplayData run)
    {
        for (var f = 0; f < run.Length; f++)
        {
            var frame = run.GetFrame(f);
            for (var c = 0; c < frame.Length; c++)
            {
                if (frame.GetCommand(c) is ReplayCreateObject { PrefabName: HeroTrack.HeroView } create)
                {
                    return create.ObjectId;
                }
            }
        }
        throw new InvalidOperationException("the run shows no hero");
    }

    private static ReplayData Copy(ReplayData run, IEnumerable<ReplayFrame> frames)
    {
        // PassingTime is taken over unchanged even when frames were added or removed, so the
        // copy's length and its passing time need not agree.
        var copy = new ReplayData { Scene = run.Scene, Hash = run.Hash, PlayerName = "Ghost", PassingTime = run.PassingTime };
        foreach (var frame in frames)
        {
            var to = copy.AddFrame();
            for (var c = 0; c < frame.Length; c++)
            {
                to.AddCommand(frame.GetCommand(c));
            }
        }
        return copy;
    }
}
