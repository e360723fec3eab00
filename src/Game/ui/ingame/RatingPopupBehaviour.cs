using Mumo.Engine;
using Sources.Game;
using Sources.Platform;

namespace Sources.UI.InGame;

/// <summary>
/// Asks the player to rate the game in the store, through the level's message box. "Rate" and
/// "Never" silence it for good, "Later" until the game is started again; the box has no other way
/// to close, and the game stays paused while it is up.
/// </summary>
public sealed class RatingPopupBehaviour : Component
{
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Asks, unless the player already answered.</summary>
    public void QueryUserRating()
    {
        var settings = Settings.Shared;
        if (settings.UserRatingAllowed.Value == 0 || !settings.ShowUserRating)
        {
            return;
        }
        messageBox.Show("Do you like the game?", "If you like to play the game please rate it.",
        [
            new MessageBoxButton("Rate", () =>
            {
                Mumo.Engine.App.OpenUrl(IPlatform.Shared.GetGameStoreDownloadUrl());
                settings.UserRatingAllowed.Value = 0;
            }),
            new MessageBoxButton("Later", () => settings.ShowUserRating = false),
            new MessageBoxButton("Never", () => settings.UserRatingAllowed.Value = 0),
        ]);
    }
}
