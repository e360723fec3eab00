using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Server;
using Sources.Sound;
using Sources.UI.Skins;

namespace Sources.UI.InGame;

/// <summary>
/// Shown when every level begins: the player, and the ghost opponent when there is one. From the
/// fourth level on it may show an interstitial ad; from the seventh, once it has closed and play
/// begins, it asks for a rating when no ad was shown (never while another popup, the skins, covers
/// the level).
/// </summary>
public sealed class StartLevelPopup : Component
{
    private bool _adWasShown;
    private bool _opened;
    private bool _ratingDue;

    public SceneObject singleUI = null!;
    public SceneObject multiUI = null!;
    public UiText localPlayerName = null!;
    public UiText remotePlayerName = null!;

    /// <summary>Says why the ghost is not the one the start looked for (the server did not answer); hidden when all went as asked.</summary>
    public UiText labelGhostNote = null!;
    public SkinPreviewBehaviour singlePlayerSkin = null!;
    public SkinPreviewBehaviour localPlayerSkin = null!;
    public SkinPreviewBehaviour remotePlayerSkin = null!;

    /// <summary>The level's number in the list.</summary>
    public UiText labelLevel = null!;

    /// <summary>The level's shown name.</summary>
    public UiText labelLevelName = null!;

    /// <summary>The player's best time on the level.</summary>
    public UiText labelBest = null!;

    /// <summary>Tick or cross: has a winning run collected every diamond, has one lost no life.</summary>
    public UiImage goalDiamonds = null!;
    public UiImage goalDeaths = null!;

    /// <summary>Shown when the level has its star.</summary>
    public SceneObject iconStar = null!;

    /// <summary>The next medal to aim for and its time.</summary>
    public UiText labelMedal = null!;

    /// <summary>Raised when the popup closes and the player should be asked for a rating.</summary>
    public event Action? OnRatingWanted;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _opened = true;
        _adWasShown = false;
        var session = GameSession.Shared;
        var competitor = session.HasCompetitor();
        singleUI.SetActive(!competitor);
        multiUI.SetActive(competitor);
        ShowLevel(Levels.CurrentLevel());
        labelGhostNote.Text = session.GhostNote ?? "";
        labelGhostNote.SceneObject.SetActive(session.GhostNote is not null);
        if (Levels.CurrentLevel() > 2)
        {
            var ads = IPlatform.Shared.Ads();
            if (ads.ShowInterstitial())
            {
                _adWasShown = true;
                ServerAPI.Shared.SendStatAction("ad_shown");
                ads.SetEnabled(false);
            }
        }
        if (!competitor)
        {
            singlePlayerSkin.SetSkin(Settings.Shared.PlayerSkin.Value);
            return;
        }
        localPlayerName.Text = Settings.Shared.PlayerName.Value;
        remotePlayerName.Text = session.RemotePlayerName.Value;
        localPlayerSkin.SetSkin(Settings.Shared.PlayerSkin.Value);
        remotePlayerSkin.SetSkin(SkinNames.Ghost);
        SoundManager.PlaySound("level_start", 1f);
    }

    /// <summary>The level's number, name and the player's records of it; a players' level's name, maker and records.</summary>
    private void ShowLevel(int index)
    {
        if (PlayersLevelStart.Playing is { } players)
        {
            var listing = players.Listing;
            labelLevel.Text = "Players' level";
            labelLevelName.Text = listing.Name + " by " + listing.Maker + (listing.NewerCode is null ? "" : " (older version)");
            ShowRecords(PlayersLevelStart.RecordKey(players), players.Medals, star: false);
            return;
        }
        labelLevelName.Text = LevelTitles.Of(Scenes.ActiveName);
        if (index < 0)
        {
            labelLevel.Text = "Ready?";
            labelBest.Text = "";
            labelMedal.Text = "";
            return;
        }
        labelLevel.Text = "Level " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowRecords(Levels.GetLevelName(index), LevelMedals.Times(index), Levels.HasStar(index));
    }

    // The records kept under a level's key: best time (and best place among everyone's), goals, star, next medal.
    private void ShowRecords(string key, MedalTimes? times, bool star)
    {
        var rank = LevelRecords.BestRank(key) is { } place ? " \u00B7 " + SingleLevelCompleteBehaviour.RankText(new RunRank { Rank = place.Rank, Of = place.Of }) : "";
        labelBest.Text = (LevelRecords.BestTime(key) is { } best ? "Best " + TimeUtils.FormatMinutes(best, true) : "No best time yet") + rank;
        var (allDiamonds, noDeaths) = LevelRecords.Goals(key);
        goalDiamonds.Path = allDiamonds ? ItemIcons.Tick : ItemIcons.Cross;
        goalDeaths.Path = noDeaths ? ItemIcons.Tick : ItemIcons.Cross;
        iconStar.SetActive(star);
        var next = LevelMedals.Next(key);
        labelMedal.Color = LevelMedals.ColourOf(next == Medal.None ? Medal.Gold : next);
        labelMedal.Text = times switch
        {
            null => "",
            { } t when next == Medal.None => "Gold medal won \u00B7 the maker's time " + TimeUtils.FormatMinutes(t.MakerMs / 1000f, true),
            { } t => "Next medal: " + LevelMedals.NameOf(next) + " " + LevelMedals.Format(t.Of(next)),
        };
    }

    /// <inheritdoc/>
    protected override void OnDisable() => _ratingDue = _opened && !_adWasShown && Levels.CurrentLevel() > 5;

    /// <summary>Play has begun, with no panel over the level: a rating due since the popup closed is asked for now, once.</summary>
    public void OnPlayBegan()
    {
        if (_ratingDue)
        {
            _ratingDue = false;
            _opened = false;
            OnRatingWanted?.Invoke();
        }
    }
}

