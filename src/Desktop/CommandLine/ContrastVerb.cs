using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo contrast</c>: measures how well texts, keys and doors stand out in every mood.</summary>
internal sealed class ContrastVerb : Command
{
    private readonly Option<string> _outDir = new("--out-dir") { Description = "Also save the measured frames as PNG files in this folder" };

    public ContrastVerb(CommandContext context)
        : base("contrast", "Render every mood and print, one JSON line each, how well the texts over the world, the keys and the doors stand out, and whether the world shows through a panel")
    {
        Add(_outDir);
        SetAction(r => ContrastCommand.Run(r.GetValue(_outDir), context.Log(r), context.Output, context.Error));
    }
}
