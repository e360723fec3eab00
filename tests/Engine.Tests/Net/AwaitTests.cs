/*
 * Checks when awaited work and web requests come back to the game, with a HeadlessHost stepping
 * frames by hand and real sockets on the loopback address. Continuations run on the thread that
 * runs the frames, and a request's outcome shows only once a frame has run. Listeners ask for port
 * 0, so the system picks a free one and tests don't collide.
 */
using System.Net;
using System.Net.Sockets;

namespace Mumo.Engine.Tests.Net;

public class AwaitTests
{
    [Fact]
    public void Await_ResumesOnTheMainThread_BetweenFrames()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedFrames = new List<long>();
        var threads = new List<int>();

        var fromAnotherThread = new TaskCompletionSource();

        async Task Flow()
        {
            await MainThread.NextFrame();
            resumedFrames.Add(Time.FrameCount);
            threads.Add(Environment.CurrentManagedThreadId);
            await fromAnotherThread.Task;
            threads.Add(Environment.CurrentManagedThreadId);
        }

        // Flow runs at once up to its first await, so nothing is recorded until the first frame.
        var task = Flow();
        host.RunFrame();
        var worker = new Thread(() => fromAnotherThread.SetResult());
        worker.Start();
        // After Join the result is surely set, so the unfinished task below shows that the
        // continuation waits for the next frame instead of running on the worker.
        worker.Join();
        Assert.False(task.IsCompleted);
        host.RunFrame();

        Assert.True(task.IsCompleted);
        Assert.Equal([1L], resumedFrames);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void Request_ToAListenerThatNeverAnswers_EndsWithStatusZeroAtItsTimeout()
    {
        using var host = new HeadlessHost();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Listening is enough for the system to complete the connection; since nobody accepts it,
        // the request gets no answer.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var request = new WebRequest($"http://127.0.0.1:{port}/upload/Level000", [1, 2, 3], "application/replay")
        {
            TimeoutSeconds = 0.3,
        };

        var op = request.Send();

        // The first frame waits for the time-out; the failure then reaches the game at the frame
        // where the time-out has passed in the game's own time, so frames go on meanwhile.
        Assert.True(host.RunUntil(() => op.IsDone, 600));
        // Rounded up, as the time-out passes partway through a frame: a frame time of 0.04 would
        // give 7.5, so 8 frames.
        Assert.Equal((int)MathF.Ceiling(0.3f / host.FrameTime), host.Frames);
        Assert.Equal((0, WebFailure.TimedOut), (op.Status, op.Failure));
        Assert.Empty(op.Body);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void Request_EndsInTheFrameAfterItWasSent_HoweverLongTheServerTakes(int answerAfterMs)
    {
        using var host = new HeadlessHost();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server answers from another thread because RunFrame holds the main thread until the
        // answer is in. That's why one frame suffices even with the 300 ms delay.
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[4096];
            _ = await stream.ReadAsync(request);
            await Task.Delay(answerAfterMs);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
        });

        var op = new WebRequest($"http://127.0.0.1:{port}/", [1]).Send();
        host.RunFrame();

        Assert.True(op.IsDone);
        Assert.Equal(200, op.Status);
        Assert.Equal("ok"u8.ToArray(), op.Body);
    }

    [Fact]
    public void Request_ToAClosedPort_FailsWithStatusZero()
    {
        using var host = new HeadlessHost();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Starting and stopping a listener yields a port number that was free a moment ago, with
        // nothing listening on it now.
        listener.Stop();

        var op = new WebRequest($"http://127.0.0.1:{port}/").Send();

        // The limit of 3600 frames only keeps a request that never ends from hanging the test.
        Assert.True(host.RunUntil(() => op.IsDone, 60 * 60));
        Assert.Equal(0, op.Status);
        Assert.NotNull(op.Error);
    }
}
