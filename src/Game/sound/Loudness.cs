namespace Sources.Sound;

/// <summary>
/// How loud the game's sounds are, measured as the ear hears a short sound: the RMS of its
/// loudest 50 ms, in dB below full scale. The effects come in three levels within 5 dB, the
/// rewards on top; the music plays well under all of them.
/// </summary>
public static class Loudness
{
    /// <summary>The high points: a checkpoint, a key, the chest, the star.</summary>
    public const float Reward = -11f;

    /// <summary>Something happened that the player should hear: a jump, a diamond, a cannon, a door.</summary>
    public const float Event = -13f;

    /// <summary>What goes on all the time: steps, landings, clicks.</summary>
    public const float Soft = -16f;

    /// <summary>Length of the window the loudness is measured over, in seconds.</summary>
    public const float Window = 0.05f;

    /// <summary>The RMS of the loudest <see cref="Window"/> of <paramref name="samples"/> (all of them when shorter).</summary>
    public static float LoudestRms(ReadOnlySpan<float> samples, int sampleRate)
    {
        var window = Math.Min(samples.Length, (int)(Window * sampleRate));
        if (window == 0)
        {
            return 0f;
        }
        var sum = 0.0;
        for (var i = 0; i < window; i++)
        {
            sum += samples[i] * samples[i];
        }
        var loudest = sum;
        for (var i = window; i < samples.Length; i++)
        {
            sum += (samples[i] * samples[i]) - (samples[i - window] * samples[i - window]);
            loudest = Math.Max(loudest, sum);
        }
        return (float)Math.Sqrt(Math.Max(0.0, loudest) / window);
    }

    /// <summary><paramref name="rms"/> in dB below full scale.</summary>
    public static float Decibels(float rms) => 20f * MathF.Log10(rms);
}
