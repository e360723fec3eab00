/*
 * Compares the shapes ShapeCells.Near returns for a step with those found by asking Reaches about
 * every solid in turn. Steps draws the random moves around the union of the solids' boxes, and the
 * theory's rows vary the level and the step length.
 */
using Sources.Content;

namespace Mumo.Server.Tests;

public sealed class ShapeCellsTests
{
    // Every step the cells are asked about: short ones inside and beside the level, long ones across it.
    private static IEnumerable<(Vector3 From, Vector3 To)> Steps(LevelBox bounds, int count, float longest)
    {
        var random = new Random(7);
        var size = bounds.Max - bounds.Min;
        for (var i = 0; i < count; i++)
        {
            // Starts lie up to a tenth of the size outside the box: on an axis from 0 to 100,
            // between -10 and 110.
            var from = bounds.Min - (size * 0.1f) + (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * size * 1.2f);
            yield return (from, from + (new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 2f * longest));
        }
    }

    [Theory]
    [InlineData("Level002", 0.5f)]
    [InlineData("Level002", 12f)]
    [InlineData("Level010", 0.5f)]
    [InlineData("Level010", 40f)]
    public void EveryShapeAStepReaches_IsAmongThoseNearIt_InTheShapesOrder(string scene, float longest)
    {
        var level = LevelFacts.Find(scene, LevelHashes.OfThisBuild().Of(scene)!)!;
        var solids = level.Shapes.Solids;
        var cells = ShapeCells.Of(solids, s => s.Box, 6.5f);
        var bounds = solids.Select(s => s.Box).Aggregate((a, b) => a.Union(b));
        foreach (var (from, to) in Steps(bounds, 20_000, longest))
        {
            var near = cells.Near(from, to).ToArray();
            var reached = Enumerable.Range(0, solids.Count).Where(i => cells.Reaches(i, from, to)).ToArray();
            // Checked one way only: Near may return shapes the step doesn't reach, but must not
            // miss one.
            Assert.Empty(reached.Except(near));
            Assert.Equal(near.Order(), near);
        }
    }
}
