/*
 * Checks that preferences last across restarts and that a damaged file costs as little as
 * possible. Most tests write a prefs.json by hand or through a PrefsStore, open it with a new
 * store and read the values back. Where a HeadlessHost is given the store, the static Prefs calls
 * go to it and the end of a frame saves the changes. Damaged content is expected to be copied
 * aside under another name.
 */
namespace Mumo.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has an empty folder of its own,
    /// deleted again by Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-prefs-").FullName;

    private string FilePath => Path.Combine(_folder, "prefs.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_SurviveARestart_SavedAtTheEndOfTheFrameTheyChanged()
    {
        using (var host = new HeadlessHost(prefs: new PrefsStore(FilePath)))
        {
            Prefs.SetInt("level_star_Level000", 1);
            Prefs.SetString("PlayerName", "Ann ü");
            // Setting a value only changes memory; the file appears once the frame has run.
            Assert.False(File.Exists(FilePath));
            host.RunFrame();
            Assert.True(File.Exists(FilePath));
        }

        // A new store on the same path stands for the restart, as it can know the values only from
        // disk.
        using var again = new HeadlessHost(prefs: new PrefsStore(FilePath));
        Assert.Equal(1, Prefs.GetInt("level_star_Level000"));
        Assert.Equal("Ann ü", Prefs.GetString("PlayerName"));
        Assert.True(Prefs.HasKey("PlayerName"));
        Assert.False(Prefs.HasKey("nothing"));
        Prefs.DeleteKey("PlayerName");
        Assert.False(Prefs.HasKey("PlayerName"));
    }

    [Fact]
    public void KeyChangingKind_KeepsOnlyTheNewKind()
    {
        var store = new PrefsStore();
        store.SetInt("k", 5);
        store.SetString("k", "five");
        // Gives the default 7 rather than 5, because storing a string under the key removed its
        // integer.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("five", store.GetString("k", ""));
    }

    /// <summary>
    /// Covers text that does not parse, a root that is not an object, an empty file, a repeated
    /// key, a repeated section and a section of the wrong kind. Each loses the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"strings\":{\"a\":\"x\"},\"strings\":{}}")]
    [InlineData("{\"ints\":[1]}")]
    public void DamagedFile_IsKeptAside_AndTheGameStartsWithDefaults(string damaged)
    {
        File.WriteAllText(FilePath, damaged);

        var store = new PrefsStore(FilePath);
        using var host = new HeadlessHost(prefs: store);
        // The store is opened before the host exists, so the frame gives the host its chance to
        // log the warning.
        host.RunFrame();

        Assert.False(Prefs.HasKey("a"));
        Assert.True(store.WasReset);
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Line.Contains("damaged"));
    }

    /// <summary>
    /// Only "a" is bad in each row: text, a number too large, a fraction, null, or an object where
    /// a string belongs. "b" and "c" must come through whichever side of it they stand.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":\"text\",\"b\":4},\"strings\":{\"c\":\"x\"}}")]
    [InlineData("{\"ints\":{\"a\":1e40,\"b\":4},\"strings\":{\"c\":\"x\"}}")]
    [InlineData("{\"ints\":{\"b\":4,\"a\":2.5},\"strings\":{\"c\":\"x\"}}")]
    [InlineData("{\"ints\":{\"a\":null,\"b\":4},\"strings\":{\"c\":\"x\"}}")]
    [InlineData("{\"ints\":{\"b\":4},\"strings\":{\"a\":{},\"c\":\"x\"}}")]
    public void DamagedValue_StartsFromItsDefault_TheRestIsKept_AndTheFileIsKeptAside(string damaged)
    {
        File.WriteAllText(FilePath, damaged);

        var store = new PrefsStore(FilePath);
        using var host = new HeadlessHost(prefs: store);
        host.RunFrame();

        Assert.False(store.WasReset);
        Assert.Equal(["a"], store.DamagedKeys);
        Assert.Equal((false, 4, "x"), (Prefs.HasKey("a"), Prefs.GetInt("b"), Prefs.GetString("c")));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
        // Fresh stores read the file again, showing that it now holds "b" and no longer has "a".
        Assert.Equal((4, false), (new PrefsStore(FilePath).GetInt("b", 0), new PrefsStore(FilePath).HasKey("a")));
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Line.Contains("damaged"));
    }

    [Fact]
    public void DamagedFile_WithAFolderStandingAtTheAsideName_IsKeptAsideBesideIt()
    {
        File.WriteAllText(FilePath, "{ not json");
        Directory.CreateDirectory(FilePath + ".damaged");

        var store = new PrefsStore(FilePath);

        Assert.True(store.WasReset);
        // The usual name is taken by a folder, so a number is added to it.
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".damaged.1"));
    }

    [Fact]
    public void FileWithAByteOrderMark_IsRead()
    {
        // The first three bytes are the UTF-8 byte order mark, which a JSON parser given raw bytes
        // may refuse.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"ints\":{\"a\":3},\"strings\":{\"b\":\"x\"}}"u8]);

        var store = new PrefsStore(FilePath);

        Assert.False(store.WasReset);
        Assert.Equal((3, "x"), (store.GetInt("a", 0), store.GetString("b", "")));
        Assert.False(File.Exists(FilePath + ".damaged"));
    }

    [Fact]
    public void Saving_LeavesNoTemporaryFileBehind()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        // Comparing the whole folder listing catches a leftover of any name, also after the second
        // save over an existing file.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal(2, new PrefsStore(FilePath).GetInt("a", 0));
    }
}
