using Mumo.Engine;
using Sources.Cameras;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay;
using Sources.Replay.ReplayObjects;

namespace Sources.UI.InGame;

/// <summary>
/// The controls of a watched run: pause, a quarter, half, normal and double speed, restart, by the
/// bar's buttons, the keys (Space, ↓, ←, ↑, →, R) and the pad (south, d-pad left, up, right, down);
/// 5 s back and on (J, L), one frame on (.), and racing the run from the spawn (G), by keys and
/// buttons. The camera follows the ghost's hero. Esc or the pad's start opens the in-game menu, as
/// in play. The bar stays away while the player runs.
/// </summary>
public sealed class WatchBarBehaviour : Component
{
    /// <summary>The locker held in the pause lock while the watched run is paused or over.</summary>
    public const string PauseLock = "WatchPauseLock";

    /// <summary>Distance the ghost must move in a frame along one axis before the camera turns to face its run, units.</summary>
    private const float TurnDistance = 0.01f;

    // Where the camera looks from for a hero running along each axis, as the hero's own run sets it.
    private static readonly System.Numerics.Vector3[] _camDirections =
        [.. Enum.GetValues<DirectionMapping>().Select(m => DirectionFactory.Create(m).CamDirection)];

    /// <summary>How far a seek moves the run, seconds.</summary>
    public const float SeekSeconds = 5f;

    private readonly bool[] _held = new bool[10];
    private readonly bool[] _down = new bool[10];
    private Action[]? _actions;
    private GameSession _session = null!;
    private UiLayer? _gameLayer;
    private bool _paused;
    private bool _finished;
    private float _speed = 1f;
    private MumoReplayBehaviour? _ghostHero;
    private System.Numerics.Vector3 _lastGhostPosition;

    public UiText labelState = null!;
    public UiText labelPause = null!;

    /// <summary>The speed the run plays at: 0.25, 0.5, 1 or 2.</summary>
    public float Speed => _speed;

