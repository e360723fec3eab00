/*
 * Runs Mumo.Server.dll in a dotnet process and checks what its operator sees: the exit code, the
 * help, the refusal and the log lines. Run serves the calls that end by themselves and returns the
 * exit code with both output streams. The log test calls Start directly, because that server goes
 * on until it is killed. Every process works in the temporary folder of its test case, which xUnit
 * removes through Dispose when the case is over.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Mumo.Server.Tests;

/// <summary>The standalone server as an operator starts it: a process of its own, set up from appsettings.json, the environment and the command line.</summary>
public sealed class StandaloneProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-standalone-").FullName;

    /// <summary>
    /// Processes must have exited by now: a running one may still hold files here, and Windows
    /// won't delete the working directory of a live process.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Help_ListsEverySetting_WithItsDefaultAndEnvironmentName()
    {
        var (code, output, _) = await Run(["--help"]);

        Assert.Equal(0, code);
        // Reflection finds the public properties, so a limit added to ServerLimits fails here
        // until the help names it.
        foreach (var property in typeof(ServerLimits).GetProperties())
        {
            Assert.Contains($"MUMO__Limits__{property.Name}", output, StringComparison.Ordinal);
        }
        foreach (var option in new[] { "--public-url", "--trusted-proxies", "--data-dir", "--database", "--urls", "MUMO__PublicUrl", "runs remove-player", "backup FILE" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("http://0.0.0.0:0", "", "as the server listens on http://0.0.0.0:0")]
    [InlineData("http://*:0", "", "as the server listens on http://*:0")]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", "as it runs behind proxies")]
    public async Task Start_WithoutAPublicUrl_WhereSharedLinksWouldNameAnInnerAddress_IsRefusedInOneLine(string urls, string proxies, string why)
    {
        // A server that started instead of refusing would never exit, and Run would fail with a
        // timeout.
        var (code, _, error) = await Run(["--urls", urls, "--data-dir", _folder, "--trusted-proxies", proxies]);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the last line break. With Windows line
        // ends a carriage return stays on the line, hence the TrimEnd below.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Mumo.Server can't start: --public-url", line, StringComparison.Ordinal);
        Assert.EndsWith(why, line.TrimEnd(), StringComparison.Ordinal);
    }

    public static TheoryData<string> Sources() => ["appsettings.json", "environment", "command line"];

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task Logs_AreJsonLines_WhenConfigured_WithClientQueryStatusAndUtcMilliseconds(string source)
    {
        var port = FreePort();
        string[] args = ["--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(_folder, "data")];
        var environment = new Dictionary<string, string>();
        switch (source)
        {
            case "appsettings.json":
                await File.WriteAllTextAsync(Path.Combine(_folder, "appsettings.json"), """{ "Logging": { "Console": { "FormatterName": "json" } } }""");
                break;
            case "environment":
                environment["MUMO__Logging__Console__FormatterName"] = "json";
                break;
            default:
                args = [.. args, "--Logging:Console:FormatterName", "json"];
                break;
        }
        using var server = Start(args, environment);
        var lines = new List<string>();
        // The handler runs on another thread than the test, so both take the lock on the list.
        // Data is null once the stream ends.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        };
        // Events come only after this call, so the handler is attached first and misses no line.
        server.BeginOutputReadLine();
        try
        {
            using var client = new HttpClient();
            await WaitForGreeting(client, port);
            using (await client.GetAsync($"http://127.0.0.1:{port}/mumo/webgl/?level=Level000"))
            {
            }
            JsonElement? request = null;
            // The log line travels through a pipe and may arrive after the response, so the test
            // looks up to 100 times, 50 ms apart.
            for (var i = 0; i < 100 && request is null; i++)
            {
                await Task.Delay(50);
                lock (lines)
                {
                    // Parsing throws on a line that isn't JSON, which fails the test. The cast to
                    // a nullable makes "not found" null instead of an empty JsonElement.
                    request = lines.Select(l => JsonDocument.Parse(l).RootElement).Cast<JsonElement?>()
                        .FirstOrDefault(e => e!.Value.GetProperty("Message").GetString()!.Contains("/mumo/webgl/", StringComparison.Ordinal));
                }
            }

            Assert.NotNull(request);
            Assert.Matches(@"^127\.0\.0\.1 GET /mumo/webgl/\?level=Level000 200 \d+\.\d ms$", request.Value.GetProperty("Message").GetString());
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ?$", request.Value.GetProperty("Timestamp").GetString());
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    private Process Start(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Mumo.Server.dll"), .. args])
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    private async Task<(int Code, string Output, string Error)> Run(string[] args)
    {
        using var process = Start(args);
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output, await error);
    }

    private static async Task WaitForGreeting(HttpClient client, int port)
    {
        // An answer of any status means the server listens; only a failed connection is tried
        // again, for at least 15 seconds (300 times 50 ms).
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var response = await client.PostAsync($"http://127.0.0.1:{port}/", null);
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the listener runs, and disposing
        // it on return frees the port for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
