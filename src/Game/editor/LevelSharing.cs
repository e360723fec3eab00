using Sources.Common.Async;
using Sources.Game.Levels;

namespace Sources.Editor;

/// <summary>Shares an edited level the maker has won, with the maker's run as its first ghost.</summary>
public static class LevelSharing
{
    /// <summary>Sends the saved level and the maker's run to the game server's players' levels; the status line says how it went.</summary>
    public static void Share(LevelEditor editor)
    {
        if (!File.Exists(editor.Files.MakerRunPath))
        {
            editor.Say("Win the level from the spawn first: your run is its first ghost");
            return;
        }
        if (editor.Unsaved)
        {
            editor.Say("Save the level to share it: the saved file is what goes up");
            return;
        }
        editor.Say("Sharing " + editor.Files.Name + "…");
        AsyncUtils.WaitTask(PlayersLevelSharing.Share(editor.Files.LevelPath), answer =>
        {
            if (answer.Shared is { } shared)
            {
                Mumo.Engine.App.Clipboard = shared.Link;
                editor.Say($"Shared as {shared.Code}: its link is copied ({shared.Link})");
            }
            else
            {
                editor.Say("Not shared: " + answer.Problem);
            }
        });
    }
}
