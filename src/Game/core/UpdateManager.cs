using Mumo.Engine;

namespace Sources;

/// <summary>A plain object that wants a call every frame.</summary>
public interface IUpdateListener
{
    /// <summary>Called once per frame.</summary>
    void Update();
}

/// <summary>
/// Calls every registered listener once per frame, from the last registered to the first. Removal
/// waits for the end of the pass, so a listener may remove itself from inside its own update.
/// </summary>
public sealed class UpdateManager : Component
{
    private static readonly RuntimeLocal<Holder> _instance = new(() => new Holder());
    private readonly List<IUpdateListener> _list = [];
    private readonly List<IUpdateListener> _removed = [];

    /// <summary>The service, made on first use on its own object that survives scene loads.</summary>
    public static UpdateManager Shared
    {
        get
        {
            var holder = _instance.Value;
            if (holder.Manager is null || holder.Manager.SceneObject.IsDestroyed)
            {
                var obj = SceneObject.Create("UpdateManager");
                obj.KeepAcrossLoads();
                holder.Manager = obj.AddComponent<UpdateManager>();
            }
            return holder.Manager;
        }
    }

    /// <summary>Registers a listener at once, even if it is already registered.</summary>
    public void AddListener(IUpdateListener l) => _list.Add(l);

    /// <summary>Takes the listener out after the current or next pass.</summary>
    public void RemoveListener(IUpdateListener l) => _removed.Add(l);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var count = _list.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            _list[i].Update();
        }
        foreach (var l in _removed)
        {
            _list.Remove(l);
        }
        _removed.Clear();
    }

    private sealed class Holder
    {
        public UpdateManager? Manager { get; set; }
    }
}
