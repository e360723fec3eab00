/*
 * Checks the list of levels, their locks and stars, and the hashes that tie a level to what it is
 * built from. Each test starts its own headless game first, because Levels, Scenes, Resources and
 * Prefs are reached through static members. The hash test recomputes the listed values from the
 * level's bytes and the sources under PlayDefinitions, so editing one of those sources changes the
 * expected hash of each level at once.
 */
using System.Security.Cryptography;
using System.Text;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Game.Tests.GameState;

public class LevelsTests
{
    [Fact]
    public void WithNoStoredKeys_OnlyTheFirstLevelIsOpen_AndNoneHasAStar()
    {
        using var host = TestGame.Start();
        Assert.False(Levels.IsLocked(0));
        for (var i = 1; i < Levels.GetNumLevels(); i++)
        {
            Assert.True(Levels.IsLocked(i));
        }
        Assert.All(Enumerable.Range(0, Levels.GetNumLevels()), i => Assert.False(Levels.HasStar(i)));
    }

    [Fact]
    public void LockLevel_KeepsTheStarKeyAtZero()
    {
        using var host = TestGame.Start();
        Levels.UnlockLevel(2);
        Levels.SetStar(2, true);
        Assert.True(Levels.HasStar(2));

        Levels.LockLevel(2);

        Assert.True(Levels.IsLocked(2));
        Assert.True(Prefs.HasKey("level_star_Level002"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("level_star_Level002", -1));
        Assert.False(Levels.HasStar(2));
    }

    /// <summary>
    /// SampleScene is the last of the desktop's four levels, so the next one wraps round to 0;
    /// StartScene is not a level and gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData("SampleScene", 0)]
    [InlineData("StartScene", 0)]
    public void NextLevel_AfterTheLast_AndOutsideALevel_IsTheFirst(string active, int expected)
    {
        using var host = TestGame.Start();
        Scenes.Register("StartScene", () => { });
        Scenes.Load(active);
        host.RunFrame();
        Assert.Equal(expected, Levels.GetNextLevel());
    }

    [Fact]
    public void CurrentLevel_OnANonLevelScene_IsMinusOne()
    {
        using var host = TestGame.Start();
        Scenes.Register("LoadingScene", () => { });
        Scenes.Load("LoadingScene");
        host.RunFrame();
        Assert.Equal(-1, Levels.CurrentLevel());
    }

    [Fact]
    public void DesktopOffersFourLevels_ThePhoneThirteen()
    {
        // The first host is disposed before the second starts, as the platform decides the list.
        // Index 12 is the last of the phone's 13.
        using (TestGame.Start())
        {
            Assert.Equal(["Level000", "Level001", "Level002", "SampleScene"], Enumerable.Range(0, Levels.GetNumLevels()).Select(Levels.GetLevelName));
        }
        using (TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone }))
        {
            Assert.Equal(13, Levels.GetNumLevels());
            Assert.Equal("DevScene001", Levels.GetLevelName(12));
        }
    }

    [Theory]
    [InlineData(AppPlatform.Desktop)]
    [InlineData(AppPlatform.Phone)]
    [InlineData(AppPlatform.Editor)]
    public void EveryListedLevel_HasItsSceneAndAHash(AppPlatform platform)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        foreach (var name in Enumerable.Range(0, Levels.GetNumLevels()).Select(Levels.GetLevelName))
        {
            Assert.True(Scenes.Exists(name), $"{name} has no scene");
            Assert.True(ScenesHashList.HasLevelHash(name), $"{name} has no hash");
        }
    }

    [Fact]
    public void HashList_MatchesEveryLevelFile_WithTheCodeOfWhatItIsBuiltFrom()
    {
        using var host = TestGame.Start();
        var definitions = PlayDefinitionsDigest();
        foreach (var path in GameContent.LevelPaths())
        {
            var bytes = Resources.LoadBytes(path)!;
            var name = Path.GetFileNameWithoutExtension(path);
            // The listed hash is SHA-256 over the level's bytes followed by the digest of the
            // definitions, in upper-case hex. The second check makes sure that the level's bytes
            // alone do not give it.
            Assert.Equal(Convert.ToHexString(SHA256.HashData([.. bytes, .. definitions])), ScenesHashList.GetLevelHash(name));
            Assert.NotEqual(Convert.ToHexString(SHA256.HashData(bytes)), ScenesHashList.GetLevelHash(name));
        }
    }

    /// <summary>The digest of the code of every template, behaviour and mover a level is built from: each file's path, then its bytes, in path order.</summary>
    private static byte[] PlayDefinitionsDigest()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "PlayDefinitions");
        // Forward slashes and ordinal order give the same sequence on each system and in each
        // culture; GetFiles promises no order of its own.
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Key: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Key, StringComparer.Ordinal);
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (key, file) in files)
        {
            // The path and a newline go before the bytes and a zero byte after them, so renaming a
            // file or moving text from one file to the next changes the digest.
            all.AppendData(Encoding.UTF8.GetBytes(key + "\n"));
            all.AppendData(File.ReadAllBytes(file));
            all.AppendData([0]);
        }
        return all.GetHashAndReset();
    }

    [Fact]
    public void NameListedTwice_GivesTheFirstEntrysHash()
    {
        using var host = TestGame.Start();
        // The added provider answers for ScenesHash with two entries for A; the lookup must give
        // the first.
        Resources.AddProvider(new OneResource("ScenesHash", """{"list":[{"sceneName":"A","sceneHash":"first"},{"sceneName":"A","sceneHash":"second"}]}"""));
        Assert.Equal("first", ScenesHashList.GetLevelHash("A"));
    }

    [Fact]
    public void HashOfALevelWithoutEntry_IsAnError()
    {
        using var host = TestGame.Start();
        var e = Assert.Throws<KeyNotFoundException>(() => ScenesHashList.GetLevelHash("Level999"));
        Assert.Equal("Levels hash not found: Level999", e.Message);
    }

    /// <summary>
    /// Serves one text under one exact name, and null for other names.
    /// </summary>
    private sealed class OneResource(string path, string text) : IResourceProvider
    {
        public byte[]? LoadBytes(string name) => name == path ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }
}
