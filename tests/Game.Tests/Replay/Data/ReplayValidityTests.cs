/*
 * Checks that a replay belongs to a level only when both scene and hash match exactly: a different
 * letter case or an empty hash is refused, and a null replay gives false instead of throwing.
 */
using Sources.Replay.Data;
using static Mumo.Game.Tests.Replay.Data.ReplayFixtures;

namespace Mumo.Game.Tests.Replay.Data;

public class ReplayValidityTests
{
    [Theory]
    [InlineData("Level000", "abc", true)]
    [InlineData("Level001", "abc", false)]
    [InlineData("Level000", "abd", false)]
    [InlineData("level000", "abc", false)]
    [InlineData("Level000", "ABC", false)]
    [InlineData("Level000", "", false)]
    public void IsValidForScene_NeedsTheSameSceneAndHash(string scene, string hash, bool valid) =>
        Assert.Equal(valid, ReplayData.IsValidForScene(NewReplay("Level000", "abc"), scene, hash));

    [Fact]
    public void IsValidForScene_IsFalseWithoutAReplay() =>
        Assert.False(ReplayData.IsValidForScene(null, "Level000", "abc"));
}