/// <summary>The settings panel: the control scheme, the player's name and the sound.</summary>
public sealed class SettingsMenuBehaviour : Component
{
    public UiText labelInputMethod = null!;
    public UiText labelInputHint = null!;
    public UiInputField nameField = null!;
    public MessageBoxBehaviour messageBox = null!;
    public UiText labelSound = null!;
    public UiText labelMusic = null!;
    public UiText labelEffectsVolume = null!;
    public UiText labelMusicVolume = null!;

    /// <summary>Per cent a volume moves with one step.</summary>
    public const int VolumeStep = 10;

    /// <summary>The effect played as the effects volume moves, so the new loudness is heard.</summary>
    public const string VolumeSample = "diamond_taken";

    /// <summary>What resuming does once the name is valid.</summary>
    public Action? closeAction;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        nameField.Text = Settings.Shared.PlayerName.Value;
        Settings.Shared.Controls.OnChange += ShowScheme;
        ShowScheme(Settings.Shared.Controls.Value);
        ShowSound();
        ShowMusic();
        ShowVolumes();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Settings.Shared.Controls.OnChange -= ShowScheme;

    public void OnNameChanged() => Settings.Shared.PlayerName.Value = nameField.Text;

    public void OnClickResume()
    {
        if (!Settings.Shared.IsValidPlayerName())
        {
            messageBox.Show("Error", "Invalid player name:\n" + Settings.Shared.PlayerName.Value, null);
            return;
        }
        closeAction?.Invoke();
    }

    public void OnClickInputLeft()
    {
        var list = Settings.GetAvailableControls();
        var index = list.IndexOf(Settings.Shared.Controls.Value) - 1;
        if (index < 0)
        {
            index += list.Count;
        }
        Settings.Shared.Controls.Value = list[index];
    }

    public void OnClickInputRight()
    {
        var list = Settings.GetAvailableControls();
        Settings.Shared.Controls.Value = list[(list.IndexOf(Settings.Shared.Controls.Value) + 1) % list.Count];
    }

    /// <summary>Switches the sound effects on or off.</summary>
    public void OnClickSound()
    {
        SoundManager.Shared.SoundsEnabled = !SoundManager.Shared.SoundsEnabled;
        ShowSound();
    }

    /// <summary>Switches the music on or off.</summary>
    public void OnClickMusic()
    {
        SoundManager.Shared.MusicEnabled = !SoundManager.Shared.MusicEnabled;
        ShowMusic();
    }

    /// <summary>Moves the effects volume a step up (+1) or down (-1), with an effect to hear it by.</summary>
    public void OnEffectsVolume(int steps)
    {
        SoundManager.Shared.EffectsVolume += steps * VolumeStep;
        ShowVolumes();
        SoundManager.PlaySound(VolumeSample, 1f);
    }

    /// <summary>Moves the music volume a step up (+1) or down (-1); the playing tune follows at once.</summary>
    public void OnMusicVolume(int steps)
    {
        SoundManager.Shared.MusicVolume += steps * VolumeStep;
        ShowVolumes();
    }

    /// <summary>What the settings call a control scheme.</summary>
    public static string SchemeName(GameControls scheme) => scheme switch
    {
        GameControls.Keyboard => "Keyboard",
        GameControls.ScreenButtons => "On-screen buttons",
        GameControls.AdaptiveStick => "On-screen stick",
        _ => "Gamepad",
    };

    private void ShowScheme(GameControls scheme)
    {
        labelInputMethod.Text = SchemeName(scheme);
        // Beside a keyboard every other scheme comes in addition, never instead.
        labelInputHint.Text = !IPlatform.Shared.IsMobile() && scheme != GameControls.Keyboard ? "The arrow keys and Space work too." : "";
    }

    private void ShowSound() => labelSound.Text = SoundManager.Shared.SoundsEnabled ? "Sound: On" : "Sound: Off";

    private void ShowVolumes()
    {
        labelEffectsVolume.Text = $"Effects {SoundManager.Shared.EffectsVolume} %";
        labelMusicVolume.Text = $"Music {SoundManager.Shared.MusicVolume} %";
    }

    private void ShowMusic() => labelMusic.Text = SoundManager.Shared.MusicEnabled ? "Music: On" : "Music: Off";
}

/// <summary>The panel of a level lost with its last life: a restart, or back to the menu.</summary>
public sealed class LevelFailedBehaviour : Component
{
    public void OnClickRestart() => Levels.Restart();
}

/// <summary>The developer's panel: door keys of every colour, and all levels locked or unlocked.</summary>
public sealed class CheatsPanelBehaviour : Component
{
    public void OnClickRedKey() => AddKey(DoorKeyType.Red);

    public void OnClickBlueKey() => AddKey(DoorKeyType.Blue);

    public void OnClickGreenKey() => AddKey(DoorKeyType.Green);

    public void OnClickMagentaKey() => AddKey(DoorKeyType.Magenta);

    public void OnClickAquaKey() => AddKey(DoorKeyType.Aqua);

    public void OnClickOrangeKey() => AddKey(DoorKeyType.Orange);

    public void OnClickLockLevels() => Levels.LockAllLevels();

    public void OnClickUnlockLevels() => Levels.UnlockAllLevels();

    private static void AddKey(DoorKeyType type)
    {
        var inventory = GameSession.Shared.Inventory;
        if (!inventory.IsFull)
        {
            inventory.AddItem(new DoorKeyItem(type));
        }
    }
}
