using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Mumo.Server;

/// <summary>
/// The server's connection places, shared fairly. One client holds at most so many at once; when
/// every place is taken, a newcomer takes the oldest place of the client holding the most (if
/// that client holds more than the newcomer), so however many addresses sit on slow connections,
/// a player arriving is always let in. A trusted proxy's connections carry many players: they are
/// bound only by the pool, never closed for a newcomer, and the players behind them are held to
/// the per-client bound request by request (<see cref="RequestsPerClient"/>).
/// </summary>
internal sealed class ConnectionSlots(int poolSize, int perClient, TrustedProxies proxies)
{
    private readonly Dictionary<string, List<Slot>> _byClient = [];
    private int _open;

    /// <summary>The connection middleware that admits, refuses and makes room.</summary>
    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var slot = new Slot(ClientAddress.Of(address), proxies.Contains(address), connection, Stopwatch.GetTimestamp());
        if (!TryTake(slot, out var evicted))
        {
            return;
        }
        evicted?.Connection.Abort(new ConnectionAbortedException("its place went to a client holding fewer"));
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Release(slot);
        }
    };

    private bool TryTake(Slot slot, out Slot? evicted)
    {
        evicted = null;
        lock (_byClient)
        {
            var held = _byClient.TryGetValue(slot.Client, out var mine) ? mine.Count : 0;
            if (!slot.Trusted && held >= perClient)
            {
                return false;
            }
            if (_open >= poolSize)
            {
                evicted = OldestOfTheBusiest();
                if (evicted is null || _byClient[evicted.Client].Count <= held)
                {
                    evicted = null;
                    return false;
                }
                Remove(evicted);
            }
            if (mine is null)
            {
                _byClient[slot.Client] = mine = [];
            }
            mine.Add(slot);
            _open++;
            return true;
        }
    }

    private void Release(Slot slot)
    {
        lock (_byClient)
        {
            Remove(slot);
        }
    }

    // Under the lock. A place taken for a newcomer is already given back.
    private void Remove(Slot slot)
    {
        if (slot.Released)
        {
            return;
        }
        slot.Released = true;
        var held = _byClient[slot.Client];
        held.Remove(slot);
        if (held.Count == 0)
        {
            _byClient.Remove(slot.Client);
        }
        _open--;
    }

    // Under the lock: the first place of the client (no trusted proxy) holding the most, the
    // longest held among equals: a slow request outlasts every ordinary one.
    private Slot? OldestOfTheBusiest()
    {
        Slot? oldest = null;
        var most = 0;
        foreach (var held in _byClient.Values)
        {
            var first = held[0];
            if (first.Trusted)
            {
                continue;
            }
            if (held.Count > most || (held.Count == most && first.OpenedAt < oldest!.OpenedAt))
            {
                most = held.Count;
                oldest = first;
            }
        }
        return oldest;
    }

    private sealed record Slot(string Client, bool Trusted, ConnectionContext Connection, long OpenedAt)
    {
        public bool Released { get; set; }
    }
}
