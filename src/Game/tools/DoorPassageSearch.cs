using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Entities.Door;
using Sources.Entities.Mumo;
using Sources.Entities.Obstacles;
using Sources.Game;
using Sources.UI.InGame;

namespace Sources.Tools;

/// <summary>A way past a closed door (or into a chest without its key) that the search found.</summary>
/// <param name="Barrier">The door or chest, by name, colour and place.</param>
/// <param name="Jump">The move that got past it: where it started, how it jumped, at what frame time.</param>
public sealed record DoorPassage(string Barrier, string Jump)
{
    /// <inheritdoc/>
    public override string ToString() => Barrier + " passed by " + Jump;
}

/// <summary>
/// Looks for a way past every closed door of a level, with the hero's own mover in the level as
/// built: with no key in the level, the hero runs at each door from both sides and jumps at every
/// tenth of a second of its run-up (from the door's floor and from the highest ground above it),
/// once, again at every landing, or up a chain on the way and off its top, at frame times from 1/60 s to the longest frame the game
/// allows, since the hero moves by each frame's time. The chest is tried the same way: without
/// its key it must stay shut. Hazards are taken out first, so none of them hides a way through.
/// </summary>
public sealed class DoorPassageSearch(HeadlessHost host)
{
    /// <summary>Frame times tried, seconds: a fast machine down to the longest frame the game lets through.</summary>
    public static readonly float[] FrameTimes = [1f / 60f, 1f / 30f, 1f / 20f, 0.1f, 0.25f, Time.MaxFrameTime];

    /// <summary>Seconds of running between two tried take-offs.</summary>
    public const float JumpStep = 0.1f;

    /// <summary>How far before a door the run-up reaches, units: further than a jump from any nearby height carries the hero.</summary>
    public const float RunUp = 24f;

    /// <summary>How far past the door's middle the hero's middle must get to count as through: half the door's thickness and the hero's radius.</summary>
    private const float PassDistance = 0.5f + HeroModel.Radius + 0.25f;

    /// <summary>Height above a door from which the highest ground of its run-up is looked for, units.</summary>
    private const float LookFromAbove = 60f;

    /// <summary>How far below a door's floor the hero still counts as on it, units: deeper, it has fallen under the level.</summary>
    private const float Below = 1f;

    /// <summary>Seconds a tried move may last past the time it takes to run up to the door.</summary>
    private const float Overrun = 1.5f;

    /// <summary>Seconds more a move that climbs may last: the tallest chain at climbing speed.</summary>
    private const float ClimbTime = 5f;

    /// <summary>Seconds the hero may stand without gaining ground before the move counts as stopped.</summary>
    private const float StuckTime = 0.3f;

    private readonly HeadlessHost _host = host;
    private readonly Template _hero = Resources.LoadTemplate("Entities/Mumo") ?? throw new InvalidOperationException("No hero template.");

    /// <summary>Every way found past a closed door or into the chest of <paramref name="scene"/>; empty when they all hold.</summary>
    public IReadOnlyList<DoorPassage> Search(string scene)
    {
        Scenes.Load(scene);
        _host.RunFrames(2);
        Clear();
        var found = new List<DoorPassage>();
        foreach (var door in Find<DoorBehaviour>())
        {
            var name = $"{door.SceneObject.Name} {door.KeyType} at {Place(door.Origin.Position)}";
            if (SearchBarrier(door.Origin, name, () => door.IsOpen, crossing: true) is { } passage)
            {
                found.Add(passage);
            }
        }
        foreach (var chest in Find<ChestGoalBehaviour>())
        {
            var name = $"{chest.SceneObject.Name} at {Place(chest.Origin.Position)}";
            if (SearchBarrier(chest.Origin, name, () => chest.IsOpened || GameSession.Shared.IsWon, crossing: false) is { } passage)
            {
                found.Add(passage);
            }
        }
        _host.FrameTime = HeadlessHost.DefaultFrameTime;
        return found;
    }

