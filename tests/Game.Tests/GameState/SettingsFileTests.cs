/*
 * Builds a prefs.json from a base file and one row of changes, starts a game on it, and compares
 * what the settings, the sound and the keyboard bindings then hold. A row adds number and string
 * entries and names the value that should have fallen back to its default, or nothing when the
 * file is whole. After the first game is disposed, a second one opens the same path, which shows
 * whether the repair reached the disk. The folder belongs to the test instance and goes when that
 * is disposed.
 */
using Sources.Game;
using Sources.Input;
using Sources.Sound;

namespace Mumo.Game.Tests.GameState;

/// <summary>Settings files as players have them: whole ones load as they are, a damaged value alone starts from its default.</summary>
public sealed class SettingsFileTests : IDisposable
{
    // A file as the game wrote it before the keys and the volumes were settings.
    private const string Ints = "\"GameControls\":1,\"UserRatingAllowed\":0,\"soundEnabled\":0,\"musicEnabled\":1";
    private const string Strings = "\"PlayerName\":\"Ann\",\"PlayerSkin\":\"Biker\"";

    /// <summary>
    /// xUnit makes a new instance for each row, so no row finds another's file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The third column is a label of the table built in the test, a space, then the text expected
    /// there. A row may damage more than it names: the one with mute 3 and Banana checks the jump
    /// keys.
    /// </summary>
    public static TheoryData<string, string, string> Files => new()
    {
        { "", "", "" },
        { ",\"effectsVolume\":40,\"musicVolume\":0,\"muteInBackground\":0", ",\"Keys.Jump\":\"J - -\"", "" },
        { ",\"effectsVolume\":250", "", "effects 100" },
        { ",\"musicVolume\":\"loud\"", "", "music 100" },
        { ",\"muteInBackground\":3", ",\"Keys.Jump\":\"Banana - -\"", "jump Space LeftCtrl RightCtrl" },
        { "", ",\"Keys.Menu\":\"- - -\",\"Keys.Left\":\"Left Left -\"", "menu Escape" },
        { ",\"GameControls\":9", "", "scheme Keyboard" },
        { ",\"InterfaceScale\":150,\"ReduceMotion\":1", "", "" },
        { ",\"InterfaceScale\":130", "", "scale 100" },
        { ",\"ReduceMotion\":2", "", "motion 0" },
        { "", ",\"PlayerName\":\"<b>Ann</b>\"", "name UnnamedPlayer" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ASettingsFile_LoadsAsItIs_ButADamagedValue_StartsFromItsDefault_ToldOnce(string moreInts, string moreStrings, string reset)
    {
        var path = Path.Combine(_folder, "prefs.json");
        // A later entry of the same name stands for a damaged copy of it.
        var ints = string.Join(",", (Ints + moreInts).Split(',').GroupBy(e => e.Split(':')[0]).Select(g => g.Last()));
        // Entries are grouped by the text before the first colon and the last of a group wins, so
        // GameControls 1 followed by 9 writes just the 9. The split is on bare commas, so no value
        // in a row may contain one.
        var strings = string.Join(",", (Strings + moreStrings).Split(',').GroupBy(e => e.Split(':')[0]).Select(g => g.Last()));
        File.WriteAllText(path, $"{{\"ints\":{{{ints}}},\"strings\":{{{strings}}}}}");

        using (var host = TestGame.Start(prefs: new PrefsStore(path)))
        {
            var settings = Settings.Shared;
            var sound = SoundManager.Shared;
            var keys = KeyBindings.Shared.Keyboard;
            // Holding the values as text under labels lets one comparison serve every row; the
            // invariant culture keeps numbers the same on any machine.
            var seen = new Dictionary<string, string>
            {
                ["name"] = settings.PlayerName.Value,
                ["scheme"] = settings.Controls.Value.ToString(),
                ["effects"] = sound.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["music"] = sound.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["jump"] = string.Join(" ", keys.Keys(GameAction.Jump)),
                ["menu"] = string.Join(" ", keys.Keys(GameAction.Menu)),
                ["scale"] = settings.InterfaceScale.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["motion"] = settings.ReduceMotion.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (reset.Length > 0)
            {
                // Cut at the first space: "jump Space LeftCtrl RightCtrl" looks up jump and
                // expects the three keys that follow.
                Assert.Equal(reset[(reset.IndexOf(' ') + 1)..], seen[reset[..reset.IndexOf(' ')]]);
            }
            // Everything else is as the file has it.
            Assert.Equal(
                (reset.StartsWith("name", StringComparison.Ordinal) ? Settings.DefaultPlayerName : "Ann", "Biker", 0, false),
                (settings.PlayerName.Value, settings.PlayerSkin.Value, settings.UserRatingAllowed.Value, sound.SoundsEnabled));
            Assert.Equal(reset.StartsWith("scheme", StringComparison.Ordinal) ? GameControls.Keyboard : GameControls.ScreenButtons, settings.Controls.Value);
            // A stored volume of 0 is a valid value and must stay 0 instead of turning into the
            // default 100.
            if (moreStrings.Contains("J - -", StringComparison.Ordinal))
            {
                Assert.Equal(("40", "0", false, "J"), (seen["effects"], seen["music"], sound.MuteInBackground, seen["jump"]));
            }
            if (moreInts.Contains("\"InterfaceScale\":150", StringComparison.Ordinal))
            {
                // The stored percentage 150 has to reach the interface as the factor 1.5, and the
                // stored 1 the runtime as true.
                Assert.Equal(("150", "1", 1.5f, true), (seen["scale"], seen["motion"], UiSystem.Current.InterfaceScale, host.Runtime.ReduceMotion));
            }
            // The list is compared whole, so a row with two bad values must still give a single
            // notice.
            Assert.Equal(reset.Length > 0 ? [DamageNotices.SettingsPartlyReset] : Array.Empty<string>(), DamageNotices.TakeAll());
        }

        // What was mended is stored mended: the next start has nothing to tell.
        using (TestGame.Start(prefs: new PrefsStore(path)))
        {
            _ = (Settings.Shared, SoundManager.Shared, KeyBindings.Shared);
            Assert.Empty(DamageNotices.TakeAll());
        }
    }
}
