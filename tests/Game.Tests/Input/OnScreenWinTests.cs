using Sources.Content;
using Sources.Tools;

namespace Mumo.Game.Tests.Input;

/// <summary>Phone levels won through the on-screen buttons: with fingers, and with nothing but the mouse.</summary>
public class OnScreenWinTests
{
    /// <summary>Seconds a tap on jump holds the button.</summary>
    private const float TapTime = 0.05f;

    [Theory]
    [InlineData("Level000")]
    // From here on the game asks for a rating as the start popup closes; the player answers "Later".
    [InlineData("Level006")]
    public void InThePhoneProfile_AnInputScript_PressesTheOnScreenButtons_AndWinsWithTheStar(string level)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Sources.Server.ServerSettings.Shared.BaseUrl = null;
        var script = Resources.LoadText(GameContent.LevelFolder + level + ".inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script) };

        Assert.True(runner.Start(level));
        runner.Run(60 * 60);

        Assert.False(host.Keyboard.IsPressed(Key.Right));
        Assert.Equal((true, true), (runner.Report().Completed, runner.Report().Star));
    }

    [Fact]
    public void Level000_IsWonWithItsStar_ByTheMouseAlone()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Sources.Server.ServerSettings.Shared.BaseUrl = null;
        var runner = new LevelRunner(host);
        Assert.True(runner.Start("Level000"));
        var ui = new UiDriver(host);
        var right = ui.CenterOf("ScreenButtons/Right");
        var jump = ui.CenterOf("ScreenButtons/Jump");
        // One pointer: hold right, and let go of it for a quick tap on jump wherever the level's
        // script jumps; each tap stands the hero still for its moment, so the next comes that much later.
        var jumps = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!).Events
            .Where(e => e.Key == Key.Space && e.Down).Select((e, i) => e.Time + (i * TapTime));
        var clicks = new List<(float Time, Vector2 At, PointerPhase Phase)> { (0f, right, PointerPhase.Down) };
        foreach (var gap in jumps)
        {
            clicks.Add((gap, right, PointerPhase.Up));
            clicks.Add((gap, jump, PointerPhase.Down));
            clicks.Add((gap + TapTime, jump, PointerPhase.Up));
            clicks.Add((gap + TapTime, right, PointerPhase.Down));
        }

        var time = 0f;
        var next = 0;
        for (var frame = 0; frame < 60 * 60 && !runner.Completed; frame++)
        {
            for (; next < clicks.Count && clicks[next].Time <= time; next++)
            {
                host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, clicks[next].Phase, UiCanvas.CanvasToScreen(clicks[next].At)));
            }
            runner.Run(1);
            time += Time.DeltaTime;
        }

        var report = runner.Report();
        Assert.True(report.Completed, report.ToJson());
        Assert.Equal((0, report.TotalDiamonds, true), (report.Deaths, report.Diamonds, report.Star));
    }
}
