using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Mumo.Server.Tests;

/// <summary>A test that needs Debian's nginx; skipped without it unless the run requires it.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>Set by CI, so a machine without nginx fails instead of skipping.</summary>
    public const string RequiredVariable = "MUMO_REQUIRE_NGINX";

    public NginxFactAttribute()
    {
        if (Nginx.Program is null && Environment.GetEnvironmentVariable(RequiredVariable) != "1")
        {
            Skip = "needs nginx (apt-get install nginx-light)";
        }
    }
}

/// <summary>
/// A real nginx in front of a server, as an operator deploys one: the usual keep-alive pool to the
/// upstream, X-Forwarded-For added, listening on a free loopback port with a folder of its own.
/// </summary>
internal sealed class Nginx : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private Nginx(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>The nginx program, or null when it isn't installed.</summary>
    public static string? Program { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public string BaseUrl { get; }

    /// <summary>
    /// Starts nginx in front of <paramref name="upstream"/>. <paramref name="bufferBodies"/> false
    /// passes bodies on as they arrive (as a balancer that doesn't buffer does).
    /// </summary>
    public static async Task<Nginx> StartAsync(string upstream, bool bufferBodies = true, int keepAlive = 32)
    {
        var folder = Directory.CreateTempSubdirectory("mumo-nginx-").FullName;
        var port = FreePort();
        var to = new Uri(upstream);
        var config = $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                client_max_body_size 9m;
                upstream mumo {
                    server {{to.Host}}:{{to.Port}};
                    keepalive {{keepAlive}};
                }
                server {
                    listen 127.0.0.1:{{port}};
                    location / {
                        proxy_pass http://mumo;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host;
                        proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                        proxy_set_header X-Forwarded-Proto $scheme;
                        proxy_request_buffering {{(bufferBodies ? "on" : "off")}};
                    }
                }
            }
            """;
        var file = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(file, config);
        var process = Process.Start(new ProcessStartInfo(Program!, ["-p", folder, "-c", file, "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var nginx = new Nginx(process, folder, port);
        await nginx.WaitUntilListening(port);
        return nginx;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task WaitUntilListening(int port)
    {
        for (var i = 0; i < 200; i++)
        {
            if (_process.HasExited)
            {
                var log = Path.Combine(_folder, "error.log");
                throw new InvalidOperationException("nginx did not start: " + await _process.StandardError.ReadToEndAsync() + (File.Exists(log) ? await File.ReadAllTextAsync(log) : ""));
            }
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        throw new TimeoutException("nginx never listened on port " + port.ToString(CultureInfo.InvariantCulture));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
