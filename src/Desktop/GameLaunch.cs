using Mumo.Engine;
using Mumo.Engine.Raylib;
using Sources.Content;

namespace Mumo.Desktop;

/// <summary>What every way of running the game shares: its names, its content and the first scene, its log.</summary>
internal static class GameLaunch
{
    public const string ProgramName = "mumo";

    public const string Title = "The Mumo: Adventure";

    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "StartScene";

    /// <summary>The preference store's file inside the data folder.</summary>
    public const string PrefsFileName = "prefs.json";

    /// <summary>The program's version: the game's own.</summary>
    public const string Version = Sources.App.Version;

    /// <summary>The command line the game sees: the program's name, then every argument as given.</summary>
    public static IReadOnlyList<string> CommandLine(IReadOnlyList<string> args) => [ProgramName, .. args];

    /// <summary>
    /// The data folder when none is given: <c>$XDG_DATA_HOME/mumo</c>, else <c>~/.local/share/mumo</c>.
    /// On Windows (<paramref name="localAppData"/> given) it is <c>%LOCALAPPDATA%\mumo</c>, unless the
    /// player already has a folder at the first place, where earlier builds kept it there too.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?> environment, string home, string? localAppData = null)
    {
        // A relative XDG_DATA_HOME is invalid and ignored.
        var xdg = environment("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        var freedesktop = Path.Combine(root, ProgramName);
        return string.IsNullOrEmpty(localAppData) || Directory.Exists(freedesktop) ? freedesktop : Path.Combine(localAppData, ProgramName);
    }

    /// <summary>Where the data folder is when none is given, for this machine's help.</summary>
    public static string DefaultDataDirHelp => OperatingSystem.IsWindows()
        ? @"%LOCALAPPDATA%\mumo; one the game made before in %USERPROFILE%\.local\share\mumo is kept"
        : "$XDG_DATA_HOME/mumo, else ~/.local/share/mumo";

    /// <summary>Names of the scenes the game can open, in name order.</summary>
    public static IEnumerable<string> SceneNames() =>
        GameContent.LevelPaths().Concat(GameContent.ScenePaths()).Select(Path.GetFileNameWithoutExtension).OfType<string>();

    /// <summary>Puts the game's content into the current game and asks for <paramref name="scene"/>, or returns null when no scene has that name.</summary>
    public static SceneLoadOperation? InstallAndLoad(string scene)
    {
        GameContent.Install();
        return Scenes.Exists(scene) ? Scenes.LoadAsync(scene) : null;
    }

    /// <summary>The message for a scene name the game does not know.</summary>
    public static string UnknownScene(string scene) =>
        $"<scene>: there is no scene '{scene}' (scenes: {string.Join(", ", SceneNames())})";

    /// <summary>Makes sure the data folder exists; false, after one line on <paramref name="error"/>, when it can't be used.</summary>
    public static bool UseDataDir(string dataDir, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"{ProgramName}: --data-dir: can't use '{dataDir}': {e.Message}");
            return false;
        }
    }

    /// <summary>Opens the game's window, or says in one line on <paramref name="error"/> why it can't and returns null.</summary>
    public static GameWindow? OpenWindow(int width, int height, bool resizable, TextWriter error, Multisampling multisampling = Multisampling.Auto)
    {
        void CantOpen(string reason) => error.WriteLine($"{ProgramName}: {reason}");
        try
        {
            var window = new GameWindow(width, height, Title, resizable, CantOpen, multisampling);
            window.SetIcon(GameIcon.WindowPictures());
            return window;
        }
        catch (InvalidOperationException e)
        {
            CantOpen(e.Message);
            return null;
        }
    }

    /// <summary>Writes each log line to <paramref name="error"/> as one line with its level.</summary>
    public static Action<LogLevel, string> LogTo(TextWriter error) => (level, line) =>
    {
        var oneLine = line.ReplaceLineEndings(" | ");
        lock (error)
        {
            error.WriteLine($"[{level}] {oneLine}");
        }
    };
}
