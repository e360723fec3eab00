/*
 * Defines the command that adds or, with --remove, undoes the link registration, choosing the
 * Windows or the desktop-entry implementation by the system it runs on.
 */
using System.CommandLine;

namespace Mumo.Desktop;

/// <summary><c>mumo register-links</c>: makes this program the current user's handler of game links.</summary>
internal sealed class RegisterLinksVerb : Command, IExampleCommand
{
    private readonly Option<bool> _remove = new("--remove") { Description = "Undo the registration" };

    public RegisterLinksVerb(CommandContext context)
        : base(
            "register-links",
            $"Make this program open {GameLink.Scheme}:// links for the current user ({(OperatingSystem.IsWindows() ? "the scheme's key in the user's registry classes" : "a desktop entry and the default handler")})")
    {
        Add(_remove);
        // Without the switch the value is false, which means register. The description above makes
        // the same system test, so a change to which system uses which implementation has to be
        // made in both places.
        SetAction(r => OperatingSystem.IsWindows()
            ? WindowsLinkRegistration.Run(r.GetValue(_remove), context.Output, context.Error)
            : LinkRegistration.Run(r.GetValue(_remove), context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} register-links", $"{GameLaunch.ProgramName} register-links --remove"];
}
