/*
 * Defines the command that hands a required output folder, the optional log sink and both writers
 * to IconCommand.Run, whose return value becomes the command's exit code.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo icon</c>: draws the game's icon at every size of the icon set.</summary>
internal sealed class IconVerb : Command, IExampleCommand
{
    private readonly Option<string> _outDir = new("--out-dir") { Description = "The folder to write the icon into", HelpName = "DIR", Required = true };

    public IconVerb(CommandContext context)
        : base("icon", $"Draw the game's icon in a window and write it as PNG files of {string.Join(", ", GameIcon.Sizes)} px and a Windows icon file")
    {
        Add(_outDir);
        // The option is required, so a command line without it ends in a parse error and this
        // action doesn't run; that is why the value is taken as non-null.
        SetAction(r => IconCommand.Run(r.GetValue(_outDir)!, context.Log(r), context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} icon --out-dir src/Icon"];
}
