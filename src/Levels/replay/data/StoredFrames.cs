using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>
/// The frames of a replay, kept compact: a pose for each transform command (nearly every command
/// of a run) and the rare other commands as objects. Recording a run and reading one both append
/// here, so a physics step costs a few array slots instead of two objects the collector would
/// have to move, and the server reads every upload without a frame object. A frame becomes a
/// <see cref="ReplayFrame"/> only when it is asked for; from then on that object is the frame.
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

    /// <summary>Number of frames.</summary>
    public int Count => _firstCommand.Count - 1;

    /// <summary>Makes room for <paramref name="frames"/> frames of one pose each before anything grows (a run being recorded).</summary>
    public void Reserve(int frames)
    {
        _firstCommand.Reserve(frames + 1);
        _order.Reserve(frames);
        _poses.Reserve(frames);
    }

    /// <summary>Appends an empty frame.</summary>
    public void AddFrame() => _firstCommand.Add(_order.Count);

    /// <summary>Appends a transform command to the last frame.</summary>
    public void AddPose(int objectId, in ReplayTransform pose)
    {
        if (Made(Count - 1) is { } made)
        {
            made.AddCommand(new ReplayTransformCommand { ObjectId = objectId, Origin = pose });
            return;
        }
        _order.Add(_poses.Count);
        _poses.Add(new StoredPose(objectId, pose));
        _firstCommand.SetLast(_order.Count);
    }

    /// <summary>Appends any other command to the last frame.</summary>
    public void AddCommand(BaseReplayCommand command)
    {
        if (Made(Count - 1) is { } made)
        {
            made.AddCommand(command);
            return;
        }
        _order.Add(~_others.Count);
        _others.Add(command);
        _firstCommand.SetLast(_order.Count);
    }

    /// <summary>Number of commands in frame <paramref name="index"/>.</summary>
    public int CommandCount(int index) => Made(index) is { } made ? made.Length : _firstCommand[index + 1] - _firstCommand[index];

    /// <summary>Shows <paramref name="visitor"/> command <paramref name="command"/> of frame <paramref name="index"/>; its answer.</summary>
    public bool VisitCommand(int index, int command, IReplayCommandVisitor visitor)
    {
        if (Made(index) is { } made)
        {
            return Visit(made.GetCommand(command), index, visitor);
        }
        ArgumentOutOfRangeException.ThrowIfNegative(command);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(command, CommandCount(index));
        var n = _order[_firstCommand[index] + command];
        if (n < 0)
        {
            return visitor.Command(index, _others[~n]);
        }
        var pose = _poses[n];
        return visitor.Pose(index, pose.ObjectId, pose.Origin);
    }

    /// <summary>Writes frame <paramref name="index"/> as <see cref="ReplayFrame.Serialize"/> does.</summary>
    public bool Serialize(int index, BinaryWriter writer)
    {
        if (Made(index) is { } made)
        {
            return made.Serialize(writer);
        }
        writer.Write((int)ReplayCommandNames.Frame);
        writer.Write(CommandCount(index));
        for (var i = _firstCommand[index]; i < _firstCommand[index + 1]; i++)
        {
            var n = _order[i];
            if (n < 0)
            {
                if (!_others[~n].Serialize(writer))
                {
                    return false;
                }
                continue;
            }
            var pose = _poses[n];
            writer.Write((int)ReplayCommandNames.Transform);
            writer.Write(pose.ObjectId);
            pose.Origin.Serialize(writer);
        }
        return true;
    }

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

    /// <summary>
    /// Reads one frame as <see cref="Read"/> does but keeps nothing: shows its commands to
    /// <paramref name="visitor"/> as they are read, as frame <paramref name="index"/>, until it
    /// answers false (the rest of the frame is still read); its last answer.
    /// </summary>
    public static bool Show(BinaryReader reader, int index, IReplayCommandVisitor? visitor)
    {
        var count = ReplayFrame.ReadHeader(reader);
        var goOn = true;
        for (var i = 0; i < count; i++)
        {
            var id = BaseReplayCommand.ReadCommandName(reader);
            if (id == ReplayCommandNames.Transform)
            {
                var (objectId, origin) = ReplayTransformCommand.ReadFields(reader);
                goOn = goOn && (visitor?.Pose(index, objectId, origin) ?? true);
                continue;
            }
            var command = ReplayCommandsFactory.Shared.Create(id)
                ?? throw new InvalidDataException($"unknown command id {(int)id}");
            command.ReadPayload(reader);
            goOn = goOn && (visitor?.Command(index, command) ?? true);
        }
        return goOn;
    }

    /// <summary>The frame at <paramref name="index"/>, made on first use.</summary>
    public ReplayFrame Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        if (_made is null || _made.Length <= index)
        {
            // A recording grows after its frames were asked for: the room doubles.
            Array.Resize(ref _made, Math.Max(Count, (_made?.Length ?? 0) * 2));
        }
        return _made[index] ??= Make(index);
    }

    /// <summary>Like <see cref="ReplayData.Visit"/>: a frame already made is shown as it is now.</summary>
    public bool Visit(IReplayCommandVisitor visitor)
    {
        for (var f = 0; f < Count; f++)
        {
            if (Made(f) is { } made)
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
    private static bool Visit(ReplayFrame frame, int index, IReplayCommandVisitor visitor)
    {
        for (var c = 0; c < frame.Length; c++)
        {
            if (!Visit(frame.GetCommand(c), index, visitor))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Visit(BaseReplayCommand command, int index, IReplayCommandVisitor visitor) =>
        command is ReplayTransformCommand move ? visitor.Pose(index, move.ObjectId, move.Origin) : visitor.Command(index, command);

    /// <summary>Adds the number of commands of each kind to <paramref name="counts"/>, indexed by command id.</summary>
    public void CountCommands(Span<int> counts)
    {
        for (var f = 0; f < Count; f++)
        {
            if (Made(f) is { } made)
            {
                for (var c = 0; c < made.Length; c++)
                {
                    counts[(int)made.GetCommand(c).CommandId]++;
                }
                continue;
            }
            for (var i = _firstCommand[f]; i < _firstCommand[f + 1]; i++)
            {
                var n = _order[i];
                counts[(int)(n >= 0 ? ReplayCommandNames.Transform : _others[~n].CommandId)]++;
            }
        }
    }

    private ReplayFrame? Made(int index) => _made is { } made && index >= 0 && index < made.Length ? made[index] : null;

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

        /// <summary>Makes the first block hold <paramref name="count"/> items (at most a full block) before it grows.</summary>
        public void Reserve(int count)
        {
            var size = Math.Min(count, BlockSize);
            if (_blocks.Count == 0)
            {
                _blocks.Add(new T[Math.Max(size, FirstBlockSize)]);
            }
            else if (_blocks.Count == 1 && _blocks[0].Length < size)
            {
                var grown = _blocks[0];
                Array.Resize(ref grown, size);
                _blocks[0] = grown;
            }
        }

        /// <summary>Replaces the last item.</summary>
        public void SetLast(in T item) => _blocks[(Count - 1) >> Shift][(Count - 1) & (BlockSize - 1)] = item;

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
                Array.Resize(ref grown, Math.Min(grown.Length * 2, BlockSize));
                _blocks[^1] = grown;
            }
            _blocks[^1][at] = item;
            Count++;
        }
    }

    /// <summary>A transform command as read: its object id and pose.</summary>
    private readonly record struct StoredPose(int ObjectId, ReplayTransform Origin);
}
