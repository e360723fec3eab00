/*
 * Checks the synthesised music from recipe to playback. The first tests render the tracks through
 * SoundBank or read their score from MusicSynth, and look at level, loop seam, length and
 * repetition. Others feed MusicSynth broken recipes and expect a FormatException that names the
 * mistake. The rest run a headless host, load scenes or call SceneMusic, and read the host's audio
 * voices and history to see which track plays, and whether it goes on, pauses or is made anew.
 */
using Sources.Content;
using Sources.Game.Levels;
using Sources.Server;
using Sources.Sound;

namespace Mumo.Game.Tests.Sound;

public class MusicTests
{
    public static TheoryData<string> Tracks() => [.. MusicRecipes.All.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_LoopsWithoutASeam_AndNeverClips(string name)
    {
        var recipe = MusicRecipes.All.Single(r => r.Name == name);
        var samples = SoundBank.Find(name)!.Samples;

        Assert.Equal(MusicSynth.LoopLength(recipe), samples.Length);
        Assert.InRange(samples.Max(MathF.Abs), 0.5f, 0.75f);
        // Going round from the last sample to the first is no bigger a step than the music takes anyway.
        var steps = Enumerable.Range(1, samples.Length - 1).Select(i => MathF.Abs(samples[i] - samples[i - 1])).Order().ToArray();
        // The steps are sorted, so the middle one is the median; the jump from the last sample to
        // the first may be at most twice that.
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= steps[steps.Length / 2] * 2, "the loop's seam jumps");
        // Started from silence, the track starts without a tick.
        Assert.InRange(samples[0], -0.01f, 0.01f);
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.InRange(rms, 0.08f, 0.3f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_RunsAMinuteAndAHalf_BeforeItComesRound_WithABreak(string name)
    {
        var recipe = MusicRecipes.All.Single(r => r.Name == name);
        // Turns each bar into one text of its notes, with instrument, step within the bar, length
        // and pitch. The notes are sorted, so two bars with the same notes compare equal whatever
        // their order in the score.
        var bars = MusicSynth.Score(recipe)
            .GroupBy(s => s.Step / MusicSynth.StepsPerBar)
            .OrderBy(g => g.Key)
            .Select(g => string.Join(" ", g.Select(s => $"{s.Instrument}:{s.Step % MusicSynth.StepsPerBar}:{s.Steps}:{s.Midi}").Order(StringComparer.Ordinal)))
            .ToArray();

        Assert.InRange(MusicSynth.LoopLength(recipe) / (float)MusicSynth.Rate, 90f, 120f);
        // The shortest shift that maps the bars onto themselves is the whole loop: nothing repeats sooner.
        var period = Enumerable.Range(1, bars.Length).First(p => Enumerable.Range(0, bars.Length).All(i => bars[i] == bars[(i + p) % bars.Length]));
        // A shift by the full number of bars fits in any case, so First finds a match. Bars A B A
        // B would already fit at 2 and fail here, where 4 is expected.
        Assert.Equal(bars.Length, period);
        // A break: bars with neither the tune nor the beat.
        Assert.Contains(bars, b => !b.Contains("Bell", StringComparison.Ordinal) && !b.Contains("Flute", StringComparison.Ordinal) && !b.Contains("Kick", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryTimeOfDay_HasATrackOfItsOwn()
    {
        // The menu's track is counted in with those of the moods, so it may not double as a
        // level's track either.
        var tracks = Enum.GetValues<Mood>().Select(m => MusicRecipes.For(m).Name).Append(MusicRecipes.Menu.Name).ToArray();

        Assert.Equal(tracks.Length, tracks.Distinct().Count());
        Assert.All(tracks, t => Assert.NotNull(SoundBank.Find(t)));
    }

    [Theory]
    [InlineData("Level000", "Music/morning")]
    [InlineData("Level003", "Music/noon")]
    [InlineData("Level006", "Music/sunset")]
    [InlineData("Level009", "Music/night")]
    public void ALevel_PlaysTheTrackOfItsTimeOfDay(string level, string track)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;

        Scenes.Load(level);
        host.RunFrame();

        Assert.Equal(track, Assert.Single(host.Audio.Voices).Clip);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitones above C: F#5 is 72 + 6 = 78, and Bb3 is
    /// 48 + 10 = 58.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("B2", 47)]
    public void NoteNames_AreEqualTemperamentNumbers(string note, int midi) => Assert.Equal(midi, MusicSynth.NoteNumber(note));

    [Fact]
    public void BrokenRecipe_SaysWhatIsWrong()
    {
        // The with expressions make changed copies, so the shared Menu recipe stays whole for the
        // other tests.
        var recipe = MusicRecipes.Menu with { Sections = [MusicRecipes.Menu.Sections[0] with { Chords = "C Hm" }] };

        var error = Assert.Throws<FormatException>(() => MusicSynth.Render(recipe));
        Assert.Contains("'Hm'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMelody_ThatDoesNotFillItsBars_SaysSo()
    {
        // Two chords ask for two bars of 8 steps, 16 in all. The melody has 8 steps before the bar
        // line and one after it, which makes the 9 in the message; the bar line itself does not
        // count.
        var recipe = MusicRecipes.Menu with { Sections = [MusicRecipes.Menu.Sections[0] with { Chords = "C G", Melody = "C5 - - - E5 - - - | G5" }] };

        var error = Assert.Throws<FormatException>(() => MusicSynth.Render(recipe));
        Assert.Contains("9 steps, not 16", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void StartScene_PlaysTheMenuTrack_AndALevelItsOwnTrack_WhichARestartKeeps()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Load("LoadingScene");
        host.RunFrame();
        // The loading scene starts no music of its own, which matters below, where it must leave
        // the playing track alone.
        Assert.Empty(host.Audio.Voices);

        Scenes.Load("StartScene");
        host.RunFrame();
        Assert.Equal(new AudioVoice("Music/menu", VoiceState.Playing, SceneMusic.Volume, Loop: true), Assert.Single(host.Audio.Voices));

        Levels.StartLevel(0, null);
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60));
        // The level is reached by way of the loading scene, and the menu track keeps playing until
        // the level itself is active.
        Assert.Equal("Music/menu", Assert.Single(host.Audio.Voices).Clip);
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
        Assert.Equal("Music/morning", Assert.Single(host.Audio.Voices).Clip);
        Levels.Restart();
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60));
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));

        Assert.Equal("Music/morning", Assert.Single(host.Audio.Voices).Clip);
        // The voice alone would look the same if the track had been stopped and started again. A
        // single Play event in the history shows that it ran through the restart.
        Assert.Single(host.Audio.History, e => e is { Kind: AudioEventKind.Play, Clip: "Music/morning" });
    }

    [Fact]
    public void ATrackThatStops_LetsGoOfItsSamples_AndIsMadeAgainToPlayAgain()
    {
        using var host = TestGame.Start();
        SceneMusic.Play("Music/menu");
        var played = Resources.LoadAudio("Music/menu")!;
        Assert.NotEmpty(played.Samples);

        SceneMusic.Play("Music/night");
        // Once another track has taken over, loading the menu track gives a new clip whose samples
        // are not made yet.
        var renewed = Resources.LoadAudio("Music/menu")!;
        Assert.NotSame(played, renewed);
        Assert.False(renewed.IsMade);
        SceneMusic.Play("Music/menu");

        Assert.Equal("Music/menu", Assert.Single(host.Audio.Voices).Clip);
        // Asking for a track that is already playing returns that track, which gives the test a
        // way to see the clip behind it.
        Assert.Same(renewed, SoundManager.Shared.PlayTrack("Music/menu", SceneMusic.Volume).Source.Clip);
        Assert.Equal(played.Samples.Length, renewed.Samples.Length);
    }

    [Fact]
    public void OnAPhone_MusicHoldsWhileTheGameIsInTheBackground()
    {
        // The platform is set before the game starts; VolumeTests covers the desktop, where the
        // music bus is turned down instead.
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        ServerSettings.Shared.BaseUrl = null;
        SceneMusic.Play("Music/menu");

        host.Runtime.ChangeFocus(false);
        // The voice's state is read after a frame has run, here and after the focus returns.
        host.RunFrame();
        Assert.Equal(VoiceState.Paused, Assert.Single(host.Audio.Voices).State);
        host.Runtime.ChangeFocus(true);
        host.RunFrame();
        Assert.Equal(VoiceState.Playing, Assert.Single(host.Audio.Voices).State);
    }
}
