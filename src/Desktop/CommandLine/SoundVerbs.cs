/*
 * Builds the sound command group from two subcommands, one listing names and one writing a WAV
 * file. Each verb only declares its input and forwards to SoundCommands with the context's
 * writers. The names that list prints are those render accepts.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo sound</c>: listens to the game's sounds and music.</summary>
internal static class SoundVerbs
{
    /// <summary>
    /// Both verbs get the same context, so they share its output. A new verb must be added here to
    /// be reachable under the group.
    /// </summary>
    public static Command Group(CommandContext context) => new CommandGroup(
        "sound",
        "Listen to the game's sounds and music",
        [$"{GameLaunch.ProgramName} sound list", $"{GameLaunch.ProgramName} sound render key_taken --out key.wav"],
        new SoundListVerb(context),
        new SoundRenderVerb(context));
}

/// <summary><c>mumo sound list</c>.</summary>
internal sealed class SoundListVerb : Command, IExampleCommand
{
    public SoundListVerb(CommandContext context)
        : base("list", "Print the name of every sound effect and music track, one a line")
    {
        SetAction(_ => SoundCommands.List(context.Output));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} sound list"];
}

/// <summary><c>mumo sound render</c>.</summary>
internal sealed class SoundRenderVerb : Command, IExampleCommand
{
    private readonly Argument<string> _name = new("name") { Description = "An effect or track name, as 'sound list' prints it" };
    private readonly Option<string> _out = CommandOptions.Out("The WAV file to write", "FILE.wav");

    public SoundRenderVerb(CommandContext context)
        : base("render", "Write a sound effect, or one loop of a music track, as a 16-bit WAV file")
    {
        Add(_name);
        Add(_out);
        // The name is a required argument, so parsing fails before this runs when it is missing.
        SetAction(r => SoundCommands.Render(r.GetValue(_name)!, r.GetValue(_out)!, context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} sound render Music/menu --out menu.wav"];
}
