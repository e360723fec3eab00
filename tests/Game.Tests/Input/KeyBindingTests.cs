/*
 * Checks the keyboard binding table on its own, through the settings windows, and across a
 * restart. Bindings are made either by calling the table or by clicking a slot and pressing a key,
 * and are judged by the table, the labels and what the keys then do in a level. The rule behind
 * many of the cases is that the menu action keeps at least one key, whatever is swapped or
 * cleared. The restart test needs two games one after the other on the same prefs file, the first
 * disposed before the second opens it.
 */
using Sources.Content;
using Sources.Input;
using Sources.Tools;

namespace Mumo.Game.Tests.Input;

/// <summary>The player's own keys: bound in the settings, played by, kept, and never a way to lose the menu.</summary>
public class KeyBindingTests
{
    /// <summary>
    /// Slots count from 0 and a row starts from the default table. For "Jump 1 Escape swap", Escape
    /// goes to jump's slot 1 and the LeftCtrl that was there goes to the menu, which therefore
    /// still has a key. Jump may lose a key to an empty slot, as the last row shows; the menu may
    /// not lose its last.
    /// </summary>
    public static TheoryData<string, BindOutcome, string> Bindings => new()
    {
        // action slot key swap -> outcome, then the table as "action:keys" for the actions it touches
        { "Left 1 A", BindOutcome.Bound, "Left:Left A -|Jump:Space LeftCtrl RightCtrl" },
        { "Left 0 Space", BindOutcome.Taken, "Left:Left - -|Jump:Space LeftCtrl RightCtrl" },
        { "Left 0 Space swap", BindOutcome.Bound, "Left:Space - -|Jump:Left LeftCtrl RightCtrl" },
        // Within an action a key changes places with the slot's own.
        { "Jump 2 Space", BindOutcome.Bound, "Jump:RightCtrl LeftCtrl Space" },
        { "Menu 0 -", BindOutcome.Refused, "Menu:Escape - -" },
        // Esc to an empty slot of left would leave the menu with that slot's nothing.
        { "Left 1 Escape swap", BindOutcome.Refused, "Menu:Escape - -|Left:Left - -" },
        { "Jump 1 Escape swap", BindOutcome.Bound, "Menu:LeftCtrl - -|Jump:Space Escape RightCtrl" },
        { "Menu 1 Space swap", BindOutcome.Bound, "Menu:Escape Space -|Jump:- LeftCtrl RightCtrl" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Binding_TakesFreeKeys_AsksBeforeTakingAnothers_AndNeverLeavesTheMenuWithoutOne(string ask, BindOutcome outcome, string after)
    {
        using var host = TestGame.Start();
        var words = ask.Split(' ');
        var keys = KeyBindings.Shared.Keyboard;
        // A dash stands for no key, which asks the table to empty the slot.
        Key? key = words[2] == "-" ? null : Enum.Parse<Key>(words[2]);

        // Only the number of words matters: a fourth one allows the key to be taken from its
        // present action.
        Assert.Equal(outcome, keys.Bind(Enum.Parse<GameAction>(words[0]), int.Parse(words[1]), key, swap: words.Length > 3));
        foreach (var part in after.Split('|'))
        {
            var (action, expected) = (Enum.Parse<GameAction>(part.Split(':')[0]), part.Split(':')[1]);
            // Slots are read by position with a dash for an empty one, so a key that lands in the
            // wrong slot fails the test; after a refusal this also shows that nothing moved.
            var slots = Enumerable.Range(0, BindingTable<Key>.Slots).Select(i => keys.Get(action, i)?.ToString() ?? "-");
            Assert.Equal(expected, string.Join(" ", slots));
        }
    }

    [Fact]
    public void KeysBoundInTheSettings_PlayALevel_AndAreStillBoundAfterARestart()
    {
        var folder = Directory.CreateTempSubdirectory("mumo-keys");
        var prefsFile = Path.Combine(folder.FullName, "prefs.json");
        try
        {
            using (var host = TestGame.Start(prefs: new PrefsStore(prefsFile)))
            {
                Sources.Server.ServerSettings.Shared.BaseUrl = null;
                var ui = new UiDriver(host);
                var runner = new LevelRunner(ui);
                runner.Open("Level000");
                runner.PressPlay();
                ui.Press(Key.Escape);
                ui.Click("InGameMenu/Window/Settings");
                ui.Click("Settings/Window/Keys");
                // Puts D in the first slot for right and leaves the arrow in the second, which is
                // why the second is cleared next.
                ui.Click("Settings/Keys/Window/Wasd");
                // Right on D alone, jump on J alone: the arrow and Space given up.
                BindBySlot(ui, "RightKey2", Key.Delete);
                // Labels count slots from 1, so JumpKey1 is slot 0 of the table.
                BindBySlot(ui, "JumpKey1", Key.J);
                BindBySlot(ui, "JumpKey2", Key.Delete);
                BindBySlot(ui, "JumpKey3", Key.Delete);
                Assert.Equal("J", ui.Text("Settings/Keys/Window/JumpKey1/Label"));
                Assert.Equal(("D", ""), (ui.Text("Settings/Keys/Window/RightKey1/Label"), ui.Text("Settings/Keys/Window/RightKey2/Label")));
            }

            using (var host = TestGame.Start(prefs: new PrefsStore(prefsFile)))
            {
                Sources.Server.ServerSettings.Shared.BaseUrl = null;
                // Keys lists the filled slots alone, so the two cleared ones leave no gaps in the
                // result.
                Assert.Equal([Key.J], KeyBindings.Shared.Keyboard.Keys(GameAction.Jump));
                Assert.Equal([Key.D], KeyBindings.Shared.Keyboard.Keys(GameAction.Right));
                var script = Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!;
                // The level's script jumps with Space, which no longer jumps here; winning
                // therefore needs its presses to arrive on the keys now bound.
                var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script) };
                Assert.True(runner.Start("Level000"));
                // An upper limit of 3600 frames, a minute at sixty a second, so a run that never
                // finishes still ends.
                runner.Run(60 * 60);

                Assert.Equal((true, true), (runner.Report().Completed, runner.Report().Star));
            }
        }
        finally
        {
            // Runs after a failed assertion too, and by then both games have been disposed by
            // their using blocks.
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(Key.Escape, Key.P, Key.P, true)]
    // With the menu on P, Esc jumps in play and no longer opens the menu; inside a panel it still goes back.
    [InlineData(Key.Escape, Key.P, Key.Escape, false)]
    [InlineData(null, null, Key.Escape, true)]
    public void TheMenuKey_OpensTheInGameMenu_AndTheMenusKeepEsc(Key? replaced, Key? by, Key pressed, bool opens)
    {
        using var host = TestGame.Start();
        Sources.Server.ServerSettings.Shared.BaseUrl = null;
        var ui = new UiDriver(host);
        var runner = new LevelRunner(ui);
        runner.Open("Level000");
        runner.PressPlay();
        if (replaced is not null)
        {
            // The order matters. This swap gives jump Escape and the menu LeftCtrl; the next puts
            // P, which is free, in place of LeftCtrl. The menu ends with P alone while Escape
            // belongs to jump.
            Assert.Equal(BindOutcome.Bound, KeyBindings.Shared.Keyboard.Bind(GameAction.Jump, 1, Key.Escape, swap: true));
            Assert.Equal(BindOutcome.Bound, KeyBindings.Shared.Keyboard.Bind(GameAction.Menu, 0, by, swap: true));
        }

        ui.Press(pressed);
        Assert.Equal(opens, ui.IsShown("InGameMenu"));
        if (opens)
        {
            // In the first row Escape is bound to jump by now, yet it must close the open menu.
            ui.Press(Key.Escape);
            host.RunFrames(3);
            Assert.False(ui.IsShown("InGameMenu"));
        }
    }

    /// <summary>
    /// Rebinds one slot as a player would: the click opens the listening panel, the next key is
    /// taken as the answer, and the panel must close. Delete empties the slot instead of being
    /// bound to it.
    /// </summary>
    private static void BindBySlot(UiDriver ui, string slot, Key key)
    {
        ui.Click("Settings/Keys/Window/" + slot);
        Assert.True(ui.IsShown("Settings/Keys/Listen"));
        ui.Press(key);
        ui.RunFrame();
        Assert.False(ui.IsShown("Settings/Keys/Listen"));
    }
}
