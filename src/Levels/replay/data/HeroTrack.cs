using System.Numerics;
using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>What happened to the recorded hero in one replay frame.</summary>
public enum HeroEventKind
{
    /// <summary>A hero appeared: the level's start or a respawn.</summary>
    Appeared,

    /// <summary>The hero stood at <see cref="HeroEvent.Position"/>.</summary>
    Stepped,

    /// <summary>The hero died.</summary>
    Died,
}

/// <summary>One thing the recorded hero did, in the replay frame <paramref name="Frame"/>.</summary>
public readonly record struct HeroEvent(HeroEventKind Kind, int Frame, Vector3 Position);

/// <summary>
/// Follows the recorded hero through a replay: every appearance, every step and every death, read
/// from the hero's view objects. It reads on from where it stopped, so a replay still being
/// recorded can be followed step by step; a life starts at its first step, because the hero is
/// made before its spawn point puts it in place.
/// </summary>
public sealed class HeroTrack
{
    /// <summary>The template the recorder names for the hero's view.</summary>
    public const string HeroView = "Replay/MumoReplayView";

    private int _frame;
    private int _command;
    private int _heroId;
    private bool _alive;

    /// <summary>Reports to <paramref name="onEvent"/> what <paramref name="replay"/> holds beyond what was read before.</summary>
    public void ReadOn(ReplayData replay, Action<HeroEvent> onEvent)
    {
        for (; _frame < replay.Length; _frame++, _command = 0)
        {
            var frame = replay.GetFrame(_frame);
            for (; _command < frame.Length; _command++)
            {
                switch (frame.GetCommand(_command))
                {
                    case ReplayCreateObject create when create.PrefabName == HeroView:
                        _alive = true;
                        _heroId = create.ObjectId;
                        onEvent(new HeroEvent(HeroEventKind.Appeared, _frame, create.Position));
                        break;
                    case ReplayTransformCommand move when _alive && move.ObjectId == _heroId:
                        onEvent(new HeroEvent(HeroEventKind.Stepped, _frame, move.Origin.Position));
                        break;
                    case ReplayDestroyObject destroy when _alive && destroy.ObjectId == _heroId:
                        _alive = false;
                        onEvent(new HeroEvent(HeroEventKind.Died, _frame, Vector3.Zero));
                        break;
                }
            }
            // The last frame may still grow: stay in it, after the commands read so far.
            if (_frame == replay.Length - 1)
            {
                return;
            }
        }
    }
}
