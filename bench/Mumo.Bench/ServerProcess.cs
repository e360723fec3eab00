using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Mumo.Bench;

/// <summary>
/// The standalone server as an operator runs it (<c>dotnet Mumo.Server.dll --urls … --data-dir …</c>
/// or <c>--database …</c>), in a process of its own on the cores it is given, logging to a file
/// beside the bench's data.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _stopLimit = TimeSpan.FromSeconds(15);

    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl, string log)
    {
        _process = process;
        BaseUrl = baseUrl;
        Log = log;
    }

    public string BaseUrl { get; }

    public string Log { get; }

    /// <summary>Processor time the server has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the server at <paramref name="dll"/> with <paramref name="settings"/> on <paramref name="cores"/>, and waits until it greets.</summary>
    public static async Task<ServerProcess> StartAsync(string dll, string name, string? cores, string logFolder, IEnumerable<string> settings)
    {
        var port = FreePort();
        var baseUrl = $"http://127.0.0.1:{port}";
        var log = Path.Combine(logFolder, name + ".log");
        var server = CpuSets.On(cores, "dotnet", [dll, "--urls", baseUrl, "--instance", name, .. settings]);
        // The shell hands its process over (exec), so the id and the processor time are the server's own.
        var start = new ProcessStartInfo("sh", ["-c", "exec \"$@\" >\"$LOG\" 2>&1", "sh", server.FileName, .. server.ArgumentList]);
        start.Environment["LOG"] = log;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        var started = new ServerProcess(process, baseUrl, log);
        using var client = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.GetTimestamp() + (long)(_startLimit.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The server {name} stopped at its start ({process.ExitCode}): {await File.ReadAllTextAsync(log)}");
            }
            try
            {
                using var greeting = await client.PostAsync("/", null);
                if (greeting.StatusCode == HttpStatusCode.OK)
                {
                    return started;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            if (Stopwatch.GetTimestamp() > deadline)
            {
                await started.DisposeAsync();
                throw new TimeoutException($"The server {name} did not greet within {_startLimit.TotalSeconds:0} s; its log: {log}");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Stops the server as its service manager would (SIGTERM), and for good if it doesn't.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }
            using var stopping = new CancellationTokenSource(_stopLimit);
            try
            {
                await _process.WaitForExitAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
        }
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
