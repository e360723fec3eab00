/*
 * Ties each shipped level's embedded bytes to the hash the build lists for it, and shows that the
 * hash depends on the exact bytes.
 */
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Server.Tests;

public sealed class LevelHashTests
{
    public static TheoryData<string> ShippedLevels() => [.. LevelHashes.ListOfThisBuild().Keys];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void HashOfALevelsBytes_IsItsEntryInTheBuildsList(string scene)
    {
        var bytes = LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf(scene))!;

        Assert.Equal(LevelHashes.ListOfThisBuild()[scene], LevelHash.Of(bytes));
    }

    [Fact]
    public void AByteMore_IsAnotherHash()
    {
        var bytes = LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf("Level000"))!;

        // A line break at the end would hardly show in an editor, yet it makes another level to
        // the hash.
        Assert.NotEqual(LevelHash.Of(bytes), LevelHash.Of([.. bytes, (byte)'\n']));
    }
}
