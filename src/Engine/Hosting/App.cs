namespace Mumo.Engine;

/// <summary>The kind of machine the game runs on.</summary>
public enum AppPlatform
{
    Desktop,
    Phone,
    Editor,
}

/// <summary>What a host (the window, the headless host) provides to the game about the application.</summary>
public interface IAppHost
{
    /// <summary>The application's version string.</summary>
    string Version { get; }

    /// <summary>The kind of machine.</summary>
    AppPlatform Platform { get; }

    /// <summary>The folder where the game keeps its files between runs.</summary>
    string DataFolder { get; }

    /// <summary>The address the application was opened with ("" when none).</summary>
    string AbsoluteUrl { get; set; }

    /// <summary>Command-line arguments, the program's name first.</summary>
    IReadOnlyList<string> CommandLine { get; }

    /// <summary>The system clipboard's text.</summary>
    string Clipboard { get; set; }

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    void OpenUrl(string url);
}

/// <summary>Application services: version, platform, links, clipboard, launch URL, command line, data folder.</summary>
public static class App
{
    /// <summary>The application's version string.</summary>
    public static string Version => Host.Version;

    /// <summary>The kind of machine the game runs on.</summary>
    public static AppPlatform Platform => Host.Platform;

    /// <summary>True when running inside the editor.</summary>
    public static bool IsEditor => Host.Platform == AppPlatform.Editor;

    /// <summary>The folder where the game keeps its files between runs.</summary>
    public static string DataFolder => Host.DataFolder;

    /// <summary>The address the application was opened with ("" when none); a deep link replaces it.</summary>
    public static string AbsoluteUrl => Host.AbsoluteUrl;

    /// <summary>Command-line arguments, the program's name first.</summary>
    public static IReadOnlyList<string> CommandLine => Host.CommandLine;

    /// <summary>The system clipboard's text.</summary>
    public static string Clipboard
    {
        get => Host.Clipboard;
        set => Host.Clipboard = value;
    }

    /// <summary>Raised on the main thread when a link is opened while the game runs; <see cref="AbsoluteUrl"/> is the link by then.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => Runtime.Current.DeepLinkActivated += value;
        remove => Runtime.Current.DeepLinkActivated -= value;
    }

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => Runtime.Current.FocusChanged += value;
        remove => Runtime.Current.FocusChanged -= value;
    }

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    public static void OpenUrl(string url) => Host.OpenUrl(url);

    /// <summary>Asks the host to end the game after this frame (the window closes as by its close button).</summary>
    public static void Quit() => Runtime.Current.QuitRequested = true;

    /// <summary>True once <see cref="Quit"/> was asked.</summary>
    public static bool IsQuitting => Runtime.Current.QuitRequested;

    private static IAppHost Host => Runtime.Current.AppHost;
}

/// <summary>The window's size in pixels (the headless host pretends 1280 × 720).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => Runtime.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => Runtime.Current.ScreenHeight;

    /// <summary>Whether the game wants the window to fill the screen; the window follows, and F11 flips it.</summary>
    public static bool FullScreen
    {
        get => Runtime.Current.FullScreen;
        set => Runtime.Current.FullScreen = value;
    }
}
