namespace Mumo.Engine;

/// <summary>An asynchronous engine operation whose completion is polled once per frame.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>A scene load asked with <see cref="Scenes.LoadAsync"/>.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <inheritdoc/>
    public bool IsDone { get; internal set; }

    /// <summary>Why building the scene failed, or null when it loaded.</summary>
    public string? Error { get; internal set; }
}

/// <summary>Scenes by name: a registry of scene sources and the switch between them.</summary>
public static class Scenes
{
    /// <summary>Name of the scene now active ("" before the first load).</summary>
    public static string ActiveName => Runtime.Current.SceneSwitch.ActiveName;

    /// <summary>True while a scene asked for this frame waits to replace the active one.</summary>
    public static bool IsSwitching => Runtime.Current.SceneSwitch.HasPending;

    /// <summary>Registers the source that builds the scene <paramref name="name"/>.</summary>
    public static void Register(string name, Action build) => Runtime.Current.SceneSwitch.Register(name, build);

    /// <summary>True when a scene of that name is registered.</summary>
    public static bool Exists(string name) => Runtime.Current.SceneSwitch.Exists(name);

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame.</summary>
    public static void Load(string name) => Runtime.Current.SceneSwitch.Request(name);

    /// <summary>Like <see cref="Load"/>, with an operation whose done flag is set once the new scene is built.</summary>
    public static SceneLoadOperation LoadAsync(string name) => Runtime.Current.SceneSwitch.Request(name);

    /// <summary>Raised with the scene's name once a scene has been built and made the active one.</summary>
    public static event Action<string>? Loaded
    {
        add => Runtime.Current.SceneSwitch.Loaded += value;
        remove => Runtime.Current.SceneSwitch.Loaded -= value;
    }
}

internal sealed class SceneSwitch
{
    private readonly Dictionary<string, Action> _sources = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = [];

    public string ActiveName { get; private set; } = "";

    public event Action<string>? Loaded;

    public bool HasPending => _pending.Count > 0;

    public void Register(string name, Action build) => _sources[name] = build;

    public bool Exists(string name) => _sources.ContainsKey(name);

    public SceneLoadOperation Request(string name)
    {
        if (!_sources.ContainsKey(name))
        {
            throw new InvalidOperationException($"Scene '{name}' does not exist.");
        }
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    /// <summary>Switches to the last requested scene; earlier requests of the same frame are done with it.</summary>
    public void Apply(Runtime runtime)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var ops = _pending.ToArray();
        _pending.Clear();
        var target = ops[^1];
        runtime.UnloadScene();
        // A scene's physics steps fall on the same frames however long it took to get here, so a
        // run plays out the same whatever came before it (a ghost's download, a server's answer).
        runtime.Clock.ResetPhysicsPhase();
        ActiveName = target.SceneName;
        try
        {
            _sources[target.SceneName]();
        }
        catch (Exception e)
        {
            target.Error = e.Message;
            EngineLog.Exception(e, $"loading scene '{target.SceneName}'");
        }
        foreach (var op in ops)
        {
            op.Error ??= op == target ? null : $"replaced by '{target.SceneName}'";
            op.IsDone = true;
        }
        if (target.Error is null && Loaded is { } loaded)
        {
            // One failing handler is logged and the others still hear of the load.
            foreach (var handler in loaded.GetInvocationList().Cast<Action<string>>())
            {
                try
                {
                    handler(target.SceneName);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"after loading scene '{target.SceneName}'");
                }
            }
        }
    }
}
