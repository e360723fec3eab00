using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Game;
using Sources.Input;
using Sources.UI;

namespace Sources.Editor;

/// <summary>
/// What a play-test shows over the level: how it is played, the clock, lives and diamonds; it keeps
/// the level clock, and Esc, a win or the last life lost goes back to the editor.
/// </summary>
public sealed class PlayTestScreen : Component
{
    private GameSession _session = null!;
    private UiText _clock = null!;
    private bool _menuHeld = true;
    private bool _leaving;
    private int _shownTenths = -1;

    /// <summary>Builds the screen for <paramref name="run"/>.</summary>
    public void Layout(TestRun run)
    {
        var canvas = UiBuilder.FullGroup(Transform, "Canvas").Transform;
        var bar = UiBuilder.Panel(canvas, "Bar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1500, 110));
        var how = run.Recorded
            ? "Play-test from the spawn: a win is kept as the maker's run"
            : "Play-test" + (run.Editor.Practice ? " (practice: no harm)" : "") + ": this run is not kept";
        UiBuilder.Label(bar.Transform, "How", new Vector2(0, 24), new Vector2(1440, 44), 32, how + "  ·  Esc: back to the editor", bold: true);
        _clock = UiBuilder.Label(bar.Transform, "Clock", new Vector2(0, -26), new Vector2(1440, 40), 30);
        _clock.Color = Palette.Gold;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _session = GameSession.Shared;
        _session.Events.OnLevelComplete += OnLevelComplete;
        _session.Events.OnPlayerDied += OnPlayerDied;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _session.Events.OnLevelComplete -= OnLevelComplete;
        _session.Events.OnPlayerDied -= OnPlayerDied;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // The level clock runs as the game's status bar runs it, to the end of the run: a run's time and its frames agree.
        _session.AddLevelTime(Time.DeltaTime);
        var tenths = (int)(_session.LevelTime * 10f);
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            var racing = _session.RemoteReplayData is not null ? "   racing your last win" : "";
            _clock.Text = string.Create(CultureInfo.InvariantCulture,
                $"{TimeUtils.FormatMinutes(_session.LevelTime, true)}   Lives {_session.Lives.Value}   Diamonds {_session.CollectedDiamonds.Value}/{_session.TotalDiamonds.Value}{racing}");
        }
        var held = KeyBindings.Shared.IsHeld(GameAction.Menu);
        if (held && !_menuHeld)
        {
            Leave("Back from the play-test");
        }
        _menuHeld = held;
    }

    private void OnLevelComplete() => Leave(PlayTest.KeepWin(_session));

    private void OnPlayerDied()
    {
        if (_session.Lives.Value <= 0)
        {
            Leave("Out of lives: back in the editor");
        }
    }

    private void Leave(string status)
    {
        if (!_leaving)
        {
            _leaving = true;
            PlayTest.Back(status);
        }
    }
}
