using System.Text;
using Mumo.Engine;
using Sources.Sound;

namespace Mumo.Desktop;

/// <summary>The sound tools: the names of the game's sounds, and one of them written out to listen to.</summary>
internal static class SoundCommands
{
    /// <summary>Prints every effect name, then every track name, one a line.</summary>
    public static int List(TextWriter output)
    {
        foreach (var name in SoundBank.EffectNames.Concat(SoundBank.TrackNames))
        {
            output.WriteLine(name);
        }
        return ExitCode.Ok;
    }

    /// <summary>Writes the effect or track <paramref name="name"/> (a track: one loop of it) as a 16-bit mono WAV file.</summary>
    public static int Render(string name, string outFile, TextWriter output, TextWriter error)
    {
        if (SoundBank.Find(name) is not { } clip)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: <name>: there is no sound '{name}' (see '{GameLaunch.ProgramName} sound list')");
            return ExitCode.Usage;
        }
        if (!string.Equals(Path.GetExtension(outFile), ".wav", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --out: '{outFile}' must end in .wav: sounds are written as WAV files only");
            return ExitCode.Usage;
        }
        try
        {
            using (var file = File.Create(outFile))
            {
                WriteWav(file, clip);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: can't write {outFile}: {e.Message}");
            return ExitCode.Failed;
        }
        output.WriteLine($"{outFile}: {clip.Name}, {clip.Length:0.000} s at {clip.SampleRate} Hz");
        return ExitCode.Ok;
    }

    /// <summary>A RIFF WAVE file of 16-bit mono samples.</summary>
    internal static void WriteWav(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        const short channels = 1;
        const short bitsPerSample = 16;
        var dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * channels * bitsPerSample / 8);
        w.Write((short)(channels * bitsPerSample / 8));
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
    }
}
