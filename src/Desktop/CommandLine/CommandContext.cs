using System.CommandLine;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>What every command writes to, and the program-wide <c>--log</c> switch it reads.</summary>
internal sealed class CommandContext(TextWriter output, TextWriter error)
{
    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>Taken by the program and, through it, by every command.</summary>
    public Option<bool> LogOption { get; } = CommandOptions.Log();

    /// <summary>Where the game's log lines go for this parse: standard error with <c>--log</c>, else nowhere.</summary>
    public Action<LogLevel, string>? Log(ParseResult result) => result.GetValue(LogOption) ? GameLaunch.LogTo(Error) : null;
}