    /// <summary>True while the run is paused by the player.</summary>
    public bool IsPaused => _paused;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _session = GameSession.Shared;
        _gameLayer = GameLayer(Transform);
        // What is still held from before the level loaded (the R that restarted it) is no new press.
        HeldNow(_held);
        SceneObject.SetActive(_session.Watching);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Settings.Shared.GameSpeed = _speed;
        Show();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_session.Watching)
        {
            Settings.Shared.GameSpeed = 1f;
            Settings.Shared.Paused.RemoveLock(PauseLock);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        HeldNow(_down);
        _actions ??= [OnClickPause, OnClickHalf, OnClickNormal, OnClickDouble, OnClickRestart, OnClickQuarter, OnClickBack, OnClickForward, OnClickStep, OnClickRace];
        // With a menu or a box over the game, these keys and buttons move through it instead.
        var overGame = UiSystem.Current.TopLayer == _gameLayer;
        for (var i = 0; i < _down.Length; i++)
        {
            if (Pressed(i, _down[i]) && overGame)
            {
                _actions[i]();
            }
        }
        if (!_finished && ReplayPlayer.Shared.IsFinished)
        {
            _finished = true;
            Settings.Shared.Paused.AddLock(PauseLock);
            Show();
        }
        FollowGhost();
    }

    public void OnClickPause()
    {
        if (_finished)
        {
            return;
        }
        _paused = !_paused;
        if (_paused)
        {
            Settings.Shared.Paused.AddLock(PauseLock);
        }
        else
        {
            Settings.Shared.Paused.RemoveLock(PauseLock);
        }
        Show();
    }

    public void OnClickQuarter() => SetSpeed(0.25f);

    public void OnClickHalf() => SetSpeed(0.5f);

    public void OnClickNormal() => SetSpeed(1f);

    public void OnClickDouble() => SetSpeed(2f);

    public void OnClickRestart() => Levels.Restart();

    /// <summary>Back 5 s; a run that was over plays again from there.</summary>
    public void OnClickBack() => SeekBy(-SeekSeconds);

    /// <summary>On 5 s, at most to the end of the run.</summary>
    public void OnClickForward() => SeekBy(SeekSeconds);

    /// <summary>Pauses the run, and shows its next frame.</summary>
    public void OnClickStep()
    {
        if (_finished)
        {
            return;
        }
        if (!_paused)
        {
            OnClickPause();
        }
        ReplayPlayer.Shared.StepFrame();
        FollowClock();
    }

    /// <summary>Races the watched run: the level from its spawn, the run as the ghost.</summary>
    public void OnClickRace()
    {
        if (_session.RemoteReplayData is { } run)
        {
            Levels.StartWithGhost(run);
        }
    }

    private void SeekBy(float seconds)
    {
        var player = ReplayPlayer.Shared;
        player.SeekTo(player.CurrentFrame + (int)MathF.Round(seconds / Time.FixedDeltaTime));
        if (_finished && !player.IsFinished)
        {
            _finished = false;
            if (!_paused)
            {
                Settings.Shared.Paused.RemoveLock(PauseLock);
            }
        }
        FollowClock();
        Show();
    }

    // The clock shows the ghost's time, also after a jump along the run.
    private void FollowClock() => _session.LevelTime = ReplayPlayer.Shared.CurrentFrame * Time.FixedDeltaTime;

    private void SetSpeed(float speed)
    {
        _speed = speed;
        Settings.Shared.GameSpeed = speed;
        Show();
    }

    // The layer of the game's own screen, below every menu and box.
    private static UiLayer? GameLayer(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiLayer>() is { } layer)
            {
                return layer;
            }
        }
        return null;
    }

    // Space, left, up, right, R, down, J, L, period and G, or the pad's south button and d-pad, in the order of the bar's actions.
    // Read every frame into a kept array, so watching makes no garbage.
    private static void HeldNow(bool[] down)
    {
        var pad = GamepadDevice.Current;
        var keys = KeyboardDevice.Current;
        down[0] = keys?.IsPressed(Key.Space) == true || pad?.ButtonSouth == true;
        down[1] = keys?.IsPressed(Key.Left) == true || pad?.DpadLeft == true;
        down[2] = keys?.IsPressed(Key.Up) == true || pad?.DpadUp == true;
        down[3] = keys?.IsPressed(Key.Right) == true || pad?.DpadRight == true;
        down[4] = keys?.IsPressed(Key.R) == true || pad?.DpadDown == true;
        down[5] = keys?.IsPressed(Key.Down) == true;
        down[6] = keys?.IsPressed(Key.J) == true;
        down[7] = keys?.IsPressed(Key.L) == true;
        down[8] = keys?.IsPressed(Key.Period) == true;
        down[9] = keys?.IsPressed(Key.G) == true;
    }

    // A key or button counts once when it goes down.
    private bool Pressed(int index, bool down)
    {
        var pressed = down && !_held[index];
        _held[index] = down;
        return pressed;
    }

    private void Show()
    {
        var speed = _speed switch { 0.25f => "\u00BC\u00D7", 0.5f => "\u00BD\u00D7", 2f => "2\u00D7", _ => "1\u00D7" };
        var state = _finished ? "the run is over" : _paused ? "paused" : speed;
        labelState.Text = "Watching " + _session.RemotePlayerName.Value + " \u00B7 " + state;
        labelPause.Text = _paused ? "Play" : "Pause";
    }

    // The camera stays on the ghost's hero, through every respawn, facing along its run.
    private void FollowGhost()
    {
        if (CameraBehaviour.Shared is not { } camera)
        {
            return;
        }
        if (_ghostHero is null || _ghostHero.IsGone)
        {
            _ghostHero = ReplayPlayer.Shared.FindLiveView<MumoReplayBehaviour>();
            if (_ghostHero is null)
            {
                return;
            }
            _lastGhostPosition = _ghostHero.Origin.Position;
            camera.SwitchTarget(_ghostHero);
        }
        var moved = _ghostHero.Origin.Position - _lastGhostPosition;
        _lastGhostPosition = _ghostHero.Origin.Position;
        if (MathF.Max(MathF.Abs(moved.X), MathF.Abs(moved.Z)) > TurnDistance)
        {
            var mapping = MathF.Abs(moved.X) >= MathF.Abs(moved.Z)
                ? (moved.X > 0f ? DirectionMapping.PositiveX : DirectionMapping.NegativeX)
                : (moved.Z > 0f ? DirectionMapping.PositiveZ : DirectionMapping.NegativeZ);
            camera.Direction = _camDirections[(int)mapping];
        }
    }
}
