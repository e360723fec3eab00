using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;

namespace Mumo.Game.Tests.UI;

/// <summary>A headless game with its interface driver, offline, with a stored player name unless told otherwise.</summary>
internal sealed class ScreenFixture : IDisposable
{
    public ScreenFixture(HeadlessAppHost? app = null, string? playerName = "Ann", PrefsStore? prefs = null)
    {
        Host = TestGame.Start(app, prefs);
        ServerSettings.Shared.BaseUrl = null;
        if (playerName is not null)
        {
            Settings.Shared.PlayerName.Value = playerName;
        }
        Ui = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }

    public UiDriver Ui { get; }

    /// <summary>Opens the start scene and runs until <paramref name="shown"/> is on screen.</summary>
    public void OpenStartScene(string shown = "StartMenu")
    {
        Scenes.Load("StartScene");
        Assert.True(Host.RunUntil(() => Scenes.ActiveName == "StartScene" && Ui.IsShown(shown), 600), shown + " did not show");
    }

    /// <summary>Closes the message boxes that are up.</summary>
    public void CloseMessages()
    {
        while (Ui.IsShown("MessageBox"))
        {
            Ui.Click("MessageBox/Button");
        }
    }

    /// <summary>Presses the message box's button <paramref name="caption"/> with the keyboard, as a player picks one of several.</summary>
    public void PressMessageButton(string caption)
    {
        Assert.True(Host.RunUntil(() => Ui.IsShown("MessageBox"), 600), "no message box");
        var box = Ui.Get("MessageBox").GetComponent<Sources.UI.MessageBoxBehaviour>()!;
        var button = box.Buttons.Single(b => b.GetComponent<Sources.UI.MessageBoxButtonBehaviour>()!.label.Text == caption);
        Host.RunFrame();
        Ui.Ui.Select(button.GetComponent<UiSelectable>());
        Ui.Press(Key.Enter);
    }

    /// <summary>Starts a level as a link would and runs until its popup shows.</summary>
    public void OpenLevel(string level = "Level000")
    {
        Levels.StartLevelScene(level, null);
        Assert.True(Host.RunUntil(() => Scenes.ActiveName == level && Ui.IsShown("StartLevelPopup"), 600));
    }

    /// <summary>Opens a level and closes its popup, so play runs.</summary>
    public void PlayLevel(string level = "Level000")
    {
        OpenLevel(level);
        Ui.Click("StartLevelPopup/Window/Play");
    }

    /// <summary>
    /// Every selectable that the arrows reach from the selection, trying each direction from each
    /// element reached (the selection is put back before each try).
    /// </summary>
    public HashSet<string> ReachedByArrows()
    {
        // A panel opened outside the interface's own step gets its selection on the next frame.
        Host.RunFrame();
        var start = Ui.Selected ?? throw new InvalidOperationException("Nothing is selected in " + Ui.Ui.TopLayer?.SceneObject.Name);
        var reached = new HashSet<UiSelectable> { start };
        var queue = new Queue<UiSelectable>([start]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                Ui.Ui.Select(from);
                Ui.Press(key);
                if (Ui.Selected is { } to && reached.Add(to))
                {
                    queue.Enqueue(to);
                }
            }
        }
        return [.. reached.Select(Path)];
    }

    /// <summary>The arrows alone reach every button the panel on top offers.</summary>
    public void AssertArrowsReachEveryButton(int atLeast)
    {
        var all = Ui.Ui.NavigableNow().Select(Path).ToHashSet();
        Assert.True(all.Count >= atLeast, $"only {all.Count} buttons: {string.Join(", ", all)}");
        Assert.Equal(all.Order(), ReachedByArrows().Order());
    }

    public void Dispose() => Host.Dispose();

    private static string Path(Component c) => c.Transform.Parent is { } p ? p.SceneObject.Name + "/" + c.SceneObject.Name : c.SceneObject.Name;
}
