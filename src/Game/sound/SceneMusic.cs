using Mumo.Engine;
using Sources.Content;
using Sources.Platform;

namespace Sources.Sound;

/// <summary>
/// Music follows the scene: the start scene plays the menu track, every level the track of its
/// time of day, and the loading scene keeps whatever plays, so a restart or the next level of the
/// same time of day goes on without a break. On a phone the music holds while the game is in the background (the share sheet, the
/// home screen).
/// </summary>
public static class SceneMusic
{
    /// <summary>Volume of the music, under the effects.</summary>
    public const float Volume = 0.45f;

    /// <summary>The track of a scene played at <paramref name="mood"/>, or none for a scene that keeps the music playing.</summary>
    public static string? TrackFor(string sceneName, Mood mood) => sceneName switch
    {
        "StartScene" => MusicRecipes.Menu.Name,
        "LoadingScene" => null,
        _ => MusicRecipes.For(mood).Name,
    };

    /// <summary>Makes the music follow every scene load of the current game.</summary>
    public static void Install()
    {
        Scenes.Loaded += OnSceneLoaded;
        Mumo.Engine.App.FocusChanged += OnFocusChanged;
    }

    /// <summary>Switches to <paramref name="track"/> unless it already plays; the track it stops lets go of its samples.</summary>
    public static void Play(string track)
    {
        var sound = SoundManager.Shared;
        if (sound.IsTrackPlaying(track))
        {
            return;
        }
        var stopped = MusicRecipes.All.Where(r => sound.IsTrackPlaying(r.Name)).ToArray();
        sound.StopAllTracks();
        foreach (var recipe in stopped)
        {
            SoundBank.RenewTrack(recipe.Name);
        }
        sound.PlayTrack(track, Volume);
    }

    private static void OnSceneLoaded(string sceneName)
    {
        // A level's time of day is set by its sun; a scene without one is played at noon, as it is lit.
        var mood = Runtime.Current.Objects.Select(o => o.GetComponent<SkyMood>()).FirstOrDefault(s => s is not null)?.Mood ?? Mood.Noon;
        if (TrackFor(sceneName, mood) is { } track)
        {
            Play(track);
        }
    }

    private static void OnFocusChanged(bool focused)
    {
        if (!IPlatform.Shared.IsMobile())
        {
            return;
        }
        if (focused)
        {
            SoundManager.Shared.ResumeTrack();
        }
        else
        {
            SoundManager.Shared.PauseTrack();
        }
    }
}
