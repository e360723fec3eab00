/*
 * Checks how a player's skin is browsed, stored and worn, from the popup's carousel to the hero,
 * its dead body and the replay ghost. Most tests go through ScreenFixture, which plays a level and
 * opens the popup from the pause menu, so the game is paused while they browse. Browsing changes
 * only the popup; the stored setting follows when a skin is used. The later tests set the skin
 * name on the component, the session's replay or the settings directly and look at the objects or
 * the replay that result.
 */
using Sources.Cameras;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.PlayMode;
using Sources.Replay.Data;
using Sources.UI.Skins;

namespace Mumo.Game.Tests.UI;

public class SkinsTests
{
    private static SkinsPopupBehaviour OpenSkins(ScreenFixture f)
    {
        f.PlayLevel();
        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Skins");
        Assert.True(f.Ui.IsShown("SkinsPopup"));
        return f.Ui.Get("SkinsPopup").GetComponent<SkinsPopupBehaviour>()!;
    }

    private static string[] SlotSkins(SkinsPopupBehaviour popup) => [.. popup.Slots.Select(s => s.skin.SkinName)];

    /// <summary>
    /// Waits until the camera follows a living hero. The condition assigns the local on each try,
    /// so the object returned is the one that passed; a missing camera or another kind of target
    /// gives null and the wait goes on.
    /// </summary>
    private static MumoBehaviour Hero(ScreenFixture f)
    {
        MumoBehaviour? hero = null;
        Assert.True(f.Host.RunUntil(() => (hero = CameraBehaviour.Shared?.Target as MumoBehaviour) is { IsDead: false }, 600));
        return hero!;
    }

    /// <summary>
    /// The rows fit the ring mumo, Tourist, Ghost, Biker, Bandit. Slot 0 is the skin in front, slot
    /// 1 the next and slot 3 the one before. Slot 2 depends on the direction: two back after Right,
    /// two on after Left. From mumo, Right puts Tourist in front and Bandit in slot 2; from Ghost,
    /// Left also puts Tourist in front, but Biker in slot 2.
    /// </summary>
    [Theory]
    [InlineData("mumo", "Right", new[] { "Tourist", "Ghost", "Bandit", "mumo" }, "Tourist")]
    [InlineData("Bandit", "Right", new[] { "mumo", "Tourist", "Biker", "Bandit" }, "The Mumo")]
    [InlineData("mumo", "Left", new[] { "Bandit", "mumo", "Tourist", "Biker" }, "Bandit")]
    [InlineData("Ghost", "Left", new[] { "Tourist", "Ghost", "Biker", "mumo" }, "Tourist")]
    public void Step_FillsTheSlotsFromTheSkinInFront_AndNamesIt(string stored, string arrow, string[] slots, string label)
    {
        using var f = new ScreenFixture();
        // Must be set before the popup opens, which starts from the stored skin.
        Settings.Shared.PlayerSkin.Value = stored;
        var popup = OpenSkins(f);

        f.Ui.Click("SkinsPopup/Window/" + arrow);

        Assert.Equal(slots, SlotSkins(popup));
        Assert.Equal(label, f.Ui.Text("SkinsPopup/Window/SkinName"));
    }

    [Fact]
    public void Carousel_JumpsBackAndEasesToTheFront_InRealTime_WhileTheGameIsPaused()
    {
        using var f = new ScreenFixture();
        var popup = OpenSkins(f);
        f.Host.RunFrames(2);

        f.Ui.Press(Key.Right);
        var container = popup.skinsContainer.Transform;
        // The slots are refilled at once and the container is turned back by up to a quarter turn,
        // so easing to zero looks like a step.
        Assert.InRange(Signed(container.LocalEulerAngles.Y), -90f, -20f);
        f.Host.RunSeconds(2f);

        // Scaled time stands still here, so the easing above can only have finished on real time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.InRange(Signed(container.LocalEulerAngles.Y), -1f, 1f);
        Assert.Equal("Tourist", SlotSkins(popup)[0]);
    }

    [Fact]
    public void CloseWithoutUse_KeepsTheSkin_UseStoresItAndTheHeroWearsItAtOnce()
    {
        using var f = new ScreenFixture();
        OpenSkins(f);
        f.Ui.Click("SkinsPopup/Window/Right");
        f.Ui.Click("SkinsPopup/Window/Close");
        // Passes both when nothing was stored and when "mumo" was.
        Assert.Equal("mumo", Prefs.GetString("PlayerSkin", "mumo"));
        Assert.False(f.Ui.IsShown("SkinsPopup"));

        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Skins");
        Assert.Equal("The Mumo", f.Ui.Text("SkinsPopup/Window/SkinName"));
        // Reopening starts again from the stored skin, so two steps left from mumo pass Bandit and
        // stop at Biker, which Enter then uses.
        f.Ui.Press(Key.Left);
        f.Ui.Press(Key.Left);
        f.Ui.Press(Key.Enter);

        Assert.Equal("Biker", Prefs.GetString("PlayerSkin", ""));
        // Using a skin also ends the pause, which Hero needs as it runs the game on.
        Assert.False(Settings.Shared.Paused.IsLocked);
        var hero = Hero(f);
        Assert.Equal("Biker", hero.GetComponent<SkinnableBehaviour>()!.SkinName);
        Hero(f).SendMessage("OnTouchSpikes");
        f.Host.RunFrame();
        // The body is an object of its own, so the skin has to be handed over to it. Single also
        // fails if the death leaves two bodies.
        var body = f.Host.Runtime.Objects.Single(o => o.GetComponent<MumoDeadBodyBehaviour>() is not null && !o.IsDestroyed);
        Assert.Equal("Biker", body.GetComponent<SkinnableBehaviour>()!.SkinName);
    }

