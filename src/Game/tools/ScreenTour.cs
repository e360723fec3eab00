using Mumo.Engine;
using Sources.Cameras;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Replay.Data;

namespace Sources.Tools;

/// <summary>Opens a screen of the game as a player reaches it, so it can be pictured.</summary>
public static class ScreenTour
{
    /// <summary>The start scene's screens.</summary>
    public static readonly string[] StartScreens = ["start", "levels", "players-levels", "name", "credits", "records", "skins", "settings"];

    /// <summary>A level's screens and panels.</summary>
    public static readonly string[] LevelScreens = ["loading", "popup", "play", "pause", "settings", "keys", "keys-listen", "assists", "display", "failed", "cheats", "result", "result-multi", "skins", "race", "watch"];

    /// <summary>Frames a screen may take to come up.</summary>
    private const int ScreenFrames = 60 * 30;

    /// <summary>Why <paramref name="screen"/> is not a screen of <paramref name="scene"/>, or null when it is.</summary>
    public static string? Check(string scene, string screen)
    {
        var (screens, of) = scene == Levels.StartScene ? (StartScreens, "the start scene") : (LevelScreens, "a level");
        return Array.IndexOf(screens, screen) < 0 ? $"{of} has no screen '{screen}' (screens: {string.Join(", ", screens)})" : null;
    }

    /// <summary>
    /// Opens <paramref name="screen"/> of <paramref name="scene"/> through the interface; the
    /// reason it could not, or null when it is up.
    /// </summary>
    public static string? Open(UiDriver ui, string scene, string screen, ReplayData? ghost, IReadOnlyList<ReplayData>? rivals = null)
    {
        if (Check(scene, screen) is { } wrong)
        {
            return wrong;
        }
        var runner = new LevelRunner(ui) { Ghost = ghost, Rivals = rivals ?? [] };
        if (scene == Levels.StartScene)
        {
            return OpenStartScreen(ui, runner, screen);
        }
        if (screen == "watch")
        {
            // The run of --ghost, watched at double speed.
            if (ghost is null)
            {
                return "watching needs the run to watch (--ghost FILE)";
            }
            Levels.Watch(ghost);
            if (!ui.RunUntil(() => ui.IsShown("WatchBar/Bar"), ScreenFrames))
            {
                return "the watched run did not start";
            }
            ui.Click("WatchBar/Bar/Double");
            return null;
        }
        if (screen == "loading")
        {
            // The level's start as far as its loading screen, which says what it waits for.
            Levels.StartLevelScene(scene, null);
            return ui.RunUntil(() => Scenes.ActiveName == Levels.LoadingScene && ui.IsShown("LoadingScreen/Status"), ScreenFrames) ? null : "the loading screen did not show";
        }
        if (screen.StartsWith("result", StringComparison.Ordinal))
        {
            return WinLevel(ui, scene, multi: screen == "result-multi", ghost, rivals ?? []);
        }
        if (screen == "cheats")
        {
            // The cheats button shows only in a game launched with the developer tools.
            Args.Shared.SetArg(GameArgs.DevTools, "");
        }
        runner.Open(scene);
        if (runner.LoadError is { } error)
        {
            return error;
        }
        if (screen == "popup")
        {
            return null;
        }
        if (screen == "race")
        {
            ui.Click("StartLevelPopup/Window/Race");
            return ui.RunUntil(() => ui.Text("RacePicker/Window/Status") != UI.InGame.RacePickerBehaviour.AskingText, ScreenFrames) ? null : "the list of runs never came";
        }
        runner.PressPlay();
        switch (screen)
        {
            case "play":
                // Playing is the hero on the level: past its arrival, standing where it spawned.
                return runner.PlayUntil(() => runner.HeroStands, ScreenFrames) ? null : "the hero never stood on the level";
            case "pause":
                ui.Press(Key.Escape);
                return Shown(ui, "InGameMenu");
            case "settings":
                ui.Press(Key.Escape);
                ui.Click("InGameMenu/Window/Settings");
                return Shown(ui, "Settings");
            case "assists":
            case "display":
                // A page of the settings, named as its button is.
                var page = screen == "assists" ? "Assists" : "Display";
                ui.Press(Key.Escape);
                ui.Click("InGameMenu/Window/Settings");
                ui.Click("Settings/Window/" + page);
                return Shown(ui, "Settings/" + page);
            case "keys":
            case "keys-listen":
                // The settings' keys page, and with keys-listen its jump slot waiting for a key.
                ui.Press(Key.Escape);
                ui.Click("InGameMenu/Window/Settings");
                ui.Click("Settings/Window/Keys");
                if (screen == "keys-listen")
                {
                    ui.Click("Settings/Keys/Window/JumpKey2");
                }
                return Shown(ui, "Settings/Keys");
            case "skins":
                ui.Press(Key.Escape);
                ui.Click("InGameMenu/Window/Skins");
                return Shown(ui, "SkinsPopup");
            case "cheats":
                ui.Click("StatusBar/CheatsButton");
                return Shown(ui, "Cheats");
            default:
                return LoseEveryLife(ui);
        }
    }

