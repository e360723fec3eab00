using System.Buffers;
using System.Numerics;
using Microsoft.AspNetCore.Connections;

namespace Mumo.Server;

/// <summary>What became of an upload's body.</summary>
internal enum BodyOutcome
{
    /// <summary>All of it arrived and is held in memory, within the budget.</summary>
    Read,

    /// <summary>Larger than a replay may be, announced or inflated.</summary>
    TooLarge,

    /// <summary>It came compressed and doesn't inflate: no replay.</summary>
    NotInflating,

    /// <summary>Every byte the server spends on bodies is in use: try again later.</summary>
    Busy,

    /// <summary>It came too slowly, or the client went away: the connection is closed.</summary>
    Abandoned,
}

/// <summary>
/// An upload's body: its bytes while <see cref="Outcome"/> is <see cref="BodyOutcome.Read"/>, in
/// pooled memory (a run's body is too large for the young heap, and the stores need it only until
/// they have taken what they keep); disposing gives the memory back to the pool and the budget.
/// </summary>
internal sealed class ReceivedBody : IDisposable
{
    private readonly byte[] _held;
    private readonly MemoryBudget? _budget;
    private readonly long _taken;

    private ReceivedBody(BodyOutcome outcome, byte[] held, int length, MemoryBudget? budget, long taken)
    {
        Outcome = outcome;
        _held = held;
        Length = length;
        _budget = budget;
        _taken = taken;
    }

    public BodyOutcome Outcome { get; }

    public int Length { get; }

    /// <summary>The body's bytes, valid until disposed.</summary>
    public ReadOnlyMemory<byte> Bytes => _held.AsMemory(0, Length);

    /// <summary>The body's bytes to read, valid until disposed.</summary>
    public Stream Open() => new MemoryStream(_held, 0, Length, writable: false);

    public static ReceivedBody Failed(BodyOutcome outcome) => new(outcome, [], 0, null, 0);

    /// <summary>A body of <paramref name="length"/> bytes in <paramref name="held"/>, rented from the shared pool, for which <paramref name="taken"/> bytes of the budget were taken.</summary>
    public static ReceivedBody Read(byte[] held, int length, MemoryBudget budget, long taken) => new(BodyOutcome.Read, held, length, budget, taken);

    public void Dispose()
    {
        if (_budget is not null)
        {
            Give(_held);
            _budget.Give(_taken);
        }
    }

    /// <summary>Memory for a body of <paramref name="length"/> bytes, from the shared pool (none for an empty one).</summary>
    public static byte[] Rent(int length) => length == 0 ? [] : ArrayPool<byte>.Shared.Rent(length);

    /// <summary>Gives memory from <see cref="Rent"/> back.</summary>
    public static void Give(byte[] held)
    {
        if (held.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(held);
        }
    }
}

/// <summary>
/// Reads upload bodies so that no number of them can take the server's memory: the first bytes
/// of a body are held, and a longer body that announced its length is held whole when its share
/// of the budget shared by all uploads is free at once and leaves the budget at most half used (so
/// slow senders can never hold the half complete bodies wait for); else the rest (also
/// what a compressed body inflates to) goes to a spool file while it arrives, and only the
/// complete body is read into memory, within the budget; past it, an upload waits a little, then
/// is answered busy. A body must keep coming:
/// in every stretch of <see cref="WindowSeconds"/> seconds so many bytes, so a client that sends
/// most of a body at once and then trickles is closed as one that trickles from the start.
/// </summary>
internal sealed class UploadBodies(string spoolFolder, MemoryBudget budget, ServerLimits limits)
{
    /// <summary>Seconds in which a body must bring its minimum share of bytes.</summary>
    public const int WindowSeconds = 10;

    // Bytes of a body held in memory while it arrives; a short level's replay fits.
    private const int HeldBytes = 64 * 1024;

    // How long a complete body waits for memory before the upload is answered busy.
    private static readonly TimeSpan _budgetWait = TimeSpan.FromSeconds(5);

    private readonly long _windowBytes = (long)(limits.MinBodyBytesPerSecond * WindowSeconds);

    /// <summary>The folder spool files are made in; they are gone once their upload is.</summary>
    public string SpoolFolder => spoolFolder;

