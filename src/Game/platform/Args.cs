using Mumo.Engine;

namespace Sources.Platform;

/// <summary>Keys of the launch arguments.</summary>
public static class GameArgs
{
    /// <summary>Scene name of the level to start.</summary>
    public const string Level = "level";

    /// <summary>Code of a players' level to download and start.</summary>
    public const string Code = "code";

    /// <summary>Id of the ghost replay on the game server.</summary>
    public const string Replay = "replay";

    /// <summary>"1" watches the run of <see cref="Replay"/> instead of racing it.</summary>
    public const string Watch = "watch";

    /// <summary>Player name for platforms without text input.</summary>
    public const string PlayerName = "playerName";

    /// <summary>Its presence, with any value, shows the developer tools.</summary>
    public const string DevTools = "dev-tools";
}

/// <summary>
/// The launch arguments: the query of the URL that opened the game and the command line, parsed
/// into one map. A key met again takes the newer value, so a second link wins over the first.
/// </summary>
public sealed class Args
{
    private static readonly RuntimeLocal<Args> _instance = new(() =>
    {
        var args = new Args();
        args.ParseArgs();
        return args;
    });

    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);

    /// <summary>The instance; made and parsed on first use.</summary>
    public static Args Shared => _instance.Value;

    /// <summary>Parses the application's URL query and the command line into the map (adding to it).</summary>
    public void ParseArgs()
    {
        var url = Mumo.Engine.App.AbsoluteUrl;
        Log.Info("app url: " + url);
        var pieces = url.Split('?');
        if (pieces.Length > 1)
        {
            foreach (var part in pieces[1].Split('&'))
            {
                var kv = part.Split('=');
                if (kv.Length == 2)
                {
                    _map[kv[0]] = kv[1];
                }
            }
        }
        var line = Mumo.Engine.App.CommandLine;
        for (var i = 0; i < line.Count - 1; i++)
        {
            if (line[i].StartsWith('-'))
            {
                _map[line[i][1..]] = line[i + 1];
            }
        }
        Log.Info("=============== app args ====================");
        foreach (var (key, value) in _map)
        {
            Log.Info(key + ": " + value);
        }
        Log.Info("=============================================");
    }

    /// <summary>The value of a key, or none.</summary>
    public string? GetArg(string name) => _map.GetValueOrDefault(name);

    /// <summary>Sets a key as a launch would (the tools' level argument).</summary>
    public void SetArg(string name, string value) => _map[name] = value;

    /// <summary>Removes a key if present.</summary>
    public void RemoveArg(string name) => _map.Remove(name);
}

/// <summary>Reacts to a link opened while the game runs: parses the arguments again and returns to the start scene.</summary>
public sealed class DeepLinkHandler
{
    /// <summary>The scene every link returns to.</summary>
    public const string StartScene = "StartScene";

    private static readonly RuntimeLocal<DeepLinkHandler> _instance = new(() => new DeepLinkHandler());

    private DeepLinkHandler() => Mumo.Engine.App.DeepLinkActivated += OnDeepLink;

    /// <summary>Makes sure the handler exists (once per run of the game).</summary>
    public static void Init() => _ = _instance.Value;

    private static void OnDeepLink(string url)
    {
        Args.Shared.ParseArgs();
        Scenes.Load(StartScene);
    }
}
