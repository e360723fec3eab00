/*
 * Moves the volume settings in the panel and compares loudness before and after. OpenSettings
 * brings a host to the open panel, and Loudness mixes the clips a host reports at their given
 * volumes. The results are used as ratios to a full-volume mix, so the clips' own level cancels
 * out. The last test leaves the sliders alone and reads the bus gains while the game is in the
 * background.
 */
using Sources.Game;
using Sources.Server;
using Sources.Sound;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.Sound;

/// <summary>The effects and music volumes of the settings, measured on a mix of what the game plays.</summary>
public class VolumeTests
{
    private static UiDriver OpenSettings(HeadlessHost host)
    {
        ServerSettings.Shared.BaseUrl = null;
        Settings.Shared.PlayerName.Value = "Ann";
        Scenes.Load("Level000");
        TestGame.PressPlay(host);
        var ui = new UiDriver(host);
        ui.Press(Key.Escape);
        ui.Click("InGameMenu/Window/Settings");
        return ui;
    }

    /// <summary>Root mean square of a mix: every sounding voice's clip at the volume it was given.</summary>
    private static double Loudness(IEnumerable<(string Clip, float Volume)> voices)
    {
        // The mix covers the first 48000 samples. Longer clips are cut there and shorter ones
        // leave zeros behind them, so compare results for the same clips only.
        var mix = new double[48000];
        foreach (var (clip, volume) in voices)
        {
            // Music voices carry their full resource path, while effects are reported by bare name
            // and need the folder put in front.
            var samples = Resources.LoadAudio(clip.StartsWith("Music/", StringComparison.Ordinal) ? clip : "Sounds/" + clip)!.Samples;
            for (var i = 0; i < Math.Min(mix.Length, samples.Length); i++)
            {
                mix[i] += samples[i] * volume;
            }
        }
        return Math.Sqrt(mix.Average(s => s * s));
    }

    /// <summary>
    /// One click moves a volume by 10 points: 3 down from 100 leaves 70, and 10 down leaves 0. The
    /// other volume has to stay at 100.
    /// </summary>
    [Theory]
    [InlineData("EffectsVolume", 3, 70, 100)]
    [InlineData("MusicVolume", 10, 100, 0)]
    [InlineData("MusicVolume", 6, 100, 40)]
    public void EachVolume_ScalesItsOwnBusOnly_AsTheSliderMoves_AndIsKept(string row, int stepsDown, int effects, int music)
    {
        var prefs = new PrefsStore();
        double effectsFull, musicFull;
        using (var host = TestGame.Start(prefs: prefs))
        {
            var ui = OpenSettings(host);
            // Worked out from the clip at volume 1 without playing it, as the reference for the
            // second run.
            effectsFull = Loudness([("player_jump", 1f)]);
            musicFull = Loudness(host.Audio.Playing.Select(v => (v.Clip, v.Volume)));
            for (var i = 0; i < stepsDown; i++)
            {
                ui.Click("Settings/Window/" + row + "Down");
            }
            Assert.Equal($"{(row == "MusicVolume" ? "Music" : "Effects")} {(row == "MusicVolume" ? music : effects)} %", ui.Text("Settings/Window/" + row));
            // The tune already playing follows the slider at once.
            Assert.Equal(music / 100.0, Loudness(host.Audio.Playing.Select(v => (v.Clip, v.Volume))) / musicFull, 3);
        }
        using (var host = TestGame.Start(prefs: prefs))
        {
            OpenSettings(host);
            // Opening the panel may already have played effects; Skip(heard) leaves those out of
            // the mix.
            var heard = host.Audio.OneShots.Count;
            SoundManager.PlaySound("player_jump", 1f);
            // RMS grows in step with volume, so an effects setting of 70 must give a ratio of 0.7,
            // here in a new run that reads the stored value.
            Assert.Equal(effects / 100.0, Loudness(host.Audio.OneShots.Skip(heard)) / effectsFull, 3);
            Assert.Equal(music / 100.0, Loudness(host.Audio.Playing.Select(v => (v.Clip, v.Volume))) / musicFull, 3);
        }
    }

    [Fact]
    public void MovingTheEffectsVolume_PlaysAnEffectAtTheNewLoudness()
    {
        using var host = TestGame.Start();
        var ui = OpenSettings(host);
        ui.Select("Settings/Window/EffectsVolume");
        ui.Press(Key.Left);

        // One press to the left goes from 100 to 90, and the sample is heard at the new 0.9, not
        // the old 1.
        Assert.Equal((SettingsMenuBehaviour.VolumeSample, 0.9f), host.Audio.OneShots[^1]);
    }

    /// <summary>
    /// The mute setting counts on the desktop. On a phone the gain stays 1 even with it on; there
    /// the music voice is paused instead, as MusicTests checks.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Desktop, true, 0f)]
    [InlineData(AppPlatform.Desktop, false, 1f)]
    [InlineData(AppPlatform.Phone, true, 1f)]
    public void OnTheDesktop_TheGameFallsSilentInTheBackground_UnlessAskedNotTo(AppPlatform platform, bool mute, float gain)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        SoundManager.Shared.MuteInBackground = mute;

        host.Runtime.ChangeFocus(false);
        host.RunFrame();
        Assert.Equal(gain, host.Runtime.Buses.Gain(AudioBus.Music));
        host.Runtime.ChangeFocus(true);
        host.RunFrame();
        // With the focus back, the gain must be full again, whichever case ran.
        Assert.Equal(1f, host.Runtime.Buses.Gain(AudioBus.Effects));
    }
}
