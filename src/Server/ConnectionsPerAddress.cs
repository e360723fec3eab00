using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Mumo.Server;

/// <summary>
/// Closes a new connection at once when its client already holds as many as it may, so one
/// client that opens many slow connections can't take every place the server has.
/// </summary>
internal sealed class ConnectionsPerAddress(int limit)
{
    private readonly Dictionary<string, int> _open = [];

    /// <summary>The connection middleware that counts and refuses.</summary>
    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var client = ClientAddress.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (!TryOpen(client))
        {
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Close(client);
        }
    };

    private bool TryOpen(string client)
    {
        lock (_open)
        {
            var open = _open.GetValueOrDefault(client);
            if (open >= limit)
            {
                return false;
            }
            _open[client] = open + 1;
            return true;
        }
    }

    private void Close(string client)
    {
        lock (_open)
        {
            var open = _open[client] - 1;
            if (open == 0)
            {
                _open.Remove(client);
            }
            else
            {
                _open[client] = open;
            }
        }
    }
}