    // The level without its keys, hazards, spawn points and hero: only its ground, walls, doors,
    // platforms and chains stay.
    private void Clear()
    {
        foreach (var o in _host.Runtime.Objects.ToList())
        {
            if (o.GetComponent<KeyBehaviour>() is not null || o.GetComponent<ChestKeyBehaviour>() is not null
                || o.GetComponent<SpikesBehaviour>() is not null || o.GetComponent<FireBehaviour>() is not null
                || o.GetComponent<CannonBehaviour>() is not null || o.GetComponent<FireBallBehaviour>() is not null
                || o.GetComponent<MumoRespawnBehaviour>() is not null || o.GetComponent<MumoBehaviour>() is not null)
            {
                o.Destroy();
            }
        }
        _host.RunFrame();
    }

    private DoorPassage? SearchBarrier(Transform barrier, string name, Func<bool> opened, bool crossing)
    {
        // A door bars the run along its own x axis; the chest is met along either axis.
        var across = Vector3.Transform(Vector3.UnitX, barrier.Rotation);
        Vector3[] axes = crossing
            ? [MathF.Abs(across.X) >= MathF.Abs(across.Z) ? Vector3.UnitX : Vector3.UnitZ]
            : [Vector3.UnitX, Vector3.UnitZ];
        foreach (var axis in axes)
        {
            var climbable = Find<ChainBehaviour>().Any(chain => Near(chain.Origin.Position, barrier.Position, axis));
            foreach (var side in new[] { -1f, 1f })
            {
                for (var step = 1; step * JumpStep * MumoBehaviour.Speed <= RunUp; step++)
                {
                    var back = step * JumpStep * MumoBehaviour.Speed;
                    foreach (var ground in Grounds(barrier.Position - (axis * side * back), barrier.Position.Y))
                    {
                        foreach (var frameTime in FrameTimes)
                        {
                            foreach (var jumps in climbable ? _allJumps : _groundJumps)
                            {
                                var move = new Move(barrier.Position, axis, side, ground, back, jumps, frameTime);
                                if (Try(move, opened, crossing))
                                {
                                    return new DoorPassage(name, move.ToString());
                                }
                            }
                        }
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The ground at a point of the run-up: the floor at the door's height and the highest ground
    /// above it, each once. Ground below the door's floor can't lift the hero over it, and a
    /// door's own gate is out of every jump's reach (the search proves it), so neither is a start.
    /// </summary>
    private static IEnumerable<Vector3> Grounds(Vector3 at, float floor)
    {
        var found = new List<Vector3>();
        foreach (var from in new[] { floor + HeroModel.Height, floor + LookFromAbove })
        {
            if (Physics.Raycast(at with { Y = from }, -Vector3.UnitY, from - floor + Below, out var hit)
                && hit.Normal.Y > 0.5f && !IsDoor(hit.Collider.Transform)
                && !found.Exists(g => MathF.Abs(g.Y - hit.Point.Y) < 0.5f))
            {
                found.Add(hit.Point);
            }
        }
        return found;
    }

    /// <summary>True when a chain hangs on the barrier's lane within a run-up of it.</summary>
    private static bool Near(Vector3 chain, Vector3 barrier, Vector3 axis)
    {
        var offset = chain - barrier;
        var along = Vector3.Dot(offset, axis);
        var across = (offset - (axis * along)) with { Y = 0f };
        return MathF.Abs(along) <= RunUp + HeroModel.Radius && across.Length() < HeroModel.Radius * 2f;
    }

    private static bool IsDoor(Transform? part)
    {
        for (; part is not null; part = part.Parent)
        {
            if (part.SceneObject.GetComponent<DoorBehaviour>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private bool Try(Move move, Func<bool> opened, bool crossing)
    {
        _host.FrameTime = move.FrameTime;
        // Whatever panel is up (the level's start popup) closes as Play closes it, handing the hero the keys.
        foreach (var ui in Find<GameUIBehaviour>())
        {
            ui.OnClickResume();
        }
        var session = GameSession.Shared;
        session.Lives.Value = GameSession.NumLives;
        var keyboard = _host.Keyboard;
        keyboard.ReleaseAll();
        var hero = _hero.Instantiate().GetComponent<MumoBehaviour>()!;
        hero.Origin.Position = move.Ground + new Vector3(0, 0.05f, 0);
        hero.Direction = move.Axis.X != 0f ? DirectionMapping.PositiveX : DirectionMapping.PositiveZ;
        _host.RunFrame();
        // It stands first, as a hero does where it has run to.
        for (var i = 0; i < 10 && !hero.IsDead && !hero.Character.IsGrounded; i++)
        {
            _host.RunFrame();
        }
        var passed = false;
        if (!hero.IsDead && hero.Character.IsGrounded)
        {
            keyboard.Set(move.Side > 0 ? Key.Right : Key.Left, true);
            keyboard.Set(Key.Space, move.Jumps != Jumps.FromTheChainTop);
            keyboard.Set(Key.Up, move.Jumps == Jumps.FromTheChainTop);
            var limit = (move.Back / MumoBehaviour.Speed) + Overrun + (move.Jumps == Jumps.FromTheChainTop ? ClimbTime : 0f);
            var height = float.NegativeInfinity;
            var best = float.NegativeInfinity;
            var stuck = 0f;
            for (var t = 0f; t < limit && !hero.IsDead; t += move.FrameTime)
            {
                _host.RunFrame();
                switch (move.Jumps)
                {
                    case Jumps.AtEveryLanding:
                        // Let go in the air, so every landing jumps again.
                        keyboard.Set(Key.Space, hero.Character.IsGrounded);
                        break;
                    case Jumps.FromTheChainTop:
                        // Up the chain as far as it goes, then off it towards the door.
                        var climbing = hero.State is MumoChainClimbState;
                        keyboard.Set(Key.Space, climbing && hero.Origin.Position.Y <= height + 0.01f);
                        height = climbing ? MathF.Max(height, hero.Origin.Position.Y) : float.NegativeInfinity;
                        break;
                    default:
                        keyboard.Set(Key.Space, false);
                        break;
                }
                if (hero.IsDead)
                {
                    break;
                }
                var ahead = Vector3.Dot(hero.Origin.Position - move.Barrier, move.Axis) * move.Side;
                if (opened() || (crossing && ahead > PassDistance && hero.Origin.Position.Y > move.Barrier.Y - Below))
                {
                    passed = true;
                    break;
                }
                stuck = ahead > best + 0.01f ? 0f : stuck + move.FrameTime;
                best = MathF.Max(best, ahead);
                if (stuck > StuckTime && hero.Character.IsGrounded && move.Jumps == Jumps.Once)
                {
                    break;
                }
            }
        }
        keyboard.ReleaseAll();
        if (!hero.IsDead)
        {
            hero.SceneObject.Destroy();
        }
        _host.RunFrame();
        return passed;
    }

    private IEnumerable<T> Find<T>() where T : class =>
        _host.Runtime.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<T>()).OfType<T>().ToList();

    private static string Place(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#},{p.Z:0.#}");

    private static readonly Jumps[] _groundJumps = [Jumps.Once, Jumps.AtEveryLanding];

    private static readonly Jumps[] _allJumps = [Jumps.Once, Jumps.AtEveryLanding, Jumps.FromTheChainTop];

    /// <summary>How a tried move jumps.</summary>
    private enum Jumps
    {
        Once,
        AtEveryLanding,
        FromTheChainTop,
    }

    private readonly record struct Move(Vector3 Barrier, Vector3 Axis, float Side, Vector3 Ground, float Back, Jumps Jumps, float FrameTime)
    {
        public override string ToString()
        {
            var from = Axis.X != 0f ? (Side > 0 ? "-x" : "+x") : (Side > 0 ? "-z" : "+z");
            var jumps = Jumps switch
            {
                Jumps.AtEveryLanding => "jumping at once and again at every landing",
                Jumps.FromTheChainTop => "up the chain on its way as far as it goes and off it",
                _ => "one jump at once",
            };
            return string.Create(CultureInfo.InvariantCulture,
                $"a run from the {from} side: {jumps}, from {Back:0.#} units before it ({Back / MumoBehaviour.Speed:0.0} s of running) on ground at height {Ground.Y:0.#}, frame time {FrameTime:0.###} s");
        }
    }
}
