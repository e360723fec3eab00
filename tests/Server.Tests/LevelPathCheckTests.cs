using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server.Tests;

/// <summary>
/// Paths through a small level: along the ground past a diamond, a red key and its door under a
/// lintel, a checkpoint, round a corner and on to the chest key and the chest. One honest path,
/// and forged ones that each break one rule of the level.
/// </summary>
public sealed class LevelPathCheckTests
{
    private const string Level = """
        Entities/SpawnPoint pos=0,0,0 direction=PositiveX
        Blocks/Ground pos=20,0,0 size=44,4,8
        Bonuses/Diamond pos=5,2,0
        Bonuses/Diamond name=OutOfReach pos=20,40,0
        Bonuses/Key pos=10,2,0 color=Red
        Doors/Door pos=15,0,0 color=Red
        Blocks/Stone name=Lintel pos=15,14,0 size=4,4,8
        Entities/CheckPoint pos=20,0,0
        Entities/ReDirector pos=30,0,0 negativeZ=false
        Blocks/Stone name=Wall pos=40,8,0 size=2,8,8
        Blocks/Ground pos=30,0,20 size=8,4,40
        Bonuses/ChestKey pos=30,2,25
        Goal/Chest pos=30,0,35
        """;

    // Feet on the ground, as the mover keeps them.
    private const float Ground = 0.01f;

    private static readonly LevelFacts _level = LevelFacts.Of("Fixture", "h", Level)!;

    private static readonly Vector3 _spawn = new(0, Ground, 0);
    private static readonly Vector3 _corner = new(30, Ground, 0);
    private static readonly Vector3 _end = new(30, Ground, 32.6f);

    public static TheoryData<string, string> Forgeries() => new()
    {
        { "flown at head height", "in the air for" },
        { "through the wall", "the hero goes through Wall" },
        { "hopping over the key, then through its door", "the hero goes through the Red door at" },
        { "over the door, through its gate", "the hero goes through Doors/Door at 15,0,0" },
        { "round the corner before it", "outside any corner" },
        { "back at the checkpoint before reaching it", "a checkpoint it never reached" },
        { "the diamond out of reach claimed", "2 diamonds but the hero passed 1" },
        { "hopping over the chest key", "opens the chest without its key" },
    };

