using Sources.Tools;

namespace Mumo.Desktop;

/// <summary>An input script named on the command line: none, or one read and parsed.</summary>
/// <param name="Script">The script, or null when none was named.</param>
internal sealed record InputScriptFile(InputScript? Script)
{
    /// <summary>Reads the script at <paramref name="path"/>; null after writing one line about what is wrong with it.</summary>
    public static InputScriptFile? Read(string? path, TextWriter error)
    {
        if (path is null)
        {
            return new InputScriptFile((InputScript?)null);
        }
        try
        {
            return new InputScriptFile(InputScript.Parse(File.ReadAllText(path), path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --inputs: can't read {path}: {e.Message}");
        }
        catch (FormatException e)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --inputs: {e.Message}");
        }
        return null;
    }
}
