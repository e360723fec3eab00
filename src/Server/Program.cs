namespace Mumo.Server;

/// <summary>
/// The server on its own: <c>Mumo.Server --urls http://127.0.0.1:5080 --data-dir DIR</c>, or with
/// its runs in PostgreSQL, <c>--database "Host=…;Port=…;Database=…;Username=…"</c> (or the
/// environment variable MUMO_DATABASE) and <c>--instance NAME</c> to tell the instances apart in their logs;
/// behind load balancers, <c>--trusted-proxies IP,IP</c> names them, so X-Forwarded-For from them tells the client,
/// and <c>--public-url URL</c> is the address players reach the share pages at.
/// Limits come from the "Limits" configuration section, e.g. <c>--Limits:UploadsPerMinute 60</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Under systemd it says when it listens; elsewhere this does nothing.
        builder.Host.UseSystemd();
        var dataDir = builder.Configuration["data-dir"];
        var database = builder.Configuration["database"] ?? Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable);
        if (string.IsNullOrWhiteSpace(dataDir) && string.IsNullOrWhiteSpace(database))
        {
            Console.Error.WriteLine(
                "usage: Mumo.Server --urls URL --data-dir DIR (the folder for the database and the replays)\n" +
                $"   or: Mumo.Server --urls URL --database \"Host=...;Port=...;Database=...;Username=...\" (or {StoreLocation.DatabaseVariable}) [--instance NAME]\n" +
                "   behind load balancers: --trusted-proxies IP,IP (their X-Forwarded-For names the client)");
            return 2;
        }
        var trustedProxies = new List<System.Net.IPAddress>();
        foreach (var proxy in (builder.Configuration["trusted-proxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(proxy, out var address))
            {
                Console.Error.WriteLine($"Mumo.Server: --trusted-proxies: '{proxy}' is not an IP address");
                return 2;
            }
            trustedProxies.Add(address);
        }
        var publicUrl = builder.Configuration["public-url"];
        if (!string.IsNullOrEmpty(publicUrl) && !PublicAddress.IsValid(publicUrl))
        {
            Console.Error.WriteLine($"Mumo.Server: --public-url: '{publicUrl}' is not an http or https address");
            return 2;
        }
        var instance = builder.Configuration["instance"] ?? $"{Environment.MachineName}:{Environment.ProcessId}";
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole(console => console.FormatterName = InstanceLogFormatter.Name);
        builder.Logging.AddConsoleFormatter<InstanceLogFormatter, InstanceLogFormatter.Options>(format => format.Instance = instance);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var limits = builder.Configuration.GetSection("Limits").Get<ServerLimits>() ?? new ServerLimits();
        WebApplication app;
        try
        {
            // The store opens here: a database that can't be reached or a data folder in use stops the start with one line.
            app = GameServer.Build(builder, new StoreLocation(string.IsNullOrWhiteSpace(database) ? dataDir : null, database), limits, trustedProxies);
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException)
        {
            Console.Error.WriteLine("Mumo.Server can't start: " + e.Message);
            return 1;
        }
        app.Run();
        return 0;
    }
}
