using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Entities.Mumo;
using Sources.Game;

namespace Sources.Tools;

/// <summary>
/// Plays a scene in a headless game: feeds an input script to the keyboard in game time, keeps
/// the level clock as the status bar does, watches the hero, and says how the run went.
/// </summary>
public sealed class LevelRunner(HeadlessHost host)
{
    private float _sceneTime;
    private long _frames;
    private MumoBehaviour? _hero;
    private System.Numerics.Vector3? _lastHeroPosition;
    private bool _lastGrounded;

    /// <summary>The scene being played.</summary>
    public string Scene { get; private set; } = "";

    /// <summary>Why the scene failed to build, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The keys to press, or none.</summary>
    public InputScript? Inputs { get; init; }

    /// <summary>Loads the scene; false when no such scene exists.</summary>
    public bool Start(string scene)
    {
        if (!Scenes.Exists(scene))
        {
            return false;
        }
        Scene = scene;
        var load = Scenes.LoadAsync(scene);
        host.RunFrame();
        LoadError = load.Error;
        GameSession.Shared.Events.OnLevelComplete += () => Completed = true;
        return true;
    }

    /// <summary>True once the level announced that it is complete.</summary>
    public bool Completed { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the level completes.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Completed; i++)
        {
            Step();
        }
    }

    /// <summary>How the run went so far.</summary>
    public PlayReport Report()
    {
        var session = GameSession.Shared;
        return new PlayReport
        {
            Scene = Scene,
            Frames = _frames,
            Objects = host.Runtime.Objects.Count,
            Errors = host.Runtime.Errors.Count,
            Position = _lastHeroPosition is { } p ? [p.X, p.Y, p.Z] : null,
            Grounded = _lastGrounded,
            Lives = session.Lives.Value,
            Deaths = session.DeathsCount,
            Completed = Completed,
            Diamonds = session.CollectedDiamonds.Value,
            TotalDiamonds = session.TotalDiamonds.Value,
            LevelTime = session.LevelTime,
            Inventory = [.. Enumerable.Range(0, InventoryModel.MaxItems).Select(session.Inventory.GetItem).OfType<InventoryItem>().Select(i => i.GetIcon())],
        };
    }

    private void Step()
    {
        if (Inputs is not null)
        {
            Inputs.Apply(host.Keyboard, _sceneTime);
        }
        host.RunFrame();
        _frames++;
        _sceneTime += Time.DeltaTime;
        if (!Completed)
        {
            GameSession.Shared.LevelTime += Time.DeltaTime;
        }
        WatchHero();
    }

    private void WatchHero()
    {
        if (_hero is null || _hero.IsDead)
        {
            _hero = host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(m => m is not null && !m.IsDead);
        }
        if (_hero is not null && !_hero.IsDead)
        {
            _lastHeroPosition = _hero.Origin.Position;
            _lastGrounded = _hero.Character.IsGrounded;
        }
        else if (_lastHeroPosition is not null)
        {
            _lastGrounded = false;
        }
    }
}