    public async Task<ReceivedBody> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > ServerLimits.MaxReplayBytes)
        {
            return ReceivedBody.Failed(BodyOutcome.TooLarge);
        }
        var context = request.HttpContext;
        var held = ArrayPool<byte>.Shared.Rent(HeldBytes);
        // Budget taken for a body held whole while it arrives; it goes with the body once complete.
        long heldTaken = 0;
        FileStream? spool = null;
        var window = Window(context);
        try
        {
            long length = 0;
            long inWindow = 0;
            while (true)
            {
                var read = await request.BodyReader.ReadAsync(window.Token).ConfigureAwait(false);
                if (length + read.Buffer.Length > ServerLimits.MaxReplayBytes)
                {
                    return ReceivedBody.Failed(BodyOutcome.TooLarge);
                }
                foreach (var segment in read.Buffer)
                {
                    if (spool is null && length + segment.Length > held.Length && heldTaken == 0 && HoldWhole(request, length, ref held) is var share and > 0)
                    {
                        heldTaken = share;
                    }
                    if (spool is null && length + segment.Length <= held.Length)
                    {
                        segment.Span.CopyTo(held.AsSpan((int)length));
                    }
                    else
                    {
                        if (spool is null)
                        {
                            spool = await OpenSpool(held, length).ConfigureAwait(false);
                            // What it holds is on its way to the spool: its share goes back.
                            budget.Give(heldTaken);
                            heldTaken = 0;
                        }
                        await spool.WriteAsync(segment).ConfigureAwait(false);
                    }
                    length += segment.Length;
                }
                inWindow += read.Buffer.Length;
                request.BodyReader.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted)
                {
                    break;
                }
                if (inWindow >= _windowBytes)
                {
                    window.Dispose();
                    window = Window(context);
                    inWindow = 0;
                }
            }
            if (heldTaken > 0)
            {
                // Held whole as it arrived, its share of the budget already taken: it goes as it is.
                var whole = ReceivedBody.Read(held, (int)length, budget, heldTaken);
                (held, heldTaken) = ([], 0);
                return whole;
            }
            var taken = Share(length);
            if (!await budget.TakeAsync(taken, _budgetWait, context.RequestAborted).ConfigureAwait(false))
            {
                return ReceivedBody.Failed(context.RequestAborted.IsCancellationRequested ? BodyOutcome.Abandoned : BodyOutcome.Busy);
            }
            var bytes = ReceivedBody.Rent((int)length);
            try
            {
                if (spool is null)
                {
                    held.AsSpan(0, (int)length).CopyTo(bytes);
                }
                else
                {
                    spool.Position = 0;
                    await spool.ReadExactlyAsync(bytes.AsMemory(0, (int)length)).ConfigureAwait(false);
                }
            }
            catch
            {
                ReceivedBody.Give(bytes);
                budget.Give(taken);
                throw;
            }
            return ReceivedBody.Read(bytes, (int)length, budget, taken);
        }
        catch (OperationCanceledException)
        {
            return Abandon(context);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ReceivedBody.Failed(BodyOutcome.TooLarge);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            return Abandon(context);
        }
        catch (Exception e) when (e is ConnectionResetException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            return ReceivedBody.Failed(BodyOutcome.Abandoned);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A compressed body that doesn't inflate (gzip and brotli say so differently) holds no replay.
            return ReceivedBody.Failed(BodyOutcome.NotInflating);
        }
        finally
        {
            window.Dispose();
            ReceivedBody.Give(held);
            budget.Give(heldTaken);
            if (spool is not null)
            {
                await spool.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    // The pool hands out whole powers of two: that is what a body of length bytes holds of the budget.
    private static long Share(long length) => (long)BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 1));

    // Swaps held for memory for the whole announced body, with its bytes so far, when its share of
    // the budget is free at once and leaves the budget at most half used; the share taken, or 0
    // (held stays).
    private long HoldWhole(HttpRequest request, long length, ref byte[] held)
    {
        if (request.ContentLength is not { } announced || announced <= held.Length || announced > ServerLimits.MaxReplayBytes
            || !budget.TryTakeWithin(Share(announced), budget.Capacity / 2))
        {
            return 0;
        }
        var whole = ReceivedBody.Rent((int)announced);
        held.AsSpan(0, (int)length).CopyTo(whole);
        ArrayPool<byte>.Shared.Return(held);
        held = whole;
        return Share(announced);
    }

    // Ends when the window's time is up or the client goes away.
    private static CancellationTokenSource Window(HttpContext context)
    {
        var window = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        window.CancelAfter(TimeSpan.FromSeconds(WindowSeconds));
        return window;
    }

    // A body that stopped coming, or whose client left: nothing is answered, the connection closes.
    private static ReceivedBody Abandon(HttpContext context)
    {
        RequestLog.Abort(context);
        return ReceivedBody.Failed(BodyOutcome.Abandoned);
    }

    private async Task<FileStream> OpenSpool(byte[] held, long length)
    {
        var spool = new FileStream(
            Path.Combine(spoolFolder, Guid.NewGuid().ToString("N")),
            FileMode.CreateNew,
            FileAccess.ReadWrite,
            FileShare.None,
            bufferSize: 0,
            FileOptions.DeleteOnClose | FileOptions.Asynchronous);
        await spool.WriteAsync(held.AsMemory(0, (int)length)).ConfigureAwait(false);
        return spool;
    }
}

/// <summary>Bytes the server may hold for upload bodies at once, across all connections.</summary>
internal sealed class MemoryBudget(long capacity)
{
    /// <summary>Bytes the budget holds in all.</summary>
    public long Capacity => capacity;

    // How often a waiting upload looks again.
    private static readonly TimeSpan _poll = TimeSpan.FromMilliseconds(20);

    private long _used;

    /// <summary>Bytes held just now.</summary>
    public long Used => Interlocked.Read(ref _used);

    /// <summary>Takes <paramref name="bytes"/> from the budget, waiting up to <paramref name="wait"/>; false when they never came free.</summary>
    public async Task<bool> TakeAsync(long bytes, TimeSpan wait, CancellationToken cancel)
    {
        var deadline = DateTime.UtcNow + wait;
        while (!TryTake(bytes))
        {
            if (DateTime.UtcNow >= deadline || cancel.IsCancellationRequested)
            {
                return false;
            }
            try
            {
                await Task.Delay(_poll, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes <paramref name="bytes"/> now if that leaves no more than <paramref name="ceiling"/> used; false otherwise.</summary>
    public bool TryTakeWithin(long bytes, long ceiling) => TryTake(bytes, ceiling);

    /// <summary>Gives <paramref name="bytes"/> back.</summary>
    public void Give(long bytes) => Interlocked.Add(ref _used, -bytes);

    private bool TryTake(long bytes, long ceiling = long.MaxValue)
    {
        while (true)
        {
            var used = Interlocked.Read(ref _used);
            if (used + bytes > Math.Min(capacity, ceiling))
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _used, used + bytes, used) == used)
            {
                return true;
            }
        }
    }
}