    [Fact]
    public void HonestPath_ThroughTheLevel_IsAccepted()
    {
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(Run(Path(_spawn, _corner, _end)), _level));
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ForgedPath_IsRefused_WithItsReason(string forgery, string reason)
    {
        var verdict = RunCheck.Check(Forged(forgery), _level);
        Assert.False(verdict.Accepted, forgery);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    // An upload is judged from its bytes, its frames never kept: every path gets the same verdict.
    [Theory]
    [MemberData(nameof(Forgeries))]
    [InlineData("honest", "a possible run")]
    public void PathJudgedFromItsBytes_GetsTheVerdictOfItsFrames(string forgery, string reason)
    {
        var run = forgery == "honest" ? Run(Path(_spawn, _corner, _end)) : Forged(forgery);
        var bytes = run.ToBytes()!;
        using var stream = new MemoryStream(bytes, writable: false);
        var header = ReplayReader.ReadWithoutFrames(stream, out var error);
        Assert.True(header is not null, error);
        Assert.False(header.FramesKept);
        using var frames = new MemoryStream(bytes, writable: false);

        var verdict = RunCheck.Check(header, _level, frames);
        Assert.Equal(RunCheck.Check(ReplayReader.Read(bytes, out _)!, _level), verdict);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    private static ReplayData Forged(string forgery) =>
        forgery switch
        {
            "flown at head height" => Run(Path(_spawn, _corner with { Y = 3 }, _end with { Y = 3 })),
            "through the wall" => Run(Path(_spawn, new Vector3(41.5f, Ground, 0))),
            "hopping over the key, then through its door" => Run(Path(_spawn, new Vector3(6, Ground, 0), new Vector3(7.3f, 4, 0), new Vector3(12.7f, 4, 0), new Vector3(13.5f, Ground, 0), _corner, _end)),
            "over the door, through its gate" => Run(Path(_spawn, new Vector3(12, Ground, 0), new Vector3(15, 7, 0), new Vector3(18, Ground, 0), _corner, _end)),
            "round the corner before it" => Run(Path(_spawn, new Vector3(24, Ground, 0), new Vector3(24, Ground, 3), new Vector3(30, Ground, 3), _end)),
            "back at the checkpoint before reaching it" => Run(Path(_spawn, new Vector3(12, Ground, 0)), Path(new Vector3(20, Ground, 0), _corner, _end)),
            "the diamond out of reach claimed" => Run(Path(_spawn, _corner, _end), diamonds: 2),
            _ => Run(Path(_spawn, _corner, new Vector3(30, Ground, 21), new Vector3(30, 4, 22.3f), new Vector3(30, 4, 27.7f), new Vector3(30, Ground, 29), _end)),
        };

    // A floor above the ground that holds for the first second (or long enough): the hero jumps on
    // and waits there five seconds. Waiting on a floor that is gone is a hover.
    [Theory]
    [InlineData(100f, true)]
    [InlineData(1f, false)]
    public void WaitOnATimedFloor_CountsOnlyWhileItsTimetableHoldsIt(float activeTime, bool accepted)
    {
        var level = LevelFacts.Of("Fixture", "h", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
            Entities/SpawnPoint pos=0,0,0
            Blocks/Ground pos=20,0,0 size=44,4,8
            Bonuses/ChestKey pos=3,2,0
            Platforms/Timed name=Lift pos=6,5,0 size=4 phaseTime=0 activeTime={activeTime} inActiveTime=100
            Goal/Chest pos=30,0,0
            """))!;
        var onTop = new Vector3(5, 5.51f, 0);
        var path = Path(_spawn, new Vector3(1, Ground, 0), onTop);
        path.AddRange(Enumerable.Repeat(onTop, 250));
        path.AddRange(Path(onTop, new Vector3(9, 5.51f, 0), new Vector3(11, Ground, 0), new Vector3(26.6f, Ground, 0)));

        var verdict = RunCheck.Check(Run(path, diamonds: 0), level);
        Assert.True(verdict.Accepted == accepted, verdict.Reason);
        Assert.Contains(accepted ? "a possible run" : "in the air for", verdict.Reason, StringComparison.Ordinal);
    }

    // The hero's feet at every physics step along straight legs, at the hero's running speed.
    private static List<Vector3> Path(params Vector3[] corners)
    {
        var points = new List<Vector3> { corners[0] };
        for (var leg = 1; leg < corners.Length; leg++)
        {
            var steps = (int)MathF.Ceiling(Vector3.Distance(corners[leg - 1], corners[leg]) / (Sources.Content.HeroFigures.Speed * 0.02f));
            for (var i = 1; i <= steps; i++)
            {
                points.Add(Vector3.Lerp(corners[leg - 1], corners[leg], i / (float)steps));
            }
        }
        return points;
    }

    // A run of one life per path, each ended by a death but the last, every step a frame.
    private static ReplayData Run(List<Vector3> first, List<Vector3>? second = null, int diamonds = 1)
    {
        var lives = second is null ? new[] { first } : [first, second];
        var run = new ReplayData { Scene = "Fixture", Hash = "h", CollectedDiamonds = diamonds, DeathsCount = lives.Length - 1 };
        for (var l = 0; l < lives.Length; l++)
        {
            var hero = new ReplayCreateObject { PrefabName = RunCheck.HeroTemplate };
            run.AddFrame().AddCommand(hero);
            foreach (var at in lives[l])
            {
                run.AddFrame().AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(at, Quaternion.Identity, Vector3.One) });
            }
            if (l < lives.Length - 1)
            {
                run.AddFrame().AddCommand(new ReplayDestroyObject { ObjectId = hero.ObjectId });
            }
        }
        run.PassingTime = run.Length * 0.02f;
        return run;
    }
}
