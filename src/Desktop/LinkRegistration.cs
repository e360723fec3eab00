using System.Diagnostics;
using System.Text;

namespace Mumo.Desktop;

/// <summary>
/// Makes this program the current user's handler of <c>mumo://</c> links, the freedesktop way: a
/// desktop entry in the user's applications folder that names the scheme, chosen as its default
/// with <c>xdg-mime</c> (or written into the user's <c>mimeapps.list</c> where that tool is missing).
/// </summary>
internal sealed class LinkRegistration(Func<string, string?> environment, string home, string command, TextWriter output)
{
    /// <summary>File name of the desktop entry.</summary>
    public const string DesktopFileName = "mumo-adventure.desktop";

    /// <summary>Name of the menu entry's icon in the user's icon theme.</summary>
    public const string IconName = "mumo-adventure";

    /// <summary>Side of the icon put in the user's icon theme, pixels.</summary>
    private const int IconSide = 256;

    private const string MimeType = "x-scheme-handler/" + GameLink.Scheme;
    private const string DefaultsSection = "[Default Applications]";

    /// <summary>The user's applications folder.</summary>
    public string ApplicationsFolder => Path.Combine(DataHome, "applications");

    /// <summary>The user's list of default applications.</summary>
    public string MimeAppsList => Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), "mimeapps.list");

    private string DataHome => XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    private string DesktopFile => Path.Combine(ApplicationsFolder, DesktopFileName);

    /// <summary>The menu entry's icon in the user's icon theme.</summary>
    public string IconFile => Path.Combine(DataHome, "icons", "hicolor", $"{IconSide}x{IconSide}", "apps", IconName + ".png");

    /// <summary>Registers or, with <paramref name="remove"/>, unregisters the handler; the exit code.</summary>
    public static int Run(bool remove, TextWriter output, TextWriter error)
    {
        var registration = new LinkRegistration(
            Environment.GetEnvironmentVariable,
            // The home folder as named, even before it exists: never a path relative to where the program was started.
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            ThisProgram(),
            output);
        try
        {
            if (remove)
            {
                registration.Remove();
            }
            else
            {
                registration.Register();
            }
            return ExitCode.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: register-links: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>Writes the desktop entry and makes it the default for game links.</summary>
    public void Register()
    {
        Directory.CreateDirectory(ApplicationsFolder);
        File.WriteAllText(DesktopFile, DesktopEntry(command));
        output.WriteLine($"wrote {DesktopFile}");
        if (GameIcon.Picture(IconSide) is { } icon)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(IconFile)!);
            File.WriteAllBytes(IconFile, icon);
            output.WriteLine($"wrote {IconFile}");
        }
        if (RunXdgMime())
        {
            output.WriteLine($"xdg-mime default {DesktopFileName} {MimeType}");
        }
        else
        {
            SetDefault(DesktopFileName);
            output.WriteLine($"set {MimeType}={DesktopFileName} in {MimeAppsList} (xdg-mime is not installed)");
        }
        output.WriteLine($"{GameLink.Scheme}:// links now open {command}");
    }

    /// <summary>Removes the desktop entry and the default it was given.</summary>
    public void Remove()
    {
        if (File.Exists(DesktopFile))
        {
            File.Delete(DesktopFile);
            output.WriteLine($"removed {DesktopFile}");
        }
        if (File.Exists(IconFile))
        {
            File.Delete(IconFile);
            output.WriteLine($"removed {IconFile}");
        }
        if (SetDefault(null))
        {
            output.WriteLine($"removed {MimeType} from {MimeAppsList}");
        }
        output.WriteLine($"{GameLink.Scheme}:// links are no longer handled by this game");
    }

    /// <summary>The desktop entry that opens a game link with <paramref name="command"/>.</summary>
    public static string DesktopEntry(string command) => $"""
        [Desktop Entry]
        Type=Application
        Name={GameLaunch.Title}
        Comment=A 3D platform game with ghost races
        Exec={command} %u
        Icon={IconName}
        Terminal=false
        Categories=Game;ArcadeGame;
        MimeType={MimeType};

        """;

    /// <summary>
    /// One argument of a desktop entry's Exec line: as it is when it is plain, else quoted with the
    /// characters the entry format reserves escaped, so a path with spaces, quotes, <c>$</c> or
    /// <c>%</c> stays one argument and means itself. Plain paths stay unquoted because simple
    /// launchers split Exec at spaces.
    /// </summary>
    public static string ExecArgument(string value)
    {
        if (value.Length > 0 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+'))
        {
            return value;
        }
        var quoted = new StringBuilder("\"");
        foreach (var c in value)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }
            // A lone % starts a field code such as %u; %% is a percent sign.
            if (c == '%')
            {
                quoted.Append('%');
            }
            quoted.Append(c);
        }
        quoted.Append('"');
        // The whole line is a desktop entry string, whose own escape is the backslash.
        return quoted.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    // This program as a launcher must start it: the app host itself, or the dotnet host with our assembly.
    private static string ThisProgram()
    {
        var process = Environment.ProcessPath ?? GameLaunch.ProgramName;
        var assembly = typeof(LinkRegistration).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0
            ? ExecArgument(process) + " " + ExecArgument(assembly)
            : ExecArgument(process);
    }

    private string XdgFolder(string variable, string fallbackUnderHome)
    {
        // A relative XDG folder is invalid and ignored.
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallbackUnderHome);
    }

    private bool RunXdgMime()
    {
        var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("default");
        start.ArgumentList.Add(DesktopFileName);
        start.ArgumentList.Add(MimeType);
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.GetDirectoryName(MimeAppsList);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // Sets (or with null removes) the game-link default in the user's mimeapps.list; true when the file changed.
    private bool SetDefault(string? desktopFile)
    {
        var lines = File.Exists(MimeAppsList) ? File.ReadAllLines(MimeAppsList).ToList() : [];
        var before = string.Join('\n', lines);
        lines.RemoveAll(line => line.StartsWith(MimeType + "=", StringComparison.Ordinal));
        if (desktopFile is not null)
        {
            var section = lines.IndexOf(DefaultsSection);
            if (section < 0)
            {
                lines.Add(DefaultsSection);
                section = lines.Count - 1;
            }
            lines.Insert(section + 1, $"{MimeType}={desktopFile}");
        }
        if (string.Join('\n', lines) == before)
        {
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(MimeAppsList)!);
        File.WriteAllLines(MimeAppsList, lines);
        return true;
    }
}
