using Mumo.Engine;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Input;
using Sources.Platform;

namespace Sources.UI.InGame;

/// <summary>The level-complete panel's side of the seam: the in-game interface opens the panel, then asks it to show the results.</summary>
public interface ILevelCompletePanel
{
    /// <summary>Stores the finished run and shows how it went.</summary>
    void StartShowResults();
}

/// <summary>
/// The interface of a level: it switches between the level's panels and, while one is open,
/// pauses the game, switches player input off and hides the status bar. The level starts behind
/// the start-level popup; the last life lost opens the level-failed panel; the won level opens
/// the level-complete panel. The player's menu key (Esc, the pad's start or right button, unless
/// rebound) opens the in-game menu.
/// </summary>
public sealed class GameUIBehaviour : MenuScreensBehaviour
{
    /// <summary>The locker held in the pause lock while a panel is open.</summary>
    public const string PauseLock = "GameUIPauseLock";

    private GameSession _session = null!;
    private SceneObject? _skinsOpenedFrom;
    private bool _leaving;
    private bool _menuKeyHeld = true;
    private bool _panelShownLastFrame = true;

    public SceneObject statusBar = null!;
    public SceneObject inGameMenu = null!;
    public SceneObject levelComplete = null!;
    public SceneObject levelFailed = null!;
    public SceneObject cheatsPanel = null!;
    public SceneObject settingsPanel = null!;
    public SceneObject startLevelPopup = null!;
    public SceneObject skinsPopup = null!;
    public MessageBoxBehaviour messageBox = null!;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        messageBox.Close();
        InitMenus([inGameMenu, levelComplete, levelFailed, cheatsPanel, settingsPanel, startLevelPopup, skinsPopup]);
        _session = GameSession.Shared;
        _session.Events.OnLevelComplete += OnLevelComplete;
        _session.Events.OnPlayerDied += OnPlayerDied;
        _session.Events.OnMessageBox += OnMessageBox;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var assists = Assists.Shared;
        _session.Assisted = assists.AnyOn;
        assists.Speed.OnChange += OnAssistChanged;
        assists.Invincible.OnChange += OnAssistChanged;
        assists.SlowFall.OnChange += OnAssistChanged;
        OnAssistChanged(0);
        // A watched run has no start: it plays at once, under its own controls.
        if (!GameSession.Shared.Watching)
        {
            ActivateMenu(startLevelPopup);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _leaving = true;
        var assists = Assists.Shared;
        assists.Speed.OnChange -= OnAssistChanged;
        assists.Invincible.OnChange -= OnAssistChanged;
        assists.SlowFall.OnChange -= OnAssistChanged;
        if (!_session.Watching)
        {
            Settings.Shared.GameSpeed = 1f;
        }
        _session.Events.OnLevelComplete -= OnLevelComplete;
        _session.Events.OnPlayerDied -= OnPlayerDied;
        _session.Events.OnMessageBox -= OnMessageBox;
        base.OnDestroy();
    }

    // An assist switched on during the run marks the whole run; a watched run keeps its own speed.
    private void OnAssistChanged(int _)
    {
        if (_session.Watching)
        {
            return;
        }
        _session.Assisted |= Assists.Shared.AnyOn;
        Settings.Shared.GameSpeed = Assists.Shared.TimeScale;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var held = KeyBindings.Shared.IsHeld(GameAction.Menu);
        var pressed = held && !_menuKeyHeld;
        _menuKeyHeld = held;
        // A press that closed a panel through its own back this frame must not open the menu again.
        if (pressed && !_panelShownLastFrame && !PanelShown)
        {
            OnClickMenu();
        }
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame() => _panelShownLastFrame = PanelShown;

    private bool PanelShown => AnyMenuShown || messageBox.SceneObject.ActiveSelf;

    public void OnClickMenu() => ActivateMenu(inGameMenu);

    public void OnClickResume() => ActivateMenu(null);

    public void OnClickCheats() => ActivateMenu(cheatsPanel);

    public void OnClickSettings() => ActivateMenu(settingsPanel);

    public void OnClickSkins()
    {
        _skinsOpenedFrom = startLevelPopup.ActiveSelf ? startLevelPopup : inGameMenu.ActiveSelf ? inGameMenu : null;
        ActivateMenu(skinsPopup);
    }

    /// <summary>Back from the skins: to the panel they were opened from (the level's start, the menu), or to play.</summary>
    public void OnSkinsBack() => ActivateMenu(_skinsOpenedFrom);

    public void OnClickMainMenu() => Scenes.Load(Levels.StartScene);

    public void OnClickRestart() => Levels.Restart();

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        InputController.Instance.SetActive(false);
        statusBar.SetActive(false);
        Settings.Shared.Paused.AddLock(PauseLock);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        // A pause after the chest opened must not hand the hero back: the run ends at the chest.
        InputController.Instance.SetActive(!_session.IsWon);
        statusBar.SetActive(true);
        Settings.Shared.Paused.RemoveLock(PauseLock);
        if (!_leaving)
        {
            startLevelPopup.GetComponent<StartLevelPopup>()?.OnPlayBegan();
        }
    }

    private void OnPlayerDied()
    {
        if (_session.Lives.Value <= 0)
        {
            ActivateMenu(levelFailed);
        }
    }

    private void OnLevelComplete()
    {
        ActivateMenu(levelComplete);
        IPlatform.Shared.Ads().SetEnabled(true);
        levelComplete.GetComponent<ILevelCompletePanel>()?.StartShowResults();
    }

    private void OnMessageBox(string caption, string message) => messageBox.Show(caption, message, null);
}
