/*
 * Opens the start scene and checks its moving backdrop: which objects are there, how the ghost
 * runs, and where the camera orbits. The tests advance frames by hand and sample transforms, then
 * use the logo to check the link it opens.
 */
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

public class TitleSceneTests
{
    [Fact]
    public void Title_ShowsTheHeroInItsWorld_AndItsGhostRunsPastNowAndThen()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        var objects = f.Host.Runtime.Objects.Where(o => o.ActiveInHierarchy && !o.IsDestroyed).Select(o => o.Name).ToHashSet();
        // Only these names are required; other active objects may be present.
        Assert.Superset(new HashSet<string> { "TitleHero", "TitleGhost", "Chest", "Chain", "Key", "Diamond", "Tree" }, objects);

        var ghost = f.Host.Runtime.Objects.Single(o => o.Name == "TitleGhost").Transform;
        var seen = new List<float>();
        var hidden = 0;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            f.Host.RunFrame();
            // A zero scale is how the ghost is hidden. Its position is recorded only while
            // visible, so where it rests cannot satisfy the range check.
            if (ghost.LocalScale == Vector3.Zero)
            {
                hidden++;
            }
            else
            {
                seen.Add(ghost.Position.X);
            }
        }
        // It crosses the island both ways and rests out of sight between the runs.
        Assert.True(seen.Min() < -10f && seen.Max() > 10f);
        Assert.True(hidden > 60, $"hidden {hidden} frames");
    }

    [Fact]
    public void Camera_KeepsItsOrbit_AndTheLogoStillOpensTheStudiosPage()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        var camera = Mumo.Engine.Camera.Main!.Transform;
        f.Host.RunFrame();
        // Horizontal distance from the world's origin; height is left out because it is checked
        // separately as a constant.
        var d = new Vector2(camera.Position.X, camera.Position.Z).Length();

        Assert.Equal(StartSceneCameraBehaviour.Height, camera.Position.Y, 0.001f);
        Assert.InRange(d, StartSceneCameraBehaviour.Distance - StartSceneCameraBehaviour.DistAmp, StartSceneCameraBehaviour.Distance + StartSceneCameraBehaviour.DistAmp);
        f.CloseMessages();
        f.Ui.Click("StartMenu/Logo");
        Assert.Equal(CreditsMenuBehaviour.TikTok, Assert.Single(((HeadlessAppHost)f.Host.Runtime.AppHost).OpenedUrls));
    }
}
