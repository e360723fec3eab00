using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Mumo.Server;

/// <summary>
/// The standalone server's text log: one line per entry, each naming the instance, so the logs of
/// several instances can be read together; its time as the formatter options say (by default UTC
/// with milliseconds and the zone).
/// </summary>
internal sealed class InstanceLogFormatter(IOptionsMonitor<InstanceLogFormatter.Options> options) : ConsoleFormatter(Name)
{
    public new const string Name = "instance";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (string.IsNullOrEmpty(message) && logEntry.Exception is null)
        {
            return;
        }
        var format = options.CurrentValue;
        var now = format.UseUtcTimestamp ? DateTimeOffset.UtcNow : DateTimeOffset.Now;
        textWriter.Write(now.ToString(format.TimestampFormat?.TrimEnd() is { Length: > 0 } pattern ? pattern : Options.Timestamp, CultureInfo.InvariantCulture));
        textWriter.Write(' ');
        textWriter.Write(Level(logEntry.LogLevel));
        textWriter.Write($": {format.Instance} {logEntry.Category}[{logEntry.EventId.Id}] ");
        textWriter.Write(message.ReplaceLineEndings(" "));
        if (logEntry.Exception is { } error)
        {
            textWriter.Write(' ');
            textWriter.Write(error.ToString().ReplaceLineEndings(" "));
        }
        textWriter.WriteLine();
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public sealed class Options : ConsoleFormatterOptions
    {
        /// <summary>UTC, to the millisecond, with its zone.</summary>
        public const string Timestamp = "yyyy-MM-ddTHH:mm:ss.fffZ";

        public Options()
        {
            UseUtcTimestamp = true;
        }

        /// <summary>The name of this server instance.</summary>
        public string Instance { get; set; } = "";
    }
}
