using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Mumo.Engine.Raylib;

/// <summary>
/// What drawing a run of frames cost: the wall time of each frame (game update, drawing and the
/// buffer swap), the managed memory it allocated on the game's thread, and what the last frame
/// drew. The first frames build the scene and warm the code up, so they are left out.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames at the start that are not timed.</summary>
    public const int WarmUpFrames = 30;

    private readonly List<double> _milliseconds = [];
    private int _framesSeen;

    /// <summary>Meshes submitted in the last frame.</summary>
    public int Meshes { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Particles { get; private set; }

    /// <summary>OpenGL's name for the renderer that drew the frames, or null when not known.</summary>
    public string? Renderer { get; internal set; }

    /// <summary>Whether the frames were drawn with 4× multisampling.</summary>
    public bool Multisampled { get; internal set; }

    /// <summary>Managed bytes the timed frames allocated on the game's thread, in all.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Timed frames that allocated any managed memory on the game's thread.</summary>
    public int AllocatingFrames { get; private set; }

    /// <summary>Frames timed so far.</summary>
    public int TimedFrames => _milliseconds.Count;

    /// <summary>Median frame time in milliseconds (0 before any frame was timed).</summary>
    public double MedianMilliseconds => Percentile(0.5);

    /// <summary>The 99th percentile of the frame time in milliseconds.</summary>
    public double P99Milliseconds => Percentile(0.99);

    /// <summary>One JSON line: median and p99 frame time, frames timed, what they allocated, meshes and particles drawn, the renderer and multisampling.</summary>
    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $$"""{"frames":{{TimedFrames}},"medianMs":{{MedianMilliseconds:0.###}},"p99Ms":{{P99Milliseconds:0.###}},"allocatedBytes":{{AllocatedBytes}},"allocatingFrames":{{AllocatingFrames}},"meshes":{{Meshes}},"particles":{{Particles}},"renderer":{{JsonSerializer.Serialize(Renderer)}},"multisampling":{{(Multisampled ? "true" : "false")}}}""");

    /// <summary>Where a frame starts: the clock and the game thread's allocation count.</summary>
    internal static (long Timestamp, long Allocated) Start() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    internal void Add((long Timestamp, long Allocated) start, int meshes, int particles, bool timed)
    {
        var elapsed = Stopwatch.GetElapsedTime(start.Timestamp).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start.Allocated;
        Meshes = meshes;
        Particles = particles;
        _framesSeen++;
        if (timed && _framesSeen > WarmUpFrames)
        {
            _milliseconds.Add(elapsed);
            AllocatedBytes += allocated;
            AllocatingFrames += allocated > 0 ? 1 : 0;
        }
    }

    private double Percentile(double share)
    {
        if (_milliseconds.Count == 0)
        {
            return 0;
        }
        var sorted = _milliseconds.Order().ToArray();
        var index = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
