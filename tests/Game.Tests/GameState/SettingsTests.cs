/*
 * Checks how Settings picks a control scheme, judges a player name and turns pause locks into a
 * time scale. Each test starts a game on a headless host, prepares preferences or devices, and
 * then reads Settings. The control tests pass the platform in, since the fallback scheme depends
 * on it.
 */
using Sources.Game;

namespace Mumo.Game.Tests.GameState;

public class SettingsTests
{
    /// <summary>
    /// Stored 3 is GamePad: it survives with a pad and falls back to Keyboard without one. Stored 7
    /// gives the same result as nothing stored, which is Keyboard on the desktop and ScreenButtons
    /// on a phone.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Desktop, null, false, GameControls.Keyboard)]
    [InlineData(AppPlatform.Desktop, 1, false, GameControls.ScreenButtons)]
    [InlineData(AppPlatform.Desktop, 3, true, GameControls.GamePad)]
    [InlineData(AppPlatform.Desktop, 3, false, GameControls.Keyboard)]
    [InlineData(AppPlatform.Desktop, 7, false, GameControls.Keyboard)]
    [InlineData(AppPlatform.Phone, null, false, GameControls.ScreenButtons)]
    [InlineData(AppPlatform.Phone, 2, false, GameControls.ScreenButtons)]
    [InlineData(AppPlatform.Phone, 7, false, GameControls.ScreenButtons)]
    [InlineData(AppPlatform.Phone, 0, false, GameControls.ScreenButtons)]
    public void StoredScheme_IsCorrectedToAnAvailableOne_AndStored(AppPlatform platform, int? stored, bool pad, GameControls expected)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        // Preference and pad are in place before Settings.Shared is read here, so the correction
        // sees both. A null leaves the key absent.
        if (stored is { } s)
        {
            Prefs.SetInt("GameControls", s);
        }
        if (pad)
        {
            host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        }

        Assert.Equal(expected, Settings.Shared.Controls.Value);
        // The default of -1 matches no expected scheme, so this fails if the corrected value was
        // not written back.
        Assert.Equal((int)expected, Prefs.GetInt("GameControls", -1));
    }

    [Theory]
    [InlineData(AppPlatform.Desktop, false, new[] { GameControls.Keyboard, GameControls.ScreenButtons, GameControls.AdaptiveStick })]
    [InlineData(AppPlatform.Desktop, true, new[] { GameControls.Keyboard, GameControls.ScreenButtons, GameControls.AdaptiveStick, GameControls.GamePad })]
    [InlineData(AppPlatform.Phone, false, new[] { GameControls.ScreenButtons, GameControls.AdaptiveStick })]
    [InlineData(AppPlatform.Phone, true, new[] { GameControls.ScreenButtons, GameControls.AdaptiveStick, GameControls.GamePad })]
    public void AvailableSchemes_PutTheKeyboardFirstOnMachinesWithOne(AppPlatform platform, bool pad, GameControls[] expected)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        if (pad)
        {
            host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        }
        // The comparison is ordered: a connected pad must come last.
        Assert.Equal(expected, Settings.GetAvailableControls());
    }

    /// <summary>
    /// The whole name is compared with the placeholder, not its beginning, so "UnnamedPlayer2"
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("UnnamedPlayer", false)]
    [InlineData("UnnamedPlayer2", true)]
    [InlineData("Ann", true)]
    public void PlayerName_IsValidOnlyWhenChosen(string? name, bool valid)
    {
        using var host = TestGame.Start();
        Settings.Shared.PlayerName.Value = name!;
        Assert.Equal(valid, Settings.Shared.IsValidPlayerName());
    }

    [Fact]
    public void PauseLockers_SetTheTimeScale()
    {
        using var host = TestGame.Start();
        var paused = Settings.Shared.Paused;
        paused.AddLock("GameUIPauseLock");
        paused.AddLock("MessageBoxPauseLock");
        Assert.Equal(0f, Time.TimeScale);
        paused.RemoveLock("GameUIPauseLock");
        // Two names hold the pause, so removing one keeps time at 0; only the last removal
        // restores 1.
        Assert.Equal(0f, Time.TimeScale);
        paused.RemoveLock("MessageBoxPauseLock");
        Assert.Equal(1f, Time.TimeScale);
    }
}
