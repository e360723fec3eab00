/*
 * Runs LevelChecks on level texts and looks at each check's result. Shipped levels and a small
 * sound fixture must pass everything; variants made by replacing one line of a fixture must pass
 * as well or fail one named check with a given reason and line. Line numbers count from 1 in the
 * text after the replacement, so adding, removing or reordering lines in a fixture shifts the
 * numbers expected further down.
 */
using System.Text;
using Sources.Content;
using Sources.Content.Checks;

namespace Mumo.Server.Tests;

/// <summary>The checks a level passes before it is shared, on every shipped level and on small broken ones.</summary>
public sealed class LevelCheckTests
{
    /// <summary>A spawn, a key and its door under their gate, the chest key and the chest: every check passes.</summary>
    internal const string Sound = """
        Entities/SpawnPoint pos=0,0,0 direction=PositiveX
        Blocks/Ground pos=30,0,0 size=70,4,8
        Bonuses/Key pos=10,2,0 color=Blue
        Doors/Door pos=20,0,0 color=Blue
        Bonuses/ChestKey pos=30,2,0
        Goal/Chest pos=50,0,0
        """;

    /// <summary>
    /// One case for each scene in the build's own list, so a level added to that list is checked
    /// without a change here.
    /// </summary>
    public static TheoryData<string> ShippedLevels() => [.. LevelHashes.ListOfThisBuild().Keys];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevel_PassesEveryCheck(string scene)
    {
        var text = Encoding.UTF8.GetString(LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf(scene))!);

        var results = LevelChecks.Run(scene, text);

