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
public sealed class HeroTrack : IReplayCommandVisitor
{
    /// <summary>The template the recorder names for the hero's view.</summary>
    public const string HeroView = "Replay/MumoReplayView";

    private int _frame;
    private int _command;
    private int _heroId;
    private bool _alive;
    private bool _anyCommand;
    private Action<HeroEvent>? _onEach;
    private Func<HeroEvent, bool>? _onEachUntil;

    /// <summary>True once a command other than the hero's creation came before any hero appeared.</summary>
    public bool OpensWithOther { get; private set; }

    /// <summary>Reports to <paramref name="onEvent"/> what <paramref name="replay"/> holds beyond what was read before.</summary>
    public void ReadOn(ReplayData replay, Action<HeroEvent> onEvent)
    {
        (_onEach, _onEachUntil) = (onEvent, null);
        for (; _frame < replay.Length; _frame++, _command = 0)
        {
            var commands = replay.CommandCount(_frame);
            for (; _command < commands; _command++)
            {
                replay.VisitCommand(_frame, _command, this);
            }
            // The last frame may still grow: stay in it, after the commands read so far.
            if (_frame == replay.Length - 1)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Reports every hero event of the whole of <paramref name="replay"/> to <paramref name="onEvent"/>
    /// until it answers false; true when it saw them all. Compact frames stay compact.
    /// </summary>
    public bool Walk(ReplayData replay, Func<HeroEvent, bool> onEvent)
    {
        (_onEach, _onEachUntil) = (null, onEvent);
        return replay.Visit(this);
    }

    /// <summary>Like <see cref="Walk(ReplayData, Func{HeroEvent, bool})"/>, through the replay's bytes (<see cref="ReplayReader.Visit"/>).</summary>
    public bool Walk(Stream replayBytes, Func<HeroEvent, bool> onEvent)
    {
        (_onEach, _onEachUntil) = (null, onEvent);
        return ReplayReader.Visit(replayBytes, this);
    }

    bool IReplayCommandVisitor.Pose(int frame, int objectId, in ReplayTransform pose) => See(frame, objectId, pose.Position);

    bool IReplayCommandVisitor.Command(int frame, BaseReplayCommand command) => See(frame, command);

    private bool See(int frame, int objectId, Vector3 position)
    {
        if (_alive && objectId == _heroId)
        {
            return Report(new HeroEvent(HeroEventKind.Stepped, frame, position));
        }
        Other();
        return true;
    }

    private bool See(int frame, BaseReplayCommand command)
    {
        switch (command)
        {
            case ReplayCreateObject create when create.PrefabName == HeroView:
                _anyCommand = true;
                _alive = true;
                _heroId = create.ObjectId;
                return Report(new HeroEvent(HeroEventKind.Appeared, frame, create.Position));
            case ReplayDestroyObject destroy when _alive && destroy.ObjectId == _heroId:
                _alive = false;
                return Report(new HeroEvent(HeroEventKind.Died, frame, Vector3.Zero));
            default:
                Other();
                return true;
        }
    }

    private void Other()
    {
        OpensWithOther |= !_anyCommand;
        _anyCommand = true;
    }

    private bool Report(in HeroEvent e)
    {
        if (_onEachUntil is { } until)
        {
            return until(e);
        }
        _onEach!(e);
        return true;
    }
}
