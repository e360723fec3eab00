using Mumo.Engine;
using Sources.Platform;

namespace Sources.Sound;

/// <summary>
/// Music follows the scene: the start scene plays the menu track, every level the level track,
/// and the loading scene keeps whatever plays, so a restart or the next level goes on without a
/// break. On a phone the music holds while the game is in the background (the share sheet, the
/// home screen).
/// </summary>
public static class SceneMusic
{
    /// <summary>Volume of the music, under the effects.</summary>
    public const float Volume = 0.45f;

    /// <summary>The track of a scene, or none for a scene that keeps the music playing.</summary>
    public static string? TrackFor(string sceneName) => sceneName switch
    {
        "StartScene" => MusicRecipes.Menu.Name,
        "LoadingScene" => null,
        _ => MusicRecipes.Level.Name,
    };

    /// <summary>Makes the music follow every scene load of the current game.</summary>
    public static void Install()
    {
        Scenes.Loaded += OnSceneLoaded;
        Mumo.Engine.App.FocusChanged += OnFocusChanged;
    }

    /// <summary>Switches to <paramref name="track"/> unless it already plays.</summary>
    public static void Play(string track)
    {
        var sound = SoundManager.Shared;
        if (sound.IsTrackPlaying(track))
        {
            return;
        }
        sound.StopAllTracks();
        sound.PlayTrack(track, Volume);
    }

    private static void OnSceneLoaded(string sceneName)
    {
        if (TrackFor(sceneName) is { } track)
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
