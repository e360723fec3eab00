using System.Runtime.Versioning;
using System.Security;
using Microsoft.Win32;

namespace Mumo.Desktop;

/// <summary>
/// Makes this program the current user's handler of <c>mumo://</c> links, the Windows way: a key for
/// the scheme among the user's classes, marked as a URL protocol, whose open command starts the game
/// with the link. Nothing outside the user's own hive is touched, so no administrator is needed.
/// </summary>
internal static class WindowsLinkRegistration
{
    /// <summary>The scheme's key in the current user's hive.</summary>
    public const string KeyPath = @"Software\Classes\" + GameLink.Scheme;

    /// <summary>The scheme's key as the registry editor shows it.</summary>
    public const string KeyName = @"HKEY_CURRENT_USER\" + KeyPath;

    /// <summary>Registers or, with <paramref name="remove"/>, unregisters the handler; the exit code.</summary>
    [SupportedOSPlatform("windows")]
    public static int Run(bool remove, TextWriter output, TextWriter error)
    {
        try
        {
            if (remove)
            {
                Remove(output);
            }
            else
            {
                Register(ThisProgram(), output);
            }
            return ExitCode.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: register-links: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>Writes the scheme's key so that a link starts <paramref name="program"/> (the program and the arguments before the link's).</summary>
    [SupportedOSPlatform("windows")]
    public static void Register(IReadOnlyList<string> program, TextWriter output)
    {
        using (var scheme = Registry.CurrentUser.CreateSubKey(KeyPath))
        {
            scheme.SetValue("", "URL:" + GameLaunch.Title);
            // An empty "URL Protocol" value is what makes the key a link scheme rather than a file type.
            scheme.SetValue("URL Protocol", "");
            using var icon = scheme.CreateSubKey("DefaultIcon");
            icon.SetValue("", $"\"{program[0]}\",0");
            using var command = scheme.CreateSubKey(@"shell\open\command");
            command.SetValue("", OpenCommand(program));
        }
        output.WriteLine($"Registered {GameLink.Scheme}:// links for your Windows account in {KeyName}.");
        output.WriteLine($"{GameLink.Scheme}:// links now open {string.Join(" ", program)}");
    }

    /// <summary>Removes the scheme's key with everything in it.</summary>
    [SupportedOSPlatform("windows")]
    public static void Remove(TextWriter output)
    {
        bool registered;
        using (var scheme = Registry.CurrentUser.OpenSubKey(KeyPath))
        {
            registered = scheme is not null;
        }
        if (registered)
        {
            Registry.CurrentUser.DeleteSubKeyTree(KeyPath, throwOnMissingSubKey: false);
            output.WriteLine($"Removed {KeyName}.");
        }
        output.WriteLine($"{GameLink.Scheme}:// links are no longer handled by this game");
    }

    /// <summary>
    /// The open command for a link: each part of <paramref name="program"/> in quotes (a Windows path
    /// holds no quote but may hold spaces), then the link as one argument.
    /// </summary>
    public static string OpenCommand(IReadOnlyList<string> program) =>
        string.Join(" ", program.Select(part => $"\"{part}\"")) + " --url \"%1\"";

    // This program as a link must start it: the app host itself, or the dotnet host with our assembly.
    private static string[] ThisProgram()
    {
        var process = Environment.ProcessPath ?? GameLaunch.ProgramName + ".exe";
        var assembly = typeof(WindowsLinkRegistration).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && assembly.Length > 0
            ? [process, assembly]
            : [process];
    }
}
