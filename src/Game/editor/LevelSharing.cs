namespace Sources.Editor;

/// <summary>Shares an edited level the maker has won, with the maker's run as its first ghost.</summary>
public static class LevelSharing
{
    /// <summary>Sends the level and the maker's run to the players' levels of the game server.</summary>
    public static void Share(LevelEditor editor)
    {
        if (!File.Exists(editor.Files.MakerRunPath))
        {
            editor.Say("Win the level from the spawn first: your run is its first ghost");
            return;
        }
        editor.Say("Sharing levels is not in this version of the game yet");
    }
}
