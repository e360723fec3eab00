using System.Collections;
using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Input;
using Sources.Sound;

namespace Sources.Entities.Door;

/// <summary>A door that bars the way until the hero brings a key of its colour, then swings away from the hero.</summary>
public sealed class DoorBehaviour : BaseBehaviour
{
    /// <summary>Share of the remaining swing taken per second.</summary>
    private const float SwingSpeed = 10f;

    private DoorKeyType _keyType;
    private SceneObject[] _views = [];
    private Transform _door = null!;
    private bool _changed = true;

    /// <summary>The door's colour.</summary>
    public DoorKeyType KeyType => _keyType;

    /// <summary>True once the door was unlocked.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Connects the colour, the six coloured models and the leaf that swings.</summary>
    internal void Wire(DoorKeyType keyType, SceneObject[] views, Transform leaf)
    {
        _keyType = keyType;
        _views = views;
        _door = leaf;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!_changed)
        {
            return;
        }
        _changed = false;
        for (var i = 0; i < _views.Length; i++)
        {
            _views[i].SetActive(i == (int)_keyType);
        }
    }

    private void OnTouchPlayer(MumoBehaviour player)
    {
        if (!GameSession.Shared.Inventory.UtilizeItem(item => item is DoorKeyItem key && key.KeyType == _keyType))
        {
            return;
        }
        IsOpen = true;
        SoundManager.PlaySound("door_unlocked", 1f);
        var collider = SceneObject.GetComponent<BoxCollider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }
        var swing = new EaseRotateY(_door, SwingSpeed, unscaledTime: false);
        var local = _door.InverseTransformPoint(player.Origin.Position);
        Log.Info("player unlock local pos:" + local);
        var angle = local.X >= 0f ? 90f : -90f;
        swing.Angle = angle;
        Log.Info("door angle:" + angle);
        StartSequence(swing.Update());
    }
}

/// <summary>The goal: opened with the chest key, it ends the level three seconds later.</summary>
public sealed class ChestGoalBehaviour : BaseBehaviour
{
    /// <summary>Seconds of game time from opening to the level's end.</summary>
    private const float CompleteDelay = 3f;

    private SceneObject _sparkles = null!;
    private Animator _animator = null!;
    private bool _opened;

    /// <summary>True once opened.</summary>
    public bool IsOpened => _opened;

    /// <summary>Connects the sparkles shown about the open chest.</summary>
    internal void Wire(SceneObject sparkles) => _sparkles = sparkles;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _sparkles.SetActive(false);
        _animator = SceneObject.GetComponent<Animator>()!;
    }

    private void OnTouchPlayer(MumoBehaviour player)
    {
        if (_opened || !GameSession.Shared.Inventory.UtilizeItem(item => item is ChestKeyItem))
        {
            return;
        }
        _opened = true;
        _animator.Play("open");
        SoundManager.PlaySound("chest_open", 1f);
        _sparkles.SetActive(true);
        GameSession.Shared.IsWon = true;
        InputController.Instance.SetActive(false);
        StartSequence(Complete());
    }

    private static IEnumerator Complete()
    {
        yield return Wait.Seconds(CompleteDelay);
        GameSession.Shared.Events.NotifyLevelComplete();
    }
}
