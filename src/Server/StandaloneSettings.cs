using System.Globalization;
using System.Net;
using System.Text;

namespace Mumo.Server;

/// <summary>
/// Every setting of the standalone server, read in this order, each overriding the one before:
/// appsettings.json in the working folder, environment variables MUMO__NAME (a colon in a name is
/// written as a double underscore, MUMO__Limits__UploadsPerMinute), and the command line
/// (--data-dir DIR, or any name as --Limits:UploadsPerMinute 60).
/// </summary>
internal static class StandaloneSettings
{
    /// <summary>The prefix of the server's environment variables.</summary>
    public const string EnvironmentPrefix = "MUMO__";

    public const string DataDir = "DataDir";
    public const string Database = "Database";
    public const string Instance = "Instance";
    public const string TrustedProxies = "TrustedProxies";
    public const string PublicUrl = "PublicUrl";
    public const string Urls = "urls";

    // The command line's own spellings of the settings that have one.
    private static readonly Dictionary<string, string> _switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = DataDir,
        ["--database"] = Database,
        ["--instance"] = Instance,
        ["--trusted-proxies"] = TrustedProxies,
        ["--public-url"] = PublicUrl,
    };

    // What every setting is for; the limits come from the "Limits" section.
    private static readonly (string Name, string Switch, string Default, string Meaning)[] _settings =
    [
        (Urls, "--urls", "http://localhost:5000", "Addresses to listen on, separated by ';' (port 0 takes a free port)"),
        (DataDir, "--data-dir", "", "Folder of the SQLite database and the replay files (one server)"),
        (Database, "--database", "", $"PostgreSQL connection string (any number of servers on one database; also {StoreLocation.DatabaseVariable})"),
        (Instance, "--instance", "machine:process", "Name of this instance in its log lines"),
        (TrustedProxies, "--trusted-proxies", "", "IP addresses of the reverse proxies and balancers whose X-Forwarded-For names the client, separated by ','"),
        (PublicUrl, "--public-url", "", "Address players reach the share pages at; needed when listening beyond loopback or behind proxies"),
        ("Logging:Console:FormatterName", "", "instance", "Log line format: instance (text naming the instance), simple, or json (one JSON object a line)"),
        ("Logging:LogLevel:Default", "", "Information", "Least level logged (Trace, Debug, Information, Warning, Error)"),
    ];

    private static readonly Dictionary<string, string> _limits = new(StringComparer.Ordinal)
    {
        [nameof(ServerLimits.UploadBurst)] = "Uploads one client may make in a burst",
        [nameof(ServerLimits.UploadsPerMinute)] = "Uploads one client may make per minute once its burst is spent",
        [nameof(ServerLimits.StatsBurst)] = "Usage events one client may send in a burst",
        [nameof(ServerLimits.StatsPerMinute)] = "Usage events one client may send per minute once its burst is spent",
        [nameof(ServerLimits.MaxConnections)] = "Open connections in all; when all are taken, a newcomer takes the oldest of the client holding the most",
        [nameof(ServerLimits.MaxConnectionsPerAddress)] = "Connections, and requests in flight, one client may hold (trusted proxies: the players behind them)",
        [nameof(ServerLimits.MinBodyBytesPerSecond)] = "Slowest upload taken, bytes per second: each 10 s must bring 10 times as many",
        [nameof(ServerLimits.BodyMemoryBytes)] = "Memory for upload bodies across all connections, bytes; past it, uploads wait, then get 503",
        [nameof(ServerLimits.OpponentPoolSize)] = "How many of a level's best runs the opponent is picked from",
        [nameof(ServerLimits.KeepLatestRuns)] = "Runs kept besides each uploader's best ones, newest first; older ones are pruned (unset: all kept)",
    };

    /// <summary>The defaults, read before everything else, so each source may override them.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> Defaults() =>
    [
        new("Logging:Console:FormatterName", InstanceLogFormatter.Name),
        new("Logging:Console:FormatterOptions:TimestampFormat", "yyyy-MM-ddTHH:mm:ss.fffZ "),
        new("Logging:Console:FormatterOptions:UseUtcTimestamp", "true"),
        new("Logging:Console:FormatterOptions:SingleLine", "true"),
        new("Logging:LogLevel:Default", "Information"),
        new("Logging:LogLevel:Microsoft.AspNetCore", "Warning"),
    ];

    /// <summary>Adds the server's own sources to <paramref name="configuration"/> (which has read appsettings.json and the environment).</summary>
    public static void AddTo(ConfigurationManager configuration, string[] args)
    {
        configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource { InitialData = Defaults() });
        configuration.AddEnvironmentVariables(EnvironmentPrefix);
        configuration.AddCommandLine(args, _switches);
    }

    /// <summary>The trusted proxies setting, or the one entry that is no IP address.</summary>
    public static List<IPAddress> Proxies(IConfiguration configuration, out string? wrong)
    {
        wrong = null;
        var proxies = new List<IPAddress>();
        foreach (var proxy in (configuration[TrustedProxies] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(proxy, out var address))
            {
                wrong = proxy;
                return [];
            }
            proxies.Add(address);
        }
        return proxies;
    }

    /// <summary>The first address in <paramref name="urls"/> that reaches beyond this machine, or null when all are loopback.</summary>
    public static string? BeyondLoopback(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(url =>
        {
            var host = Uri.TryCreate(url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal), UriKind.Absolute, out var uri) ? uri.Host : "";
            return !(host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
        });

    /// <summary>What --help prints: usage, the commands, and every setting with its default and environment name.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("usage: Mumo.Server [--data-dir DIR | --database CONNECTION] [--urls URL] [--public-url URL] [--trusted-proxies IP,IP] [--NAME VALUE ...]");
        text.AppendLine("       Mumo.Server runs list [LEVEL] | runs remove ID | runs remove-player NAME   (with the same --data-dir or --database)");
        text.AppendLine("       Mumo.Server backup FILE | restore FILE                                      (SQLite data folder; for PostgreSQL use pg_dump)");
        text.AppendLine();
        text.AppendLine("Settings come from appsettings.json, then environment variables, then the command line.");
        foreach (var (name, option, value, meaning) in _settings)
        {
            Setting(text, option.Length > 0 ? option : "--" + name, name, value, meaning);
        }
        var defaults = new ServerLimits();
        foreach (var property in typeof(ServerLimits).GetProperties())
        {
            var name = "Limits:" + property.Name;
            Setting(text, "--" + name, name, Convert.ToString(property.GetValue(defaults), CultureInfo.InvariantCulture) ?? "", _limits[property.Name]);
        }
        return text.ToString();
    }

    private static void Setting(StringBuilder text, string option, string name, string value, string meaning)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"  {option} VALUE   ({EnvironmentName(name)}{(value.Length > 0 ? ", default " + value : "")})");
        text.AppendLine(CultureInfo.InvariantCulture, $"      {meaning}");
    }

    /// <summary>The environment variable that sets <paramref name="name"/>.</summary>
    public static string EnvironmentName(string name) => EnvironmentPrefix + name.Replace(":", "__", StringComparison.Ordinal);
}
