/*
 * Clicks the sound and music switches in the settings panel and checks both the label and what the
 * host plays. OpenSettings takes a fresh host from loading Level000 through the in-game menu to
 * the open panel, and returns the driver for further clicks. The music test does this twice with
 * one PrefsStore to show that the choice outlives the run.
 */
using Sources.Game;
using Sources.Server;
using Sources.Sound;

namespace Mumo.Game.Tests.Sound;

/// <summary>The sound and music switches of the settings panel, used as a player uses them.</summary>
public class SoundSwitchTests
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
        // Fails here if the panel did not open, before a later click could miss its target.
        Assert.True(ui.IsShown("Settings/Window/Music"));
        return ui;
    }

    [Fact]
    public void MusicSwitch_HoldsTheLevelTrack_AndStaysOffInTheNextRun()
    {
        var prefs = new PrefsStore();
        using (var host = TestGame.Start(prefs: prefs))
        {
            var ui = OpenSettings(host);
            Assert.Equal("Music: On", ui.Text("Settings/Window/Music"));

            ui.Click("Settings/Window/Music");

            Assert.Equal("Music: Off", ui.Text("Settings/Window/Music"));
            // Picks the voice by its clip, so other voices in the level do not disturb the check.
            Assert.Equal(VoiceState.Paused, Assert.Single(host.Audio.Voices, v => v.Clip == "Music/morning").State);
            Assert.Equal(0, prefs.GetInt("musicEnabled", 1));
        }
        using (var host = TestGame.Start(prefs: prefs))
        {
            var ui = OpenSettings(host);
            Assert.Equal("Music: Off", ui.Text("Settings/Window/Music"));
            // The level has loaded, but its track is held by the stored switch; the click below
            // lets it sound.
            Assert.Empty(host.Audio.Playing);

            ui.Click("Settings/Window/Music");
            Assert.Equal("Music/morning", Assert.Single(host.Audio.Playing).Clip);
        }
    }

    [Fact]
    public void SoundSwitch_SilencesEffects_ButNotTheMusic()
    {
        using var host = TestGame.Start();
        var ui = OpenSettings(host);

        ui.Click("Settings/Window/Sound");
        // Counted after the click, so effects heard up to then, on the way through the menu, are
        // left out.
        var heard = host.Audio.OneShots.Count;
        SoundManager.PlaySound("player_jump", 1f);

        Assert.Equal("Sound: Off", ui.Text("Settings/Window/Sound"));
        Assert.Equal(heard, host.Audio.OneShots.Count);
        Assert.Equal("Music/morning", Assert.Single(host.Audio.Playing).Clip);
    }
}
