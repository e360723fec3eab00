using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>The commands of one physics step, in the order they happened.</summary>
public sealed class ReplayFrame : ISerializable
{
    // Most frames hold a single command (the hero moving), so the first is kept apart and a list
    // is made only for a second one: a long replay is mostly frames.
    private BaseReplayCommand? _first;
    private List<BaseReplayCommand>? _more;

    /// <summary>Number of commands in the frame.</summary>
    public int Length => _first is null ? 0 : 1 + (_more?.Count ?? 0);

    /// <summary>The command at <paramref name="index"/>.</summary>
    public BaseReplayCommand GetCommand(int index)
    {
        if (index == 0 && _first is not null)
        {
            return _first;
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(index);
        return _more is not null && index - 1 < _more.Count ? _more[index - 1] : throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>Appends a command.</summary>
    public void AddCommand(BaseReplayCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (_first is null)
        {
            _first = command;
        }
        else
        {
            (_more ??= []).Add(command);
        }
    }

    /// <summary>Writes the frame marker, the command count and every command.</summary>
    public bool Serialize(BinaryWriter writer)
    {
        writer.Write((int)ReplayCommandNames.Frame);
        writer.Write(Length);
        if (_first is not null && !_first.Serialize(writer))
        {
            return false;
        }
        if (_more is not null)
        {
            foreach (var command in _more)
            {
                if (!command.Serialize(writer))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Reads one frame and appends its commands; false when the bytes end or are not acceptable.</summary>
    public bool Deserialize(BinaryReader reader)
    {
        try
        {
            Read(reader);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Reads one frame; throws <see cref="EndOfStreamException"/> when the bytes end, <see cref="InvalidDataException"/> with the reason when they are not acceptable.</summary>
    internal void Read(BinaryReader reader)
    {
        var count = ReadHeader(reader);
        for (var i = 0; i < count; i++)
        {
            var id = BaseReplayCommand.ReadCommandName(reader);
            var command = ReplayCommandsFactory.Shared.Create(id)
                ?? throw new InvalidDataException($"unknown command id {(int)id}");
            command.ReadPayload(reader);
            AddCommand(command);
        }
    }

    /// <summary>
    /// Reads a frame's marker and command count; throws <see cref="InvalidDataException"/> for a bad
    /// marker. A count below 1 is an empty frame. Commands are added as they are read, never
    /// reserved from the count, so a false count costs nothing but the bytes really there.
    /// </summary>
    internal static int ReadHeader(BinaryReader reader)
    {
        var marker = reader.ReadInt32();
        if (marker != (int)ReplayCommandNames.Frame)
        {
            throw new InvalidDataException($"bad frame marker {marker}");
        }
        return reader.ReadInt32();
    }
}
