/*
 * Runs `level check` through Cli.Run on level files written to a temporary folder, and asserts on
 * the exit code and the printed lines. Broken levels are written out as text and must fail with a
 * message that names the line. Shipped levels are copied from the embedded content and must pass
 * every check. Three test classes share that work: each asks ShippedLevelChecks.Part for its own
 * third of the scenes and hands each one to ShippedLevelChecks.Check. The split is by class
 * because xUnit by default runs classes side by side but the cases within one class in turn.
 */
using Sources.Content;
using Sources.Content.Checks;

namespace Mumo.Desktop.Tests;

/// <summary><c>mumo level check</c>: the checks before sharing and the search with the hero's own mover, on a file.</summary>
public sealed class LevelCheckVerbTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-level-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(ShippedLevelChecks.Part), 0, MemberType = typeof(ShippedLevelChecks))]
    public void ShippedLevel_PassesEveryCheck(string scene) => ShippedLevelChecks.Check(scene, _folder);

    private const string StepBeforeDoor = """
        Entities/SpawnPoint pos=0,0,0 direction=PositiveX
        Blocks/Ground pos=30,0,0 size=70,4,8
        Bonuses/Key pos=10,2,0 color=Blue
        Doors/Door pos=20,0,0 color=Blue
        Blocks/Stone name=Step pos=12,10,0 size=6,10,8
        Bonuses/ChestKey pos=30,2,0
        Goal/Chest pos=50,0,0
        """;

    // Each broken level, the line the check prints for it, and (for the hero's own moves) what the search prints.
    [Theory]
    [InlineData(StepBeforeDoor, "no door passable while closed: line 4: the Blue door at 20,0,0 is passable while closed", "no closed door passed by the hero's own moves: Door Blue at 20,0,0 passed by a run from the -x side")]
    [InlineData("Entities/SpawnPoint pos=0,0,0\nBlocks/Ground pos=30,0,0 size=70,4,8\nGoal/Chest pos=50,0,0\nBonuses/ChestKey pos=30,2,0\nBlocks/Stone pos=0,-2000,0", "everything inside the world: line 5: Blocks/Stone stands outside the world", "the level builds in the game: ok")]
    [InlineData("Entities/SpawnPoint pos=0,0,0\nBlocks/Ground pos=30,0 size=70,4,8", "the file reads: line 2: pos=30,0 is not three numbers", null)]
    public void BrokenLevel_FailsWithItsLine(string level, string printed, string? searched)
    {
        var file = Path.Combine(_folder, "broken.level");
        File.WriteAllText(file, level);

        var (code, output, _) = Cli.Run(["level", "check", file]);

        Assert.Equal(1, code);
        Assert.Contains(printed, output, StringComparison.Ordinal);
        // A null marks a level that can't be read: the door search has nothing to run on, so its
        // line must be missing. The other rows show that later checks still print after an earlier
        // one has failed.
        if (searched is null)
        {
            Assert.DoesNotContain(LevelCheckVerb.DoorSearch, output, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(searched, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void MissingFile_IsAFailure_SayingSo()
    {
        var (code, _, error) = Cli.Run(["level", "check", Path.Combine(_folder, "none.level")]);

        Assert.Equal(1, code);
        Assert.Contains("level check: can't read", error, StringComparison.Ordinal);
    }
}

/// <summary>
/// The shipped levels' checks, in three parts that run side by side: the search with the hero's
/// own mover takes seconds a level.
/// </summary>
public static class ShippedLevelChecks
{
    private const int Parts = 3;

    /// <summary>
    /// Takes every third scene by its index in the list: of seven levels, part 0 gets indices 0, 3
    /// and 6, part 1 gets 1 and 4, part 2 gets 2 and 5. The parts cover each level once as long as
    /// Paths gives the same order on each call and a test class exists for each part below Parts.
    /// </summary>
    public static TheoryData<string> Part(int part) =>
        [.. LevelFiles.Paths().Select(p => Path.GetFileNameWithoutExtension(p)).Where((_, i) => i % Parts == part)];

    public static void Check(string scene, string folder)
    {
        var file = Path.Combine(folder, scene + LevelFiles.Extension);
        File.WriteAllBytes(file, LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf(scene))!);

        var (code, output, error) = Cli.Run(["level", "check", file]);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each check, so a check added to or taken from the command changes this 8.
        // The count also keeps the next assertion from passing on too few lines.
        Assert.Equal(8, lines.Length);
        // Splitting on a line feed leaves the carriage return of a Windows line end, which would
        // hide the ending looked for.
        Assert.All(lines, line => Assert.EndsWith(": " + LevelCheckResult.Ok, line.TrimEnd('\r'), StringComparison.Ordinal));
    }
}

/// <summary>The second part of the shipped levels' checks.</summary>
public sealed class ShippedLevelCheckTwoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-level-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(ShippedLevelChecks.Part), 1, MemberType = typeof(ShippedLevelChecks))]
    public void ShippedLevel_PassesEveryCheck(string scene) => ShippedLevelChecks.Check(scene, _folder);
}

/// <summary>The third part of the shipped levels' checks.</summary>
public sealed class ShippedLevelCheckThreeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-level-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(ShippedLevelChecks.Part), 2, MemberType = typeof(ShippedLevelChecks))]
    public void ShippedLevel_PassesEveryCheck(string scene) => ShippedLevelChecks.Check(scene, _folder);
}
