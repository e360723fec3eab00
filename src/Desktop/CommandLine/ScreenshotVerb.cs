/*
 * Declares the screenshot command: the fields describe its argument and options, and the
 * constructor registers them and sets the action. Parsing fills the options first, through custom
 * parsers for the frame count and window size; the action then reads each value, packs them into
 * one ScreenshotOptions and hands it to ScreenshotCommand.Run with the context's log and writers.
 * No rendering happens here.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary><c>mumo screenshot</c>: renders a scene in a window and saves the last frame.</summary>
internal sealed class ScreenshotVerb : Command, IExampleCommand
{
    private readonly Argument<string> _scene = CommandOptions.Scene("render");
    private readonly Option<string> _out = CommandOptions.Out("The PNG file to write", "FILE.png");

    /// <summary>
    /// Left out, the count comes from DefaultFrames; a typed value goes through ParseFrames
    /// instead.
    /// </summary>
    private readonly Option<int> _frames = new("--frames")
    {
        Description = "Frames to render; the last one is saved",
        HelpName = "N",
        DefaultValueFactory = _ => ScreenshotCommand.DefaultFrames,
        CustomParser = CommandOptions.ParseFrames,
    };

    private readonly Option<WindowSize> _size = new("--size")
    {
        Description = "Window size in pixels",
        HelpName = "WIDTHxHEIGHT",
        DefaultValueFactory = _ => WindowSize.Default,
        CustomParser = ParseSize,
    };

    private readonly Option<string> _inputs = CommandOptions.Inputs("Input script played while rendering (see play --inputs)");

    /// <summary>
    /// Free text as far as parsing goes: a name is not checked here but passed on as typed, or as
    /// null when the option is left out.
    /// </summary>
    private readonly Option<string> _screen = new("--screen")
    {
        Description = "Open a screen first, as a player reaches it: start, levels, name, credits, records or skins of StartScene; popup, play, pause, settings, failed, cheats, result, result-multi, skins, race or watch (the --ghost run, at double speed) of a level",
        HelpName = "SCREEN",
    };

    private readonly Option<string> _dataDir = CommandOptions.DataDir(CommandOptions.TemporaryDataDir);
    private readonly Option<ServerChoice> _server = CommandOptions.Server();
    /// <summary>
    /// Nullable so that a missing option can be told from a chosen platform; the action turns null
    /// into AppPlatform.Desktop.
    /// </summary>
    private readonly Option<AppPlatform?> _profile = CommandOptions.Profile();
    private readonly Option<string[]> _ghost = CommandOptions.Ghosts();

    private readonly Option<bool> _frameStats = new("--frame-stats")
    {
        Description = "Print one JSON line with the median and p99 frame time and the meshes and particles drawn",
    };

    private readonly Option<string> _skin = new("--skin")
    {
        Description = "The hero's skin: mumo, Tourist, Ghost, Biker or Bandit (default: the stored one)",
        HelpName = "NAME",
    };

    public ScreenshotVerb(CommandContext context)
        : base("screenshot", "Render a scene in a window and save the last frame as a PNG file")
    {
        Add(_scene);
        // A field alone does not make an option known to the parser. A new one must be listed here
        // and also read in the action below.
        foreach (var option in new Option[] { _out, _frames, _size, _inputs, _screen, _dataDir, _server, _profile, _ghost, _frameStats, _skin })
        {
            Add(option);
        }
        // The lambda runs only when the command is invoked, so values are read after parsing. They
        // are passed by position and must keep the parameter order of ScreenshotOptions.
        SetAction(r => ScreenshotCommand.Run(
            new ScreenshotOptions(
                r.GetValue(_scene)!,
                r.GetValue(_out)!,
                r.GetValue(_frames),
                r.GetValue(_size),
                r.GetValue(_inputs),
                r.GetValue(_screen),
                r.GetValue(_server),
                r.GetValue(_profile) ?? AppPlatform.Desktop,
                r.GetValue(_dataDir),
                r.GetValue(_ghost),
                r.GetValue(_frameStats),
                r.GetValue(_skin)),
            context.Log(r),
            context.Output,
            context.Error));
    }

    public string[] Examples { get; } =
    [
        $"{GameLaunch.ProgramName} screenshot Level003 --out shot.png --screen pause",
        $"{GameLaunch.ProgramName} screenshot StartScene --out phone.png --profile phone --size 720x1280",
    ];

    /// <summary>
    /// Turns text such as 720x1280 into a WindowSize, or records a parse error.
    /// </summary>
    private static WindowSize ParseSize(ArgumentResult result)
    {
        var text = CommandOptions.SingleToken(result);
        if (WindowSize.TryParse(text, out var size))
        {
            return size;
        }
        result.AddError($"--size: '{text}' is not WIDTHxHEIGHT with sides from {WindowSize.MinSide} to {WindowSize.MaxSide}, e.g. {WindowSize.Default}");
        // Only satisfies the return type: the error just added keeps the action from running with
        // this size.
        return default;
    }
}