        // Assert.All goes through every result before it fails, so a level that breaks several
        // checks reports them all at once.
        Assert.All(results, r => Assert.True(r.Passed, r.ToString()));
        // A check that drops out of the run would leave the others passing; the count catches
        // that. It has to change when a check is added.
        Assert.Equal(6, results.Count);
    }

    /// <summary>
    /// The other tests start from this text. If it stopped passing, a broken variant could fail for
    /// a reason other than the line it replaces.
    /// </summary>
    [Fact]
    public void SoundFixture_PassesEveryCheck()
    {
        Assert.All(LevelChecks.Run("Fixture", Sound), r => Assert.True(r.Passed, r.ToString()));
    }

    /// <summary>A run that turns at a corner onto +z, a door on the second lane whose key lies on the first.</summary>
    private const string Turning = """
        Entities/SpawnPoint pos=0,0,0 direction=PositiveX
        Blocks/Ground pos=20,0,0 size=50,4,8
        Bonuses/Key pos=10,2,0 color=Green
        Entities/ReDirector pos=40,0,0
        Blocks/Ground pos=40,0,25 size=8,4,50
        Doors/Door pos=40,0,14 rot=0,90,0 color=Green
        Bonuses/ChestKey pos=40,2,20
        Goal/Chest pos=40,0,40 rot=0,90,0
        """;

    // Keys the hero reaches by running back, or round a corner, count for the doors after them.
    public static TheoryData<string> KeysInReach() => new()
    {
        Sound.Replace("Bonuses/Key pos=10,2,0", "Bonuses/Key pos=-4,2,0", StringComparison.Ordinal),
        Sound.Replace("Doors/Door pos=20,0,0 color=Blue", "Doors/Door pos=20,0,0 color=Blue\nBonuses/Key pos=24,2,0 color=Red\nDoors/Door pos=28,0,0 color=Red", StringComparison.Ordinal),
        Sound.Replace("Doors/Door pos=20,0,0 color=Blue", "Bonuses/Key pos=12,2,0 color=Blue\nDoors/Door pos=20,0,0 color=Blue\nDoors/Door pos=26,0,0 color=Blue", StringComparison.Ordinal),
        Turning,
    };

    /// <summary>
    /// The cases are a key at x=-4, behind the spawn but still over the ground that reaches from -5
    /// to 65; a red key between the blue door and the red one; two blue keys ahead of two blue
    /// doors; and a key on the first lane for a door round the corner.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeysInReach))]
    public void KeyBehindTheHeroOrRoundACorner_CountsForTheDoorsAfterIt(string level)
    {
        Assert.All(LevelChecks.Run("Fixture", level), r => Assert.True(r.Passed, r.ToString()));
    }

    [Fact]
    public void KeyPastACornerFromItsDoor_DoesNotCount()
    {
        // The key moves from the first lane to z=30 on the second, past its door at z=14, so the
        // hero would need to go through the door to fetch it.
        var level = Turning.Replace("Bonuses/Key pos=10,2,0", "Bonuses/Key pos=40,2,30", StringComparison.Ordinal);

        var failed = LevelChecks.Run("Fixture", level).First(r => !r.Passed);

        Assert.Equal((LevelChecks.KeysBeforeDoors, 6), (failed.Check, failed.Line));
    }

    // Each broken level: a line of the sound one and what takes its place, the check that fails, its reason and line.
    public static TheoryData<string, string, string, string, int?> Broken() => new()
    {
        { "Entities/SpawnPoint pos=0,0,0 direction=PositiveX", "", LevelChecks.OneSpawn, "the level has no spawn", null },
        { "Entities/SpawnPoint pos=0,0,0 direction=PositiveX", "Entities/SpawnPoint pos=0,0,0 direction=PositiveX\nEntities/SpawnPoint pos=4,0,0", LevelChecks.OneSpawn, "a second spawn", 2 },
        { "Goal/Chest pos=50,0,0", "", LevelChecks.OneChest, "the level has no chest", null },
        { "Bonuses/ChestKey pos=30,2,0", "", LevelChecks.OneChest, "the level has no chest key", null },
        { "Bonuses/Key pos=10,2,0 color=Blue", "Bonuses/Key pos=25,2,0 color=Blue", LevelChecks.KeysBeforeDoors, "the Blue door has no Blue key of its own before it on the run", 4 },
        { "Bonuses/Key pos=10,2,0 color=Blue", "Bonuses/Key pos=10,2,0 color=Red", LevelChecks.KeysBeforeDoors, "the Blue door has no Blue key", 4 },
        { "Doors/Door pos=20,0,0 color=Blue", "Doors/Door pos=20,0,0 color=Blue\nDoors/Door pos=24,0,0 color=Blue", LevelChecks.KeysBeforeDoors, "the Blue door has no Blue key of its own", 5 },
        { "Doors/Door pos=20,0,0 color=Blue", "Doors/Door pos=20,0,30 color=Blue", LevelChecks.KeysBeforeDoors, "the Blue door is not on the run", 4 },
        { "Bonuses/ChestKey pos=30,2,0", "Bonuses/ChestKey pos=55,2,0", LevelChecks.KeysBeforeDoors, "the chest key is not before the chest on the run", 5 },
        { "Goal/Chest pos=50,0,0", "Goal/Chest pos=50,0,0\nBlocks/Stone pos=50,0,5000", LevelChecks.InsideTheWorld, "Blocks/Stone stands outside the world", 7 },
        { "Doors/Door pos=20,0,0 color=Blue", "Doors/Door pos=20,0,0 color=Blue\nBlocks/Stone name=Step pos=12,10,0 size=6,10,8", LevelChecks.DoorsHold, "the Blue door at 20,0,0 is passable while closed: a jump from Step", 4 },
        { "Doors/Door pos=20,0,0 color=Blue", "Chains/Chain pos=12,0,0 height=8\nDoors/Door pos=20,0,0 color=Blue", LevelChecks.DoorsHold, "a jump from a chain (its top at 32)", 5 },
        { "Blocks/Ground pos=30,0,0 size=70,4,8", "Blocks/Ground pos=6,0,0 size=24,4,8\nBlocks/Ground pos=42,0,0 size=40,4,8", LevelChecks.DoorsHold, "stands on no floor", 5 },
        { "Goal/Chest pos=50,0,0", "Goal/Chest pos=50,x,0", LevelChecks.Reads, "pos=x is not a number", 6 },
        { "Goal/Chest pos=50,0,0", "Goal/Chest pos=50,0,0\nEntities/Mumo pos=40,0,0", LevelChecks.Reads, "'Entities/Mumo' is nothing a level may hold", 7 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenLevel_FailsItsCheck_WithReasonAndLine(string line, string replacement, string check, string reason, int? at)
    {
        // The line must match the fixture's text exactly. If it isn't found the level stays sound,
        // and First below throws because nothing failed.
        var text = Sound.Replace(line, replacement, StringComparison.Ordinal);

        // A broken level may fail more than one check; the first in the order LevelChecks.Run
        // returns them is the one compared.
        var failed = LevelChecks.Run("Fixture", text).First(r => !r.Passed);

        // The line is null where something is missing from the level, since there is no line to
        // point at.
        Assert.Equal((check, at), (failed.Check, failed.Line));
        // The table may hold just a part of the reason, such as the jump from a chain without the
        // door it passes.
        Assert.Contains(reason, failed.Reason, StringComparison.Ordinal);
    }
}
