/*
 * Runs the sound commands through the command line and judges them by exit code, printed text and
 * the file left on disk. Rendered files are read byte by byte at the fixed offsets of a plain
 * 44-byte WAV header, so an extra header chunk would break the checks.
 */
namespace Mumo.Desktop.Tests;

/// <summary>Listening to the game's sounds from the command line.</summary>
public sealed class SoundToolTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-cli-sound-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void List_NamesEveryEffectAndTrack()
    {
        var (code, output, _) = Cli.Run(["sound", "list"]);

        Assert.Equal(0, code);
        var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("player_jump", names);
        Assert.Contains("level_start", names);
        Assert.Contains("Music/menu", names);
        Assert.Contains("Music/night", names);
    }

    [Theory]
    [InlineData("key_taken", 22050, 0.35)]
    [InlineData("Music/menu", 44100, 101.053)]
    public void Render_WritesA16BitMonoWave_OfTheWholeSound(string name, int rate, double seconds)
    {
        var file = Path.Combine(_folder, "out.wav");

        var (code, _, error) = Cli.Run(["sound", "render", name, "--out", file]);

        Assert.True(code == 0, error);
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Offset 22 holds the channel count, 24 the sample rate, 34 the bits per sample and 40 the
        // size of the sample data.
        Assert.Equal((short)1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(rate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(bytes, 34));
        var dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        // Two bytes a sample, one channel: 15434 bytes at 22050 Hz are 7717 samples, or 0.34998
        // seconds, which equals 0.35 once both sides are rounded to two decimals.
        Assert.Equal(seconds, dataBytes / 2.0 / rate, 2);
    }

    [Fact]
    public void Render_UnknownName_IsAUsageError()
    {
        var (code, _, error) = Cli.Run(["sound", "render", "no_such_sound", "--out", Path.Combine(_folder, "x.wav")]);

        Assert.Equal(2, code);
        Assert.Contains("no_such_sound", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name with no extension is refused like a wrong one; none is added for the caller.
    /// </summary>
    [Theory]
    [InlineData("x.mp3")]
    [InlineData("x.ogg")]
    [InlineData("x")]
    public void Render_ToAFileThatIsNotAWave_IsRefused_AndWritesNothing(string name)
    {
        var file = Path.Combine(_folder, name);

        var (code, _, error) = Cli.Run(["sound", "render", "key_taken", "--out", file]);

        Assert.Equal(2, code);
        Assert.Contains(".wav", error, StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }
}
