namespace Mumo.Server;

/// <summary>
/// The server on its own: <c>Mumo.Server --urls http://127.0.0.1:5080 --data-dir DIR</c>.
/// Limits come from the "Limits" configuration section, e.g. <c>--Limits:UploadsPerMinute 60</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var dataDir = builder.Configuration["data-dir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            Console.Error.WriteLine("usage: Mumo.Server --urls URL --data-dir DIR (the folder for the database and the replays)");
            return 2;
        }
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            console.UseUtcTimestamp = true;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var limits = builder.Configuration.GetSection("Limits").Get<ServerLimits>() ?? new ServerLimits();
        WebApplication app;
        try
        {
            app = GameServer.Build(builder, dataDir, limits);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Mumo.Server: {e.Message}");
            return 2;
        }
        app.Run();
        return 0;
    }
}
