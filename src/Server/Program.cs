namespace Mumo.Server;

/// <summary>
/// The server on its own: <c>Mumo.Server --urls http://127.0.0.1:5080 --data-dir DIR</c>, or with
/// its runs in PostgreSQL, <c>--database "Host=…;Port=…;Database=…;Username=…"</c>; <c>--help</c>
/// lists every setting (<see cref="StandaloneSettings"/>), and the commands an operator runs against
/// the same store.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(StandaloneSettings.Help());
            return 0;
        }
        if (ServerCommands.Names(args))
        {
            return ServerCommands.Run(args, Console.Out, Console.Error);
        }
        var builder = WebApplication.CreateBuilder(args);
        // Under systemd it says when it listens; elsewhere this does nothing.
        builder.Host.UseSystemd();
        StandaloneSettings.AddTo(builder.Configuration, args);
        var settings = builder.Configuration;
        var dataDir = settings[StandaloneSettings.DataDir];
        var database = settings[StandaloneSettings.Database] ?? Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable);
        if (string.IsNullOrWhiteSpace(dataDir) && string.IsNullOrWhiteSpace(database))
        {
            Console.Error.WriteLine(
                "usage: Mumo.Server --urls URL --data-dir DIR (the folder for the database and the replays)\n" +
                $"   or: Mumo.Server --urls URL --database \"Host=...;Port=...;Database=...;Username=...\" (or {StoreLocation.DatabaseVariable}) [--instance NAME]\n" +
                "   Mumo.Server --help lists every setting");
            return 2;
        }
        var trustedProxies = StandaloneSettings.Proxies(settings, out var wrongProxy);
        if (wrongProxy is not null)
        {
            Console.Error.WriteLine($"Mumo.Server: --trusted-proxies: '{wrongProxy}' is not an IP address");
            return 2;
        }
        var publicUrl = settings[StandaloneSettings.PublicUrl];
        if (!string.IsNullOrEmpty(publicUrl) && !PublicAddress.IsValid(publicUrl))
        {
            Console.Error.WriteLine($"Mumo.Server: --public-url: '{publicUrl}' is not an http or https address");
            return 2;
        }
        // Share links name the server: its own address means nothing to a player elsewhere.
        if (string.IsNullOrEmpty(publicUrl))
        {
            var beyond = StandaloneSettings.BeyondLoopback(settings[StandaloneSettings.Urls] ?? "http://localhost:5000");
            if (beyond is not null || trustedProxies.Count > 0)
            {
                Console.Error.WriteLine(
                    "Mumo.Server can't start: --public-url (or " + StandaloneSettings.EnvironmentName(StandaloneSettings.PublicUrl) + ") must name the address players reach the share pages at, " +
                    (beyond is not null ? $"as the server listens on {beyond}" : "as it runs behind proxies"));
                return 2;
            }
        }
        var instance = settings[StandaloneSettings.Instance] ?? $"{Environment.MachineName}:{Environment.ProcessId}";
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Logging.AddConsoleFormatter<InstanceLogFormatter, InstanceLogFormatter.Options>(format => format.Instance = instance);
        var limits = settings.GetSection("Limits").Get<ServerLimits>() ?? new ServerLimits();
        WebApplication app;
        try
        {
            // The store opens here: a database that can't be reached or a data folder in use stops the start with one line.
            app = GameServer.Build(builder, new StoreLocation(string.IsNullOrWhiteSpace(database) ? dataDir : null, database), limits, trustedProxies);
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine("Mumo.Server can't start: " + e.Message);
            return 1;
        }
        app.Start();
        WarmUp.GreetAsync(app.Urls.First()).GetAwaiter().GetResult();
        app.WaitForShutdown();
        return 0;
    }
}
