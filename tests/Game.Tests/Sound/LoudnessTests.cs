/*
 * Measures the loudness of the game's effects and music in decibels and holds them to a common
 * balance. The first test checks the meter itself against sine bursts with a known answer. The
 * others take clips from SoundBank, measure them through LoudestDecibels and compare them with
 * fixed limits, or compare the rewards with the other effects and with the music.
 */
using Sources.Sound;

namespace Mumo.Game.Tests.Sound;

/// <summary>The effects sit in one narrow band of loudness, the rewards on top and clear of the music.</summary>
public class LoudnessTests
{
    /// <summary>The level's high points.</summary>
    private static readonly string[] _rewards = ["check_point", "key_taken", "key_chest_grab", "chest_open", "level_star"];

    /// <summary>
    /// The names come from the bank, so a newly added effect is tested without a change here.
    /// </summary>
    public static TheoryData<string> Effects() => [.. SoundBank.EffectNames];

    public static TheoryData<string> Tracks() => [.. MusicRecipes.All.Select(r => r.Name)];

    /// <summary>
    /// A sine's mean square is half its squared amplitude: 0.5 gives 0.125, or -9.03 dB. In the
    /// third case a 20 ms burst fills 0.4 of the 50 ms window, so 0.03125 * 0.4 = 0.0125, or -19.03
    /// dB. The last clip is shorter than the window and is averaged over its own length.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.5f, 1f, 1f, -9.03f)]
    [InlineData(440, 0.5f, 0.05f, 1f, -9.03f)]
    [InlineData(440, 0.25f, 0.02f, 1f, -19.03f)]
    [InlineData(2000, 1f, 0.03f, 0.03f, -3.01f)]
    public void LoudestRms_IsTheRmsOfTheLoudest50Ms_OrOfAllOfAShorterSound(float frequency, float amplitude, float burstSeconds, float clipSeconds, float decibels)
    {
        const int rate = 22050;
        var samples = new float[(int)(clipSeconds * rate)];
        var burst = (int)(burstSeconds * rate);
        // The burst sits in the middle of silence, so the meter has to find the loudest window and
        // not just take the first.
        var start = (samples.Length - burst) / 2;
        for (var i = 0; i < burst; i++)
        {
            samples[start + i] = amplitude * MathF.Sin(MathF.Tau * frequency * i / rate);
        }

        Assert.Equal(decibels, Loudness.Decibels(Loudness.LoudestRms(samples, rate)), 1);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_SitsInTheBand_WithoutOffset_OrClipping(string name)
    {
        var clip = SoundBank.Find(name)!;
        var samples = clip.Samples;

        Assert.InRange(LoudestDecibels(clip), -17f, -10.9f);
        Assert.InRange(samples.Average(), -0.005f, 0.005f);
        Assert.True(samples.Max(MathF.Abs) < 0.99f, $"{name} clips");
    }

    [Fact]
    public void Rewards_AreTheLoudestEffects()
    {
        var quietestReward = _rewards.Min(r => LoudestDecibels(SoundBank.Find(r)!));
        var loudestOther = SoundBank.EffectNames.Except(_rewards).Max(n => LoudestDecibels(SoundBank.Find(n)!));

        Assert.True(quietestReward >= loudestOther + 1.5f, $"rewards from {quietestReward:0.0} dB, others up to {loudestOther:0.0} dB");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Rewards_StandClearAboveTheMusic_AsItIsPlayed(string track)
    {
        // A volume is a factor on the samples, so in decibels it is added: a volume of 0.5 would
        // add about -6 dB.
        var music = LoudestDecibels(SoundBank.Find(track)!) + (20f * MathF.Log10(SceneMusic.Volume));
        var quietestReward = _rewards.Min(r => LoudestDecibels(SoundBank.Find(r)!));

        Assert.True(quietestReward >= music + 6f, $"rewards from {quietestReward:0.0} dB, {track} up to {music:0.0} dB as played");
    }

    private static float LoudestDecibels(AudioClip clip) => Loudness.Decibels(Loudness.LoudestRms(clip.Samples, clip.SampleRate));
}
