/*
 * Plants NaN and both infinities in the numbers of a recorded run and expects the run check to
 * refuse each one. One honest run of Level000 is recorded on first use and shared by the cases.
 * Each case copies it frame by frame into a forged run that differs in a single field, then checks
 * both, so a refusal can only come from the planted number.
 */
using Mumo.Server;
using Sources.Content;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

public sealed class NotANumberTests
{
    /// <summary>
    /// Lazy, because recording plays 1800 frames of the level; the cases only read the result.
    /// </summary>
    private static readonly Lazy<ReplayData> _honest = new(() =>
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!) };
        Assert.True(runner.Start("Level000"));
        runner.Run(60 * 30);
        return runner.RecordedReplay()!;
    });

    public static TheoryData<string, float> Fields()
    {
        var cases = new TheoryData<string, float>();
        // The last name plants the same bad x as "x" does, but the run is then checked without
        // level facts, so the refusal can't lean on the level's shapes.
        foreach (var field in new[] { "time", "step", "x", "y", "z", "x of an unknown level" })
        {
            foreach (var value in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            {
                cases.Add(field, value);
            }
        }
        return cases;
    }

    // Every number the check reads, set to what no game records.
    [Theory]
    [MemberData(nameof(Fields))]
    public void RunWithAFieldThatIsNotANumber_IsRefused(string field, float value)
    {
        var honest = _honest.Value;
        var facts = LevelFacts.Find(honest.Scene, honest.Hash);
        var middle = honest.Length / 2;
        var forged = new ReplayData
        {
            Scene = honest.Scene,
            Hash = honest.Hash,
            PassingTime = field == "time" ? value : honest.PassingTime,
            FixedDeltaTime = field == "step" ? value : honest.FixedDeltaTime,
            CollectedDiamonds = honest.CollectedDiamonds,
            DeathsCount = honest.DeathsCount,
        };
        for (var f = 0; f < honest.Length; f++)
        {
            var frame = honest.GetFrame(f);
            var copy = forged.AddFrame();
            for (var c = 0; c < frame.Length; c++)
            {
                // Only transforms on the middle frame are rebuilt; the other commands are the
                // honest run's own objects, which must stay unchanged for later cases.
                copy.AddCommand(frame.GetCommand(c) is ReplayTransformCommand t && f == middle
                    ? new ReplayTransformCommand { ObjectId = t.ObjectId, Origin = t.Origin with { Position = With(t.Origin.Position, field, value) } }
                    : frame.GetCommand(c));
            }
        }

        Assert.Equal(RunVerdict.Accept, RunCheck.Check(honest, facts));
        Assert.False(RunCheck.Check(forged, field.EndsWith("unknown level", StringComparison.Ordinal) ? null : facts).Accepted);
    }

    /// <summary>
    /// "time" and "step" fall through to the unchanged position, as they are set on the run itself.
    /// </summary>
    private static System.Numerics.Vector3 With(System.Numerics.Vector3 p, string field, float value) => field switch
    {
        "x" or "x of an unknown level" => p with { X = value },
        "y" => p with { Y = value },
        "z" => p with { Z = value },
        _ => p,
    };
}
