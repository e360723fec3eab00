/*
 * Turns a command line into a PlayOptions value and hands it to PlayCommand.Run, which plays the
 * run and returns the exit code. The custom parsers check the counts and choices while parsing; a
 * value they reject adds a parse error, and the action then doesn't run. Most options left out
 * arrive as null, so PlayCommand can tell "not given" from a given value.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary><c>mumo play</c>: plays a level without a window and prints a JSON line about the run.</summary>
internal sealed class PlayVerb : Command, IExampleCommand
{
    private readonly Argument<string> _scene = CommandOptions.Scene("play");

    /// <summary>
    /// ParseFrames returns a plain int, and a method group can't convert to a delegate returning a
    /// nullable one, hence the lambda. The 0 it returns for a bad count comes with a parse error,
    /// so it doesn't reach PlayCommand.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = $"Frames to run (default: until the level is won or 30 s after the input script's last event, else {PlayCommand.DefaultFrames})",
        HelpName = "N",
        CustomParser = r => CommandOptions.ParseFrames(r),
    };

    private readonly Option<float?> _seconds = new("--seconds")
    {
        Description = "Seconds of game frames to run",
        HelpName = "S",
        CustomParser = ParseSeconds,
    };

    private readonly Option<string> _inputs = CommandOptions.Inputs("Input script: one '<seconds> <left|right|up|down|jump> <down|up>' a line");
    private readonly Option<string[]> _ghost = CommandOptions.Ghosts();

    private readonly Option<string> _replayOut = new("--replay-out")
    {
        Description = "Write the run recorded while playing to FILE",
        HelpName = "FILE",
    };

    private readonly Option<ServerChoice> _server = CommandOptions.Server();
    private readonly Option<AppPlatform?> _profile = CommandOptions.Profile();
    private readonly Option<string> _dataDir = CommandOptions.DataDir(CommandOptions.TemporaryDataDir);

    /// <summary>
    /// The single dash is part of the name. Because the option is declared, its value goes into
    /// PlayOptions and not into the unmatched tokens passed on as launch arguments.
    /// </summary>
    private readonly Option<string> _playerName = new("-playerName")
    {
        Description = "The player's name; without one, play types Player1 into the name menu",
        HelpName = "NAME",
    };

    public PlayVerb(CommandContext context)
        : base("play", "Play a level without a window, through the level start flow, and print a JSON line about the run")
    {
        Add(_scene);
        foreach (var option in new Option[] { _frames, _seconds, _inputs, _ghost, _replayOut, _server, _profile, _dataDir, _playerName })
        {
            Add(option);
        }
        // The values go in by position. Data folder and player name are neighbouring strings, so
        // swapping them would still compile. The profile is the one value given a fallback here.
        SetAction(r => PlayCommand.Run(
            new PlayOptions(
                r.GetValue(_scene)!,
                r.GetValue(_frames),
                r.GetValue(_seconds),
                r.GetValue(_inputs),
                r.GetValue(_ghost),
                r.GetValue(_replayOut),
                r.GetValue(_server),
                r.GetValue(_profile) ?? AppPlatform.Desktop,
                r.GetValue(_dataDir),
                r.GetValue(_playerName)),
            GameLaunch.CommandLine(r.UnmatchedTokens),
            context.Log(r),
            context.Output,
            context.Error));
    }

    public string[] Examples { get; } =
    [
        $"{GameLaunch.ProgramName} play Level000 --inputs src/Levels/Content/Levels/Level000.inputs",
        $"{GameLaunch.ProgramName} play Level003 --seconds 10 --replay-out run.mumo",
    ];

    private static float? ParseSeconds(ArgumentResult result)
    {
        var text = CommandOptions.SingleToken(result);
        // Invariant culture makes "1.5" mean the same on every machine, while "1,5" fails. "NaN"
        // and "1e400" parse but are not finite, and "1e-50" rounds to 0, so the later tests refuse
        // them. An empty text, which SingleToken gives unless there is exactly one token, fails to
        // parse.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds) && seconds > 0)
        {
            return seconds;
        }
        result.AddError($"--seconds: '{text}' is not a number of seconds above 0");
        return null;
    }
}
