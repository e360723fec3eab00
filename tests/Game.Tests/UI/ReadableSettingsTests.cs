/*
 * Tests three display settings in two stages: change a setting through the interface in one
 * headless game, then start a second game on the same PrefsStore and check what it shows and
 * applies. The store is the only thing handed from the first game to the second, so the second
 * sees the change only if it was stored. Each test opens the page through OpenDisplayPage, while
 * Tap and Focus run frames so that a pad press or a focus change reaches the game. The mute test
 * needs one game only, since it checks the effect at once.
 */
using Sources.Game;
using Sources.Sound;

namespace Mumo.Game.Tests.UI;

/// <summary>
/// The display page's reduced motion, interface size and background mute, each worked by the
/// mouse, the keyboard and the pad, kept from run to run, and doing what they say.
/// </summary>
public class ReadableSettingsTests
{
    private const string Page = "Settings/Display/Window/";

    /// <summary>
    /// The last column is a preference key and a number parted by one space, which the test splits.
    /// The key is matched as written, so muteInBackground keeps its small first letter although the
    /// row on the page has a capital.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // The row, how it is worked, what it then says, and what the next run finds stored.
        { "ReduceMotion", "mouse", "Reduce motion: On", "ReduceMotion 1" },
        { "ReduceMotion", "keyboard", "Reduce motion: On", "ReduceMotion 1" },
        { "ReduceMotion", "pad", "Reduce motion: On", "ReduceMotion 1" },
        { "MuteInBackground", "mouse", "Mute in background: Off", "muteInBackground 0" },
        { "MuteInBackground", "keyboard", "Mute in background: Off", "muteInBackground 0" },
        { "MuteInBackground", "pad", "Mute in background: Off", "muteInBackground 0" },
        { "InterfaceScale", "mouse", "Interface 125 %", "InterfaceScale 125" },
        { "InterfaceScale", "keyboard", "Interface 125 %", "InterfaceScale 125" },
        { "InterfaceScale", "pad", "Interface 125 %", "InterfaceScale 125" },
        { "InterfaceScaleUp", "mouse", "Interface 125 %", "InterfaceScale 125" },
        { "InterfaceScaleDown", "mouse", "Interface 100 %", "InterfaceScale 100" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void DisplayRows_WorkByMouseKeyboardAndPad_AndAreKeptForTheNextRun(string row, string way, string says, string stored)
    {
        // The stepper's two buttons have no text of their own to check: InterfaceScaleUp and
        // InterfaceScaleDown both become InterfaceScale, whose text shows the value. Other rows
        // keep their name.
        var shown = row.Replace("Up", "", StringComparison.Ordinal).Replace("Down", "", StringComparison.Ordinal);
        var prefs = new PrefsStore();
        using (var f = new ScreenFixture(prefs: prefs))
        {
            var pad = new GamepadDevice("pad");
            f.Host.Runtime.Devices.Gamepad = pad;
            OpenDisplayPage(f);
            switch (way)
            {
                case "mouse":
                    f.Ui.Click(Page + row);
                    break;
                case "keyboard":
                    f.Ui.Select(Page + row);
                    // The interface size is a stepper and moves with Right; the two switches turn
                    // over with Enter. The pad below follows the same split.
                    f.Ui.Press(shown == "InterfaceScale" ? Key.Right : Key.Enter);
                    break;
                default:
                    f.Ui.Select(Page + row);
                    Tap(f, shown == "InterfaceScale" ? v => pad.DpadRight = v : v => pad.ButtonSouth = v);
                    break;
            }
            Assert.Equal(says, f.Ui.Text(Page + shown));
        }
        using (var f = new ScreenFixture(prefs: prefs))
        {
            var (key, number) = (stored.Split(' ')[0], int.Parse(stored.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            // The fallback of -1 tells a key that was never stored from a stored 0, which is what
            // "muteInBackground 0" expects.
            Assert.Equal(number, prefs.GetInt(key, -1));
            OpenDisplayPage(f);
            Assert.Equal(says, f.Ui.Text(Page + shown));
            // The stored percentage must reach the running game as a factor, so 125 gives 1.25,
            // and reduced motion must reach the runtime as a bool.
            Assert.Equal((Settings.Shared.InterfaceScale.Value / 100f, Settings.Shared.ReduceMotion.Value != 0), (f.Ui.Ui.InterfaceScale, f.Host.Runtime.ReduceMotion));
            // Every row is reached from Back by the arrows alone (trying them moves the steppers, so last).
            Assert.Superset(new HashSet<string> { "Window/FullScreen", "Window/VSync", "Window/ReduceMotion", "Window/MuteInBackground", "Window/InterfaceScale", "Window/GhostOpacity", "Window/HideGhosts" }, f.ReachedByArrows());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTitleCamera_HoldsStillWithReducedMotion_AndCirclesWithout(bool reduce)
    {
        var prefs = new PrefsStore();
        using (var f = new ScreenFixture(prefs: prefs))
        {
            OpenDisplayPage(f);
            if (reduce)
            {
                f.Ui.Click(Page + "ReduceMotion");
            }
        }
        // The camera is watched in a second game, so the switch has to come from the preferences
        // and not from the click itself.
        using (var f = new ScreenFixture(prefs: prefs))
        {
            f.OpenStartScene();
            f.CloseMessages();
            f.Host.RunFrame();
            var camera = Camera.Main!.Transform;
            var before = camera.Position;
            f.Host.RunSeconds(2f);
            var moved = Vector3.Distance(before, camera.Position);

            if (reduce)
            {
                // Exact equality is meant: with reduced motion the camera may not drift at all in
                // the two seconds.
                Assert.Equal(0f, moved);
            }
            else
            {
                Assert.True(moved > 1f, $"the camera moved {moved} in 2 s");
            }
        }
    }

    [Fact]
    public void MuteInBackground_SwitchedOffOnThePage_KeepsTheGameHeardOutOfFocus()
    {
        using var f = new ScreenFixture();
        OpenDisplayPage(f);
        Focus(f, false);
        // Muting out of focus is the state before the click. Without this check the last assertion
        // could pass in a game that never mutes.
        Assert.True(f.Host.Runtime.Buses.Muted);
        Focus(f, true);

        f.Ui.Click(Page + "MuteInBackground");
        Focus(f, false);

        Assert.Equal((false, false), (SoundManager.Shared.MuteInBackground, f.Host.Runtime.Buses.Muted));
    }

    private static void OpenDisplayPage(ScreenFixture f)
    {
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Settings");
        f.Ui.Click("Settings/Window/Display");
    }

    private static void Focus(ScreenFixture f, bool focused)
    {
        f.Host.Runtime.ChangeFocus(focused);
        f.Host.RunFrame();
    }

    /// <summary>
    /// The press and the release each get a frame of their own; setting both before one frame would
    /// leave the game seeing no press.
    /// </summary>
    private static void Tap(ScreenFixture f, Action<bool> button)
    {
        button(true);
        f.Host.RunFrame();
        button(false);
        f.Host.RunFrame();
    }
}
