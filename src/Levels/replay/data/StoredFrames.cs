using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>
/// The frames of a replay read from bytes, kept compact until they are asked for: a pose for each
/// transform command (nearly every command of a run) and the rare other commands as objects. The
/// server reads every upload and asks for no frame, so reading a run builds a few arrays instead
/// of two objects a frame that the collector would have to move; a frame becomes a
/// <see cref="ReplayFrame"/> when it is first asked for, and stays the same one after.
/// </summary>
internal sealed class StoredFrames
{
    // Frame i holds the commands from _firstCommand[i] up to _firstCommand[i + 1] of _order. A
    // command n >= 0 there is pose n of _poses, a command below 0 is other command ~n of _others.
    // The poses hold no reference, so the collector moves their blocks without looking inside.
    private readonly ChunkedList<int> _firstCommand = new();
    private readonly ChunkedList<int> _order = new();
    private readonly ChunkedList<StoredPose> _poses = new();
    private readonly List<BaseReplayCommand> _others = [];
    private ReplayFrame?[]? _made;

    public StoredFrames() => _firstCommand.Add(0);

    /// <summary>Number of frames read whole.</summary>
    public int Count => _firstCommand.Count - 1;

    /// <summary>Reads one frame, like <see cref="ReplayFrame.Read"/>; a frame the bytes end in is not counted.</summary>
    public void Read(BinaryReader reader)
    {
        var count = ReplayFrame.ReadHeader(reader);
        for (var i = 0; i < count; i++)
        {
            var id = BaseReplayCommand.ReadCommandName(reader);
            if (id == ReplayCommandNames.Transform)
            {
                var (objectId, origin) = ReplayTransformCommand.ReadFields(reader);
                _order.Add(_poses.Count);
                _poses.Add(new StoredPose(objectId, origin));
                continue;
            }
            var command = ReplayCommandsFactory.Shared.Create(id)
                ?? throw new InvalidDataException($"unknown command id {(int)id}");
            command.ReadPayload(reader);
            _order.Add(~_others.Count);
            _others.Add(command);
        }
        _firstCommand.Add(_order.Count);
    }

    /// <summary>The frame at <paramref name="index"/>, made on first use.</summary>
    public ReplayFrame Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        _made ??= new ReplayFrame?[Count];
        return _made[index] ??= Make(index);
    }

    /// <summary>Like <see cref="ReplayData.Visit"/>: a frame already made is shown as it is now.</summary>
    public bool Visit(IReplayCommandVisitor visitor)
    {
        for (var f = 0; f < Count; f++)
        {
            if (_made?[f] is { } made)
            {
                if (!Visit(made, f, visitor))
                {
                    return false;
                }
                continue;
            }
            for (var i = _firstCommand[f]; i < _firstCommand[f + 1]; i++)
            {
                var n = _order[i];
                var pose = n >= 0 ? _poses[n] : default;
                var goOn = n >= 0 ? visitor.Pose(f, pose.ObjectId, pose.Origin) : visitor.Command(f, _others[~n]);
                if (!goOn)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Shows <paramref name="visitor"/> the commands of <paramref name="frame"/>, frame number <paramref name="index"/>.</summary>
    public static bool Visit(ReplayFrame frame, int index, IReplayCommandVisitor visitor)
    {
        for (var c = 0; c < frame.Length; c++)
        {
            var goOn = frame.GetCommand(c) is ReplayTransformCommand move
                ? visitor.Pose(index, move.ObjectId, move.Origin)
                : visitor.Command(index, frame.GetCommand(c));
            if (!goOn)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds the number of commands of each kind to <paramref name="counts"/>, indexed by command id.</summary>
    public void CountCommands(Span<int> counts)
    {
        for (var i = 0; i < _firstCommand[Count]; i++)
        {
            var n = _order[i];
            counts[(int)(n >= 0 ? ReplayCommandNames.Transform : _others[~n].CommandId)]++;
        }
    }

    private ReplayFrame Make(int index)
    {
        var frame = new ReplayFrame();
        for (var i = _firstCommand[index]; i < _firstCommand[index + 1]; i++)
        {
            var n = _order[i];
            if (n < 0)
            {
                frame.AddCommand(_others[~n]);
                continue;
            }
            var pose = _poses[n];
            frame.AddCommand(new ReplayTransformCommand { ObjectId = pose.ObjectId, Origin = pose.Origin });
        }
        return frame;
    }

    /// <summary>
    /// A list in blocks small enough for the young heap: a long run's storage is then moved in a few
    /// block copies and never lands in the large-object heap. The first block grows from small, so
    /// a short replay costs little.
    /// </summary>
    private sealed class ChunkedList<T>
        where T : struct
    {
        private const int Shift = 10;
        private const int BlockSize = 1 << Shift;
        private const int FirstBlockSize = 16;
        private readonly List<T[]> _blocks = [];

        public int Count { get; private set; }

        public T this[int index] => _blocks[index >> Shift][index & (BlockSize - 1)];

        public void Add(in T item)
        {
            var at = Count & (BlockSize - 1);
            if (_blocks.Count == 0)
            {
                _blocks.Add(new T[FirstBlockSize]);
            }
            else if (at == 0 && Count > 0)
            {
                _blocks.Add(new T[BlockSize]);
            }
            else if (at == _blocks[^1].Length)
            {
                // Only the first block is ever short of the full size.
                var grown = _blocks[^1];
                Array.Resize(ref grown, grown.Length * 2);
                _blocks[^1] = grown;
            }
            _blocks[^1][at] = item;
            Count++;
        }
    }

    /// <summary>A transform command as read: its object id and pose.</summary>
    private readonly record struct StoredPose(int ObjectId, ReplayTransform Origin);
}
