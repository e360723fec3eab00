/*
 * Checks SoundManager and SoundListener through what reaches a headless host. Each test starts its
 * own host and makes calls, then reads one-shot effects from OneShots, tracks and loops from
 * Voices or Playing, the order of events from History, and messages from the log. The effects and
 * music switches live in a PrefsStore, and passing the same store to two hosts stands for closing
 * the game and starting it again. Voices that were stopped are checked for after a further frame.
 */
using Sources.Sound;

namespace Mumo.Game.Tests.Sound;

public class SoundManagerTests
{
    [Fact]
    public void EffectsSwitchedOff_PlayNothing_AndLoadNothing()
    {
        var prefs = new PrefsStore();
        // Written before the host starts, so the game comes up with its effects already off.
        prefs.SetInt("soundEnabled", 0);
        using var host = TestGame.Start(prefs: prefs);

        SoundManager.PlaySound("player_jump", 1f);
        SoundManager.PlaySound("no_such_effect", 1f);
        SoundListener.PlaySound("cannon_shoot", Vector3.Zero);

        Assert.Empty(host.Audio.OneShots);
        // The second name does not exist. With no complaint in the log, the switch must have been
        // checked before the effect was looked up.
        Assert.DoesNotContain(host.Log, l => l.Line.Contains("Can't find sound effect", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingEffect_IsLoggedWithItsPath_AndPlaysNothing()
    {
        using var host = TestGame.Start();

        SoundManager.PlaySound("no_such_effect", 1f);

        Assert.Empty(host.Audio.OneShots);
        Assert.Contains(host.Log, l => l.Line == "Can't find sound effect: Sounds/no_such_effect");
    }

    /// <summary>
    /// Full volume up to 10 units, then (20 - distance) / 10: 15 gives 0.5 and 19 gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(15f, 0.5f)]
    [InlineData(19f, 0.1f)]
    public void PositionalEffect_FadesFromTenToTwentyUnits(float distance, float volume)
    {
        using var host = TestGame.Start();
        // The listener stands away from the origin, so a distance measured from the origin would
        // give the wrong volume.
        SoundListener.Position = new Vector3(3, 1, 2);

        SoundListener.PlaySound("cannon_shoot", SoundListener.Position + new Vector3(0, 0, distance));

        var (clip, played) = Assert.Single(host.Audio.OneShots);
        Assert.Equal("cannon_shoot", clip);
        Assert.Equal(volume, played, 4);
    }

    /// <summary>
    /// The limit itself counts as out of range: at exactly 20 the effect is dropped, not played at
    /// volume 0.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void PositionalEffect_TwentyUnitsOrFarther_IsNotPlayed(float distance)
    {
        using var host = TestGame.Start();
        SoundListener.Position = Vector3.Zero;

        SoundListener.PlaySound("fireball_poof", new Vector3(distance, 0, 0));

        Assert.Empty(host.Audio.OneShots);
    }

    [Fact]
    public void TwoEffectsInOneFrame_BothSound()
    {
        using var host = TestGame.Start();

        SoundManager.PlaySound("diamond_taken", 1f);
        SoundManager.PlaySound("diamond_taken", 0.5f);
        SoundManager.PlaySound("key_taken", 1f);

        // Repeating a name in the same frame neither merges nor replaces the earlier sound, and
        // each call keeps its own volume.
        Assert.Equal([("diamond_taken", 1f), ("diamond_taken", 0.5f), ("key_taken", 1f)], host.Audio.OneShots);
    }

    [Fact]
    public void RandomEffect_IsOneOfItsFamily()
    {
        using var host = TestGame.Start();
        var seen = new HashSet<string>();

        // Both ends of 1 to 3 can be drawn. If the three are equally likely, the chance that 60
        // draws miss one is about 3 * (2/3)^60, less than one in a billion.
        for (var i = 0; i < 60; i++)
        {
            SoundManager.PlaySoundRandom("step", 1, 3);
        }

        foreach (var line in host.Log.Where(l => l.Line.StartsWith("play sound: ", StringComparison.Ordinal)))
        {
            seen.Add(line.Line["play sound: ".Length..]);
        }
        Assert.Equal(["step1", "step2", "step3"], seen.Order());
    }

    [Fact]
    public void SameTrackName_GivesTheSameTrack_OnOneSource()
    {
        using var host = TestGame.Start();
        var sound = SoundManager.Shared;

        var first = sound.PlayTrack("Music/menu", 0.4f);
        var second = sound.PlayTrack("Music/menu", 0.9f);

        Assert.Same(first, second);
        var voice = Assert.Single(host.Audio.Voices);
        // The volume is still 0.4: the second call returned the running track and ignored its own
        // 0.9.
        Assert.Equal(new AudioVoice("Music/menu", VoiceState.Playing, 0.4f, Loop: true), voice);
        Assert.True(sound.IsTrackPlaying("Music/menu"));
        Assert.False(sound.IsTrackPlaying("Music/noon"));
    }

    [Fact]
    public void Tracks_PauseAndResume_AndStopAll()
    {
        using var host = TestGame.Start();
        var sound = SoundManager.Shared;
        sound.PlayTrack("Music/noon", 0.5f);

        sound.PauseTrack();
        Assert.Equal(VoiceState.Paused, Assert.Single(host.Audio.Voices).State);
        sound.ResumeTrack();
        Assert.Equal(VoiceState.Playing, Assert.Single(host.Audio.Voices).State);
        sound.StopAllTracks();
        // A stopped voice is looked for after one more frame, not straight after the call.
        host.RunFrame();

        Assert.Empty(host.Audio.Voices);
        Assert.False(sound.IsTrackPlaying("Music/noon"));
        Assert.Equal(
            [AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop],
            host.Audio.History.Select(e => e.Kind));
    }

    [Fact]
    public void MusicSwitch_IsStored_AndHoldsTracks_EvenAcrossARestart()
    {
        var prefs = new PrefsStore();
        // The first host is closed before the second one starts, so the setting can come back
        // through prefs and not through a live manager.
        using (var host = TestGame.Start(prefs: prefs))
        {
            var sound = SoundManager.Shared;
            sound.PlayTrack("Music/menu", 0.5f);
            sound.MusicEnabled = false;

            Assert.Equal(VoiceState.Paused, Assert.Single(host.Audio.Voices).State);
            // The default passed here is 1, so a 0 must really have been stored.
            Assert.Equal(0, prefs.GetInt("musicEnabled", 1));
        }
        using (var host = TestGame.Start(prefs: prefs))
        {
            var sound = SoundManager.Shared;
            sound.PlayTrack("Music/menu", 0.5f);
            Assert.False(sound.MusicEnabled);
            // PlayTrack was called while music is off, so the track is held and not lost:
            // switching music on below makes it sound without a second call.
            Assert.Empty(host.Audio.Playing);

            sound.MusicEnabled = true;
            Assert.Equal("Music/menu", Assert.Single(host.Audio.Playing).Clip);
        }
    }

    [Fact]
    public void Loops_FollowTheEffectsSwitch_AndStopOnce()
    {
        using var host = TestGame.Start();
        var sound = SoundManager.Shared;
        var fire = SoundManager.PlayLoop("player_burn");
        var wind = SoundManager.PlayLoop("platform_step");

        sound.SoundsEnabled = false;
        Assert.All(host.Audio.Voices, v => Assert.Equal(VoiceState.Paused, v.State));
        sound.SoundsEnabled = true;
        SoundManager.StopLoop(fire);
        // Stopping the same loop twice must be harmless; the history check below allows one Stop
        // event for it.
        SoundManager.StopLoop(fire);
        host.RunFrame();

        var left = Assert.Single(host.Audio.Voices);
        Assert.Equal(new AudioVoice("platform_step", VoiceState.Playing, 1f, Loop: true), left);
        Assert.Single(host.Audio.History, e => e is { Kind: AudioEventKind.Stop, Clip: "player_burn" });
        // Stops the loops still running without needing their handles, and the handle kept in wind
        // then reports that it is not playing.
        sound.StopLoopSounds();
        host.RunFrame();
        Assert.Empty(host.Audio.Voices);
        Assert.False(wind.IsPlaying);
    }

    [Fact]
    public void ListenerAddedWhileMusicIsOff_HearsMusicFalse_ThenSound()
    {
        using var host = TestGame.Start();
        var sound = SoundManager.Shared;
        sound.MusicEnabled = false;
        var listener = new RecordingListener();

        // A new listener is told both current states at once, music first: off, then effects on.
        // The third entry comes from the switch on the next line.
        sound.AddListener(listener);
        sound.SoundsEnabled = false;
        sound.RemoveListener(listener);
        // Changed after the listener was removed, so it must add nothing to the list.
        sound.MusicEnabled = true;

        Assert.Equal(["music False", "sound True", "sound False"], listener.Heard);
    }

    [Fact]
    public void EveryEffectTheGamePlays_HasASound()
    {
        using var host = TestGame.Start();
        // This list is kept by hand: an effect the game starts to play is covered here once its
        // name is added.
        string[] played =
        [
            "player_step", "player_jump", "player_grounded", "player_crashed", "player_burn", "player_appear",
            "player_catch_chain", "check_point", "diamond_taken", "key_taken", "key_chest_grab", "door_unlocked",
            "chest_open", "cannon_shoot", "fireball_poof", "platform_step", "level_start", "button_click",
            "goal_check", "goal_uncheck",
        ];

        Assert.All(played, name => Assert.NotNull(Resources.LoadAudio("Sounds/" + name)));
    }

    private sealed class RecordingListener : ISoundStateListener
    {
        /// <summary>
        /// Both callbacks write to one list, so the order between music and sound messages can be
        /// checked too.
        /// </summary>
        public List<string> Heard { get; } = [];

        public void OnSoundStateChanged(bool enabled) => Heard.Add("sound " + enabled);

        public void OnMusicStateChanged(bool enabled) => Heard.Add("music " + enabled);
    }
}
