/*
 * Measures what the replay format costs next to plain binary writing and reading. Setup builds one
 * run with TenMinuteRun, keeps it in _replay for the write benchmarks and serializes it to _bytes
 * for the benchmarks that parse, so making the input is not part of the measured time. Each
 * category has a hand-written loop, PlainWrite or PlainRead, as its baseline, and its other
 * results are set against that. PlainRead parses bytes written by ReplayData.Serialize, so a
 * change to the format has to be carried over to both plain loops.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sources;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Bench;

/// <summary>
/// Writing and reading a ten-minute run (one frame per 0.02 s step) against a bare BinaryWriter and
/// BinaryReader loop over the same fields. Times and allocations are per frame. Reading checks
/// every byte and keeps the frames compact (what the server does with an upload);
/// <see cref="Read_ReplayThenEveryFrame"/> also asks for every frame, as the ghost does over a
/// whole run; <see cref="Read_ModelObjectsOnly"/> makes a frame and a command object per frame
/// without reading, which is what reading cost before the frames were kept compact.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ReplayFormatBenchmarks
{
    // Ten minutes at 50 physics steps a second.
    private const int Frames = 30_000;

    /// <summary>
    /// Large enough from the start that the buffer need not grow during a measurement. In
    /// PlainWrite a frame with one transform takes 56 bytes: two ints for the frame, the command
    /// id, the object id and ten floats. That leaves 8 bytes a frame for the rarer commands.
    /// </summary>
    private readonly MemoryStream _output = new(Frames * 64);
    private ReplayData _replay = null!;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _replay = TenMinuteRun();
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            _replay.Serialize(writer);
        }
        _bytes = stream.ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Write")]
    public long Write_PlainLoop()
    {
        // Every call overwrites the same buffer from the start, so the final position is the
        // number of bytes this call wrote.
        _output.Position = 0;
        // Without leaveOpen, disposing the writer would close _output and the next call would
        // throw on setting Position.
        using var writer = new BinaryWriter(_output, Encoding.UTF8, leaveOpen: true);
        PlainWrite(_replay, writer);
        return _output.Position;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Write")]
    public long Write_Replay()
    {
        _output.Position = 0;
        using var writer = new BinaryWriter(_output, Encoding.UTF8, leaveOpen: true);
        _replay.Serialize(writer);
        return _output.Position;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Read")]
    public float Read_PlainLoop()
    {
        // The stream wraps _bytes without copying it, and a new one per call starts at the first
        // byte again.
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false));
        return PlainRead(reader);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Read")]
    public int Read_Replay()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false));
        var data = new ReplayData();
        // A failed read shows up as -1, which no real length can be.
        return data.Deserialize(reader) ? data.Length : -1;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Read")]
    public int Read_ReplayThenEveryFrame()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false));
        var data = new ReplayData();
        data.Deserialize(reader);
        var commands = 0;
        for (var i = 0; i < data.Length; i++)
        {
            // A full read gives 30,512 commands: 30,000 transforms, 300 animations, 200 speeds, 10
            // extra objects, and the hero's creation and removal.
            commands += data.GetFrame(i).Length;
        }
        return commands;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Read")]
    public int Read_ModelObjectsOnly()
    {
        var data = new ReplayData();
        for (var i = 0; i < Frames; i++)
        {
            // Only the transform that every frame has; the 512 rarer commands are left out.
            data.AddFrame().AddCommand(new ReplayTransformCommand());
        }
        return data.Length;
    }

    private static ReplayData TenMinuteRun()
    {
        var data = new ReplayData { Scene = "Level004", Hash = "9c1e77f0", PlayerName = "Bencher", PassingTime = Frames * 0.02f };
        // Later commands refer to the hero through this object's ObjectId, so the same instance
        // must serve the whole run.
        var hero = new ReplayCreateObject { PrefabName = "Replay/MumoReplayView" };
        string[] states = ["Run", "Jump", "Fall", "Climb", "Idle"];
        for (var i = 0; i < Frames; i++)
        {
            var frame = data.AddFrame();
            if (i == 0)
            {
                // Added before the transform of frame 0, so the hero is created before any command
                // refers to it.
                frame.AddCommand(hero);
            }
            frame.AddCommand(new ReplayTransformCommand
            {
                ObjectId = hero.ObjectId,
                Origin = new ReplayTransform(new Vector3(i * 0.1f, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f), Vector3.One),
            });
            // About three hundred animation changes and two hundred speed changes over the run.
            if (i % 100 == 3)
            {
                // Dividing by 100 first numbers the changes, so the states take turns: frame 3
                // gives Run, 103 Jump, 403 Idle and 503 Run again.
                frame.AddCommand(new ReplayPlayAnimation { ObjectId = hero.ObjectId, AnimationName = states[i / 100 % states.Length] });
            }
            if (i % 150 == 7)
            {
                frame.AddCommand(new ReplayAnimationSpeed { ObjectId = hero.ObjectId, Speed = 1.25f });
            }
            // True for ten frames, 11 to 27011. The remainders 3, 7 and 11 never meet in one
            // frame, so no frame holds more than two commands.
            if (i % 3000 == 11)
            {
                frame.AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoBurn", Position = new Vector3(i * 0.1f, 1, 0) });
            }
        }
        // Comes after the last frame's transform, which makes the removal the final command of the
        // run.
        data.GetFrame(Frames - 1).AddCommand(new ReplayDestroyObject { ObjectId = hero.ObjectId });
        return data;
    }

    /// <summary>
    /// Writes the header, then each frame as an int, a command count and the commands. It walks the
    /// run through GetFrame and GetCommand, so their cost is part of the baseline.
    /// </summary>
    private static void PlainWrite(ReplayData data, BinaryWriter writer)
    {
        writer.Write(ReplayData.Sign);
        writer.Write(ReplayData.Version);
        writer.Write(data.Scene);
        writer.Write(data.Hash);
        writer.Write(data.PlayerName);
        writer.Write(data.PlayerSkin);
        writer.Write(data.PassingTime);
        writer.Write(data.FixedDeltaTime);
        writer.Write(data.CollectedDiamonds);
        writer.Write(data.DeathsCount);
        writer.Write(data.Length);
        for (var f = 0; f < data.Length; f++)
        {
            var frame = data.GetFrame(f);
            // Holds the place of the int before the command count, which PlainRead reads and
            // drops.
            writer.Write(0);
            writer.Write(frame.Length);
            for (var c = 0; c < frame.Length; c++)
            {
                var command = frame.GetCommand(c);
                // The id has to lead, because nothing else tells a reader which fields follow or
                // how long they are.
                writer.Write((int)command.CommandId);
                // A command type without a case would leave only its id in the output, so a new
                // type needs a case here and one in PlainRead.
                switch (command)
                {
                    case ReplayTransformCommand t:
                        writer.Write(t.ObjectId);
                        var o = t.Origin;
                        writer.Write(o.Position.X);
                        writer.Write(o.Position.Y);
                        writer.Write(o.Position.Z);
                        writer.Write(o.Angles.X);
                        writer.Write(o.Angles.Y);
                        writer.Write(o.Angles.Z);
                        writer.Write(o.Angles.W);
                        writer.Write(o.Scale.X);
                        writer.Write(o.Scale.Y);
                        writer.Write(o.Scale.Z);
                        break;
                    case ReplayCreateObject create:
                        writer.Write(create.PrefabName);
                        writer.Write(create.ObjectId);
                        MathUtils.Serialize(create.Position, writer);
                        MathUtils.Serialize(create.Rotation, writer);
                        break;
                    case ReplayPlayAnimation animation:
                        writer.Write(animation.ObjectId);
                        writer.Write(animation.AnimationName);
                        break;
                    case ReplayAnimationSpeed speed:
                        writer.Write(speed.ObjectId);
                        writer.Write(speed.Speed);
                        break;
                    case ReplayDestroyObject destroy:
                        writer.Write(destroy.ObjectId);
                        break;
                }
            }
        }
        writer.Flush();
    }

    // Reads every field into locals and folds them into one number, keeping nothing.
    private static float PlainRead(BinaryReader reader)
    {
        var sum = 0f;
        // The sign, version, scene, hash, player name and skin, in the order written. The values
        // are dropped, but each call is needed to move the reader on.
        reader.ReadString();
        reader.ReadInt32();
        reader.ReadString();
        reader.ReadString();
        reader.ReadString();
        reader.ReadString();
        sum += reader.ReadSingle() + reader.ReadSingle() + reader.ReadInt32() + reader.ReadInt32();
        var frames = reader.ReadInt32();
        for (var f = 0; f < frames; f++)
        {
            reader.ReadInt32();
            var count = reader.ReadInt32();
            for (var c = 0; c < count; c++)
            {
                // The ids are 1 create, 2 destroy, 3 transform, 4 animation and 5 speed. Each case
                // must consume exactly its command's fields, or the next id is read from the
                // middle of a value.
                switch (reader.ReadInt32())
                {
                    case 1:
                        sum += reader.ReadString().Length + reader.ReadInt32();
                        for (var k = 0; k < 7; k++)
                        {
                            sum += reader.ReadSingle();
                        }
                        break;
                    case 2:
                        sum += reader.ReadInt32();
                        break;
                    case 3:
                        sum += reader.ReadInt32();
                        // Three floats of position, four of angles and three of scale.
                        for (var k = 0; k < 10; k++)
                        {
                            sum += reader.ReadSingle();
                        }
                        break;
                    case 4:
                        sum += reader.ReadInt32() + reader.ReadString().Length;
                        break;
                    case 5:
                        sum += reader.ReadInt32() + reader.ReadSingle();
                        break;
                    default:
                        // The length of an unknown command is unknown too, so nothing after it can
                        // be read; NaN cannot be mistaken for a sum.
                        return float.NaN;
                }
            }
        }
        return sum;
    }
}
