namespace Mumo.Engine.Raylib;

/// <summary>Application services of the desktop program: its version and folders, the command line, the system clipboard and browser.</summary>
public sealed class DesktopAppHost(string version, string dataFolder, IReadOnlyList<string> commandLine, AppPlatform platform = AppPlatform.Desktop) : IAppHost
{
    private string _clipboardFallback = "";

    /// <inheritdoc/>
    public string Version { get; } = version;

    /// <inheritdoc/>
    public AppPlatform Platform { get; } = platform;

    /// <inheritdoc/>
    public string DataFolder { get; } = dataFolder;

    /// <inheritdoc/>
    public string AbsoluteUrl { get; set; } = "";

    /// <inheritdoc/>
    public IReadOnlyList<string> CommandLine { get; } = commandLine;

    /// <summary>The system clipboard while the window is open; before that, a clipboard of the program's own.</summary>
    public string Clipboard
    {
        get => Rl.IsWindowReady() ? Rl.GetClipboardText_() ?? "" : _clipboardFallback;
        set
        {
            if (Rl.IsWindowReady())
            {
                Rl.SetClipboardText(value);
            }
            else
            {
                _clipboardFallback = value;
            }
        }
    }

    /// <inheritdoc/>
    public void OpenUrl(string url) => SystemBrowser.Open(url);
}
