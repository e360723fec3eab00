using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a transform with children, and components.
/// An object built with <c>new</c> is detached until <see cref="AddToScene"/> (templates build that way);
/// <c>SceneObject.Create</c> makes an object in the scene at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes a detached object; nothing is called until it is added to the scene.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active and it is part of the scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    private bool _destroyRequested;
    private bool _parentDestroyed;

    /// <summary>True once removal of the object or a parent was asked; the engine removes it at the end of the frame.</summary>
    public bool IsDestroyed => _destroyRequested || _parentDestroyed;

    /// <summary>True while the object belongs to the running scene (or is kept across loads).</summary>
    public bool InScene { get; private set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; private set; }

    /// <summary>The components, in the order they were added.</summary>
    public ListView<Component> Components => new(_components);

    /// <summary>Makes an object in the scene, under <paramref name="parent"/> if one is given.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        if (parent is null || parent.SceneObject.InScene)
        {
            obj.AddToScene();
        }
        return obj;
    }

    /// <summary>Makes an object in the scene at a world position and rotation.</summary>
    public static SceneObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        obj.Transform.SetPositionAndRotation(position, rotation);
        if (parent is null || parent.SceneObject.InScene)
        {
            obj.AddToScene();
        }
        return obj;
    }

    /// <summary>
    /// Puts a detached root object (with its children) into the scene: creation callbacks run for
    /// every active object of the tree, then enabling.
    /// </summary>
    public void AddToScene()
    {
        if (InScene)
        {
            return;
        }
        if (Transform.Parent is { } parent && !parent.SceneObject.InScene)
        {
            throw new InvalidOperationException($"'{Name}' can't join the scene before its parent '{parent.SceneObject.Name}'.");
        }
        var runtime = Runtime.Current;
        var tree = ScratchList<SceneObject>.Rent();
        CollectSubtree(tree);
        foreach (var o in tree)
        {
            o.InScene = true;
            runtime.ObjectList.Add(o);
        }
        ScratchList<SceneObject>.Return(tree);
        RefreshActive();
    }

    /// <summary>Adds a component; on an active object in the scene its creation and enabling run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds the given component instance.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }
        component.SceneObject = this;
        component.ObjectDestroyed = IsDestroyed;
        _components.Add(component);
        if (component is UiElement or UiLayer)
        {
            Transform.AddInterfaceParts(1);
        }
        if (ActiveInHierarchy && !IsDestroyed)
        {
            component.RunCreate();
            if (component.Enabled)
            {
                component.RunEnable();
            }
        }
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyCalled)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyCalled)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The children of an object switched off are still looked through.
        if ((includeInactive || _activeSelf) && GetComponent<T>() is { } c)
        {
            return c;
        }
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and its descendants (depth first) to <paramref name="list"/>, allocating nothing more.</summary>
    public void GetComponentsInChildren<T>(List<T> list, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (var component in _components)
        {
            if (component is T found && !component.IsDestroyCalled)
            {
                list.Add(found);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(list, includeInactive);
        }
    }

    /// <summary>Shows or hides the object; showing an object for the first time runs its creation callbacks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Asks for removal: the object reads as destroyed now and leaves the scene at the end of the frame.</summary>
    public void Destroy()
    {
        if (_destroyRequested)
        {
            return;
        }
        _destroyRequested = true;
        RefreshDestroyed();
        if (InScene)
        {
            Runtime.Current.QueueRemoval(this);
        }
    }

    /// <summary>Keeps this root object (and its children) when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can be kept across loads; '{Name}' has a parent.");
        }
        KeptAcrossLoads = true;
    }

    /// <summary>
    /// Sends a named message: every component of this object with a method of that name taking no
    /// argument or one argument is called. An object without a receiver ignores it.
    /// </summary>
    public void SendMessage(string name, object? argument = null)
    {
        // Components only ever join the end of the list, so walking the count taken here is the
        // list as it stood when the message was sent: a component added by a handler hears the next one.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyCalled || MessageHandlers.Find(c.GetType(), name, argument) is not { } handler)
            {
                continue;
            }
            try
            {
                handler.Call(c, argument);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"message {name} to {c.GetType().Name} on '{Name}'");
            }
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>Adds this object and all its descendants, depth first, to <paramref name="into"/>.</summary>
    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectSubtree(into);
        }
    }

    internal void ParentChanged(bool wasActive)
    {
        RefreshDestroyed();
        if (Transform.Parent is { } parent && parent.SceneObject.InScene && !InScene)
        {
            AddToScene();
            return;
        }
        if (wasActive != ComputeActive())
        {
            RefreshActive();
        }
    }

    /// <summary>Hands this object's destroyed state down its subtree (after a removal request or a move to another parent).</summary>
    private void RefreshDestroyed()
    {
        _parentDestroyed = Transform.Parent?.SceneObject.IsDestroyed ?? false;
        foreach (var c in _components)
        {
            c.ObjectDestroyed = IsDestroyed;
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.RefreshDestroyed();
        }
    }

    internal void RemoveFromScene()
    {
        InScene = false;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.RemoveFromScene();
        }
    }

    private bool ComputeActive() =>
        InScene && _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Recomputes the active state of this subtree and runs creation, enabling or disabling.</summary>
    private void RefreshActive()
    {
        // Switching objects on and off happens every few frames (a blinking platform): the lists are lent.
        var becameActive = ScratchList<SceneObject>.Rent();
        var becameInactive = ScratchList<SceneObject>.Rent();
        var components = ScratchList<Component>.Rent();
        Refresh(this, becameActive, becameInactive);

        foreach (var o in becameInactive)
        {
            components.AddRange(o._components);
            foreach (var c in components)
            {
                c.RunDisable();
            }
            components.Clear();
        }
        // Every component of the tree is created before any is enabled, so creation may look up its children.
        foreach (var o in becameActive)
        {
            components.AddRange(o._components);
            foreach (var c in components)
            {
                if (o.ActiveInHierarchy)
                {
                    c.RunCreate();
                }
            }
            components.Clear();
        }
        foreach (var o in becameActive)
        {
            components.AddRange(o._components);
            foreach (var c in components)
            {
                if (o.ActiveInHierarchy && c.Enabled && !o.IsDestroyed)
                {
                    c.RunEnable();
                }
            }
            components.Clear();
        }
        ScratchList<Component>.Return(components);
        ScratchList<SceneObject>.Return(becameInactive);
        ScratchList<SceneObject>.Return(becameActive);

        static void Refresh(SceneObject o, List<SceneObject> on, List<SceneObject> off)
        {
            var now = o.ComputeActive();
            if (now != o.ActiveInHierarchy)
            {
                o.ActiveInHierarchy = now;
                (now ? on : off).Add(o);
            }
            foreach (var child in o.Transform.Children)
            {
                Refresh(child.SceneObject, on, off);
            }
        }
    }
}
