using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;

namespace Mumo.Game.Tests.UI;

public class StartSceneStandInTests
{
    [Fact]
    public void LaunchArguments_StartTheirLevel_OnceAndNamedThePlayer()
    {
        using var host = TestGame.Start(new HeadlessAppHost { CommandLine = ["mumo", "-level", "SampleScene", "-playerName", "Ann"] });
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Load("StartScene");

        Assert.True(host.RunUntil(() => Scenes.ActiveName == "SampleScene", 600));
        Assert.Equal("Ann", Settings.Shared.PlayerName.Value);

        Scenes.Load("StartScene");
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }

    [Fact]
    public void UnknownLevelInALink_IsSaid_AndEnterPlaysThePlayersLevel()
    {
        using var host = TestGame.Start(new HeadlessAppHost { AbsoluteUrl = "http://h/mumo/webgl/?level=Level099&replay=3" });
        ServerSettings.Shared.BaseUrl = null;
        Levels.UnlockLevel(1);
        Scenes.Load("StartScene");
        host.RunFrames(10);

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.Contains(host.Runtime.Objects, o => o.GetComponent<UiText>()?.Text.Contains("Level099") == true);
        host.Keyboard.Set(Key.Enter, true);

        Assert.True(host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60));
        Assert.True(host.RunUntil(() => host.Log.Any(l => l.Line == "Starting level: Level001"), 60));
    }
}