    [Fact]
    public void MissingPart_WarnsAndKeepsTheOldObject_TheOtherPartsChange_AndAnEmptyNameChangesNothing()
    {
        using var f = new ScreenFixture();
        // Only the shell of the skin "Half" exists, so its other parts cannot be loaded.
        Resources.RegisterTemplate(new Template("Skins/Half/HalfShell", _ => HeroModel.Shell(Color.Black)));
        f.PlayLevel();
        var skin = Hero(f).GetComponent<SkinnableBehaviour>()!;
        f.Host.RunFrame();
        // Takes the one live object in each slot. Destroyed children are left out, and Single
        // throws if a slot is empty or holds two live parts.
        SceneObject[] Worn() => [.. new[] { "Shell", "LeftFoot", "RightFoot", "Accessory" }.Select(n => Slot(skin.Transform, n).Children.Single(c => !c.SceneObject.IsDestroyed).SceneObject)];
        var before = Worn();

        skin.SkinName = "";
        f.Host.RunFrame();
        Assert.Equal(before, Worn());

        skin.SkinName = "Half";
        f.Host.RunFrame();
        var after = Worn();
        Assert.NotEqual(before[0], after[0]);
        // Index 0 is the shell; the feet and the accessory must still be the objects worn before.
        Assert.Equal(before[1..], after[1..]);
        Assert.Contains(f.Host.Log, l => l.Line.Contains("Couldn't load skin part: Skins/Half/HalfFoot", StringComparison.Ordinal));
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so a small turn back does not read as
    /// nearly 360: 350 gives 890, then 170, then -10. Adding 540 keeps the sum positive for
    /// negative angles as well.
    /// </summary>
    private static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Searches depth first by name and gives null for a branch without a match, which the caller
    /// above does not expect.
    /// </summary>
    private static Transform Slot(Transform t, string name) =>
        t.SceneObject.Name == name ? t : t.Children.Select(c => Slot(c, name)).FirstOrDefault(found => found is not null)!;

    /// <summary>
    /// The second row is a path and not the name of a skin, so the ghost falls back to mumo.
    /// </summary>
    [Theory]
    [InlineData("Bandit", "Bandit")]
    [InlineData("../../Entities/Mumo", "mumo")]
    public void Ghost_WearsTheSkinItsReplayNames_StillTranslucent(string replaySkin, string worn)
    {
        using var f = new ScreenFixture();
        var replay = new ReplayData { Scene = "Level000", PlayerSkin = replaySkin };
        f.OpenLevel();
        // Set before the view is instantiated, so the replay is there when the view first runs.
        GameSession.Shared.RemoteReplayData = replay;
        var view = Resources.LoadTemplate("Replay/MumoReplayView")!.Instantiate();
        f.Host.RunFrame();

        Assert.Equal(worn, view.GetComponent<SkinnableBehaviour>()!.SkinName);
        var renderers = view.GetComponentsInChildren<MeshRenderer>().Where(r => !r.SceneObject.IsDestroyed).ToList();
        // Guards the next check, which an empty list would pass.
        Assert.True(renderers.Count > 8);
        Assert.All(renderers, r => Assert.True(r.Opacity < 0.5f && r.RimColor is not null));
    }

    [Fact]
    public void FinishedRun_CarriesThePlayersSkin()
    {
        using var f = new ScreenFixture();
        Settings.Shared.PlayerSkin.Value = "Tourist";
        var replay = new ReplayData { Scene = "Level000" };
        f.OpenLevel();
        var stored = PlayModelPolicy.Shared.StoreLevelStats(replay, GameSession.Shared);
        // Frames have to run while the store is under way, so it is polled here and not awaited.
        Assert.True(f.Host.RunUntil(() => stored.IsCompleted, 600));

        Assert.Equal("Tourist", replay.PlayerSkin);
    }

    [Fact]
    public void StartScene_SkinsButton_OpensThePopup_AndBackReturnsToTheMenu()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Skins");
        f.AssertArrowsReachEveryButton(3);
        f.Ui.Press(Key.Escape);
        Assert.True(f.Ui.IsShown("StartMenu"));
        Assert.False(f.Ui.IsShown("SkinsPopup"));
    }
}
