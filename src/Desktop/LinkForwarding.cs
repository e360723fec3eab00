using System.Net.Sockets;
using System.Text;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>
/// Hands a shared link to the game already running for the same data folder, through a local
/// socket in that folder; the running game raises its deep-link event with it.
/// </summary>
internal sealed class LinkForwarding : IDisposable
{
    /// <summary>The socket's file in the data folder.</summary>
    public const string SocketName = "mumo.sock";

    /// <summary>Longest link accepted, in bytes; anything longer is not a link of ours.</summary>
    private const int MaxLinkBytes = 4096;

    /// <summary>What the running game answers once it has taken the link.</summary>
    private const byte Taken = (byte)'\n';

    /// <summary>How long a launch waits for the running game to take its link, in milliseconds.</summary>
    private const int AnswerTimeoutMs = 5000;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Runtime _runtime;

    private LinkForwarding(Socket listener, string path, Runtime runtime)
    {
        _listener = listener;
        _path = path;
        _runtime = runtime;
        var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "link forwarding" };
        thread.Start();
    }

    /// <summary>Sends <paramref name="url"/> to the game running on <paramref name="dataDir"/>; true once that game has taken it, false when none listens.</summary>
    public static bool TrySend(string dataDir, string url)
    {
        try
        {
            using var socket = Connect(Path.Combine(dataDir, SocketName));
            socket.Send(Encoding.UTF8.GetBytes(url.ReplaceLineEndings("") + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            socket.ReceiveTimeout = AnswerTimeoutMs;
            var answer = new byte[1];
            return socket.Receive(answer) == 1 && answer[0] == Taken;
        }
        catch (Exception e) when (IsNoHandOff(e))
        {
            return false;
        }
    }

    /// <summary>Listens for links on <paramref name="dataDir"/> and opens each in <paramref name="runtime"/>; null when the socket can't be made or another game listens on it.</summary>
    public static LinkForwarding? Listen(string dataDir, Runtime runtime)
    {
        var path = Path.Combine(dataDir, SocketName);
        // A second game on the folder (started without a link) leaves the links to the first:
        // taking the socket over, it would leave nobody listening once it ends.
        if (IsListenedOn(path))
        {
            EngineLog.Warning("Another game runs on this data folder; links go to it.");
            return null;
        }
        Socket? listener = null;
        try
        {
            var endPoint = new UnixDomainSocketEndPoint(path);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Nobody listens on it, so a socket file left here is a crashed game's.
            File.Delete(path);
            listener.Bind(endPoint);
            listener.Listen(4);
            return new LinkForwarding(listener, path, runtime);
        }
        catch (Exception e) when (IsNoHandOff(e))
        {
            listener?.Dispose();
            EngineLog.Warning($"Links from other launches won't reach this game: {e.Message}");
            return null;
        }
    }

    /// <summary>True when another game runs on <paramref name="dataDir"/> (it listens for links there).</summary>
    public static bool IsGameRunning(string dataDir) => IsListenedOn(Path.Combine(dataDir, SocketName));

    private static bool IsListenedOn(string path)
    {
        try
        {
            using var socket = Connect(path);
            return true;
        }
        catch (Exception e) when (IsNoHandOff(e))
        {
            return false;
        }
    }

    private static Socket Connect(string path)
    {
        var endPoint = new UnixDomainSocketEndPoint(path);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The ways a hand-off can fail that leave the game playing on without it: a system without local
    /// sockets, a folder path too long for a socket's, a folder the player can't write.
    /// </summary>
    private static bool IsNoHandOff(Exception e) =>
        e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    public void Dispose()
    {
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next game clears a leftover socket file.
        }
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                if (ReadLine(client) is { Length: > 0 } url)
                {
                    _runtime.OpenDeepLink(url);
                    Answer(client);
                }
            }
        }
    }

    private static void Answer(Socket client)
    {
        try
        {
            client.Send([Taken]);
        }
        catch (SocketException)
        {
            // The launch that sent the link gave up waiting; the game opens the link anyway.
        }
    }

    private static string? ReadLine(Socket client)
    {
        var buffer = new byte[MaxLinkBytes + 1];
        var length = 0;
        client.ReceiveTimeout = 2000;
        try
        {
            while (length <= MaxLinkBytes)
            {
                var read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        catch (SocketException)
        {
            return null;
        }
        if (length > MaxLinkBytes)
        {
            return null;
        }
        return Encoding.UTF8.GetString(buffer, 0, length).Split('\n')[0].Trim();
    }
}
