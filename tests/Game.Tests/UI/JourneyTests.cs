using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Tools;

namespace Mumo.Game.Tests.UI;

/// <summary>A new player's whole way through the game, through the real screens.</summary>
public class JourneyTests
{
    /// <summary>Plays the level's winning script on the keyboard and runs until the result offers the way on.</summary>
    private static void Win(ScreenFixture f, string level)
    {
        var script = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + level + ".inputs")!);
        var won = false;
        GameSession.Shared.Events.OnLevelComplete += () => won = true;
        var time = 0f;
        for (var frame = 0; frame < 60 * 120 && !won; frame++)
        {
            script.Apply(f.Host.Keyboard, time);
            f.Host.RunFrame();
            time += Time.DeltaTime;
        }
        Assert.True(won, level + " was not won");
        f.Host.Keyboard.ReleaseAll();
        // Offline the upload fails: the box offers Retry and Skip, and the player skips.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 60 * 60));
        for (var press = 0; press < 4 && SelectedCaption(f) != "Skip"; press++)
        {
            f.Ui.Press(Key.Right);
        }
        Assert.Equal("Skip", SelectedCaption(f));
        f.Ui.Press(Key.Enter);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete/Single/Buttons/Next"), 60 * 60));
    }

    private static string? SelectedCaption(ScreenFixture f) =>
        f.Ui.Selected?.SceneObject.GetComponent<Sources.UI.MessageBoxButtonBehaviour>()?.label.Text;

    [Fact]
    public void KeyboardAlone_FromTheNameThroughEveryLevelAndBackToTheMenu()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        // Closes the box saying the server (offline here) can't be reached.
        Assert.True(f.Ui.IsShown("MessageBox"));
        f.Ui.Press(Key.Enter);
        f.Host.Runtime.Devices.TypedText.AddRange("Kim");
        f.Host.RunFrame();
        f.Ui.Press(Key.Enter);
        f.Ui.Press(Key.Enter);
        f.Ui.Press(Key.Enter);
        for (var i = 0; i < Levels.GetNumLevels(); i++)
        {
            var level = Levels.GetLevelName(i);
            Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == level && f.Ui.IsShown("StartLevelPopup"), 600), $"{level} did not open ({Scenes.ActiveName})");
            f.Ui.Press(Key.Enter);
            Win(f, level);
            // Next level; after the last, the first.
            f.Ui.Press(Key.Enter);
        }
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.GetLevelName(0) && f.Ui.IsShown("StartLevelPopup"), 600));
        f.Ui.Press(Key.Enter);
        f.Ui.Press(Key.Escape);
        f.Ui.Press(Key.Up);
        Assert.Equal("MainMenu", f.Ui.SelectedName);
        f.Ui.Press(Key.Enter);

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.StartScene && f.Ui.IsShown("StartMenu"), 600));
        Assert.All(Enumerable.Range(0, Levels.GetNumLevels()), i => Assert.True(Levels.HasStar(i), Levels.GetLevelName(i) + " has no star"));
    }
}