    private static string? OpenStartScreen(UiDriver ui, LevelRunner runner, string screen)
    {
        if (screen == "name")
        {
            Scenes.Load(Levels.StartScene);
            ui.RunUntil(() => ui.IsShown("NameMenu") || ui.IsShown("StartMenu"), ScreenFrames);
            runner.DismissMessages();
            return ui.IsShown("NameMenu") ? null : "the name menu shows only while no name is stored (use a fresh --data-dir)";
        }
        runner.OpenStartScene();
        ui.RunUntil(() => ui.IsShown("StartMenu"), ScreenFrames);
        runner.DismissMessages();
        switch (screen)
        {
            case "levels":
                ui.Click("StartMenu/Play");
                return Shown(ui, "LevelMenu");
            case "players-levels":
                ui.Click("StartMenu/Players' levels");
                return ui.RunUntil(() => ui.IsShown("PlayersLevelsMenu") && ui.Text("PlayersLevelsMenu/Window/Status") != UI.Start.PlayersLevelsMenuBehaviour.AskingText, ScreenFrames)
                    ? null : "the players' levels never came";
            case "credits":
                ui.Click("StartMenu/Credits");
                return Shown(ui, "CreditsMenu");
            case "records":
                ui.Click("StartMenu/Records");
                return Shown(ui, "RecordsMenu");
            case "settings":
                ui.Click("StartMenu/Settings");
                return Shown(ui, "Settings/Window");
            case "skins":
                ui.Click("StartMenu/Skins");
                return Shown(ui, "SkinsPopup");
            default:
                return Shown(ui, "StartMenu");
        }
    }

    /// <summary>
    /// Wins the level with its input script (against the ghosts given, if any) and waits for the
    /// result sequence to end (or, on the single screen, for the box that says why the upload
    /// failed); for the multi screen the player then restarts and wins again against the run just kept.
    /// </summary>
    private static string? WinLevel(UiDriver ui, string scene, bool multi, ReplayData? ghost, IReadOnlyList<ReplayData> rivals)
    {
        if (Resources.LoadText(Content.GameContent.LevelFolder + scene + ".inputs") is not { } script)
        {
            return $"{scene} has no input script to win it with";
        }
        var runner = new LevelRunner(ui) { Inputs = InputScript.Parse(script, scene + ".inputs"), GoesPastAFailedUpload = multi, Ghost = ghost, Rivals = rivals };
        runner.Start(scene);
        if (runner.LoadError is { } error)
        {
            return error;
        }
        runner.Run(ScreenFrames * 2);
        if (!multi && ui.IsShown("MessageBox"))
        {
            // The upload failed: the box that says why is what the player sees.
            return null;
        }
        if (multi && !runner.PlayAgain())
        {
            return "Restart did not start the level again";
        }
        if (multi)
        {
            runner.Run(ScreenFrames * 2);
        }
        if (runner.ResultScreen is not { } screen)
        {
            return "the input script did not win the level";
        }
        if (multi && screen is not UI.InGame.MultiLevelCompleteBehaviour)
        {
            return "the second run had no ghost to race";
        }
        return ui.RunUntil(() => screen.SequenceFinished, ScreenFrames) ? null : "the result sequence did not end";
    }

    /// <summary>The hero runs into spikes until no life is left, as a careless player would.</summary>
    private static string? LoseEveryLife(UiDriver ui)
    {
        ui.RunUntil(() =>
        {
            if (CameraBehaviour.Shared?.Target is Entities.Mumo.MumoBehaviour { IsDead: false } hero)
            {
                hero.SendMessage("OnTouchSpikes");
            }
            return ui.IsShown("LevelFailed");
        }, ScreenFrames);
        return Shown(ui, "LevelFailed");
    }

    private static string? Shown(UiDriver ui, string panel) =>
        ui.RunUntil(() => ui.IsShown(panel), ScreenFrames) ? null : $"the {panel} panel did not open";
}
