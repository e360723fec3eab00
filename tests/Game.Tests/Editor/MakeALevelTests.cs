/*
 * Starts the game under the editor profile with a temporary data folder, clicks the start menu's
 * entry, and checks that a new level file appears in that folder, open in the editor.
 */
using Sources.Editor;
using Sources.Tools;

namespace Mumo.Game.Tests.Editor;

public sealed class MakeALevelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-maker-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EditorProfilesStartMenu_MakesALevel_InTheDataFolder()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Editor, DataFolder = _folder });
        var runner = new LevelRunner(host);
        runner.OpenStartScene();
        runner.DismissMessages();

        runner.Ui.Click("StartMenu/Make a level");

        // The editor is not expected at once: frames run until its scene is active and the top bar
        // is shown, and LevelEditor.Current is read after that.
        Assert.True(runner.Ui.RunUntil(() => Scenes.ActiveName == EditorScene.Name && runner.Ui.IsShown("EditorUI/Canvas/TopBar"), 600));
        var made = Path.Combine(_folder, EditorScene.MakersFolder, "MyLevel.level");
        Assert.Equal(made, LevelEditor.Current!.Files.LevelPath);
        Assert.Equal(LevelEditor.NewLevelText, File.ReadAllText(made));
        Assert.Equal("Make a level: MyLevel.level", runner.Ui.Text("TopBar/Title"));
    }
}
