using System.Collections;

namespace Mumo.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the overridable hooks at fixed
/// moments of the frame: creation (when the object is first active), enabling and disabling,
/// before the first frame, every frame, after all frame updates, every physics step, contacts,
/// and destruction at the end of the frame in which removal was asked.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Sequence>? _sequences;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The scene object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component takes part in the frame; disabling stops its sequences.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsCreated && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed)
            {
                if (value)
                {
                    RunEnable();
                }
                else
                {
                    RunDisable();
                }
            }
        }
    }

    /// <summary>True while the component is enabled and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && IsCreated && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed;

    internal bool IsCreated { get; private set; }

    internal bool IsEnableCalled { get; private set; }

    internal bool HasStarted { get; set; }

    internal bool IsDestroyCalled { get; private set; }

    /// <summary>Mirrors <see cref="SceneObject.IsDestroyed"/>, kept here so the frame loop reads one object per call.</summary>
    internal bool ObjectDestroyed { get; set; }

    /// <summary>True when the frame loop calls this component's hooks.</summary>
    internal bool IsCallable => HasStarted && IsEnableCalled && !ObjectDestroyed;

    /// <summary>Called once, when the object first becomes active in the scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called every frame after all frame updates and sequences.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Called every physics step (<see cref="Time.FixedDeltaTime"/>).</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called at the end of the frame in which the object or component was removed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider left a trigger volume of this object, or this object's collider left one.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>This object's character mover touched a solid collider during a move.</summary>
    protected internal virtual void OnMoverHit(Collider other) { }

    /// <summary>A rigid body of this object collided with a solid collider.</summary>
    protected internal virtual void OnBodyCollision(Collider other) { }

    /// <summary>Sends a named message to every component of this component's object.</summary>
    public void SendMessage(string name, object? argument = null) => SceneObject.SendMessage(name, argument);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(this, routine);
        if (!IsActiveAndEnabled)
        {
            sequence.Stop();
            return sequence;
        }
        (_sequences ??= []).Add(sequence);
        Runtime.Current.Sequences.Add(sequence);
        sequence.Advance();
        return sequence;
    }

    /// <summary>Stops one sequence of this component.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence of this component.</summary>
    public void StopAllSequences()
    {
        if (_sequences is null)
        {
            return;
        }
        foreach (var s in _sequences.ToArray())
        {
            s.Stop();
        }
        _sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => _sequences?.Remove(sequence);

    internal void RunCreate()
    {
        if (IsCreated)
        {
            return;
        }
        IsCreated = true;
        Runtime.Current.Register(this);
        RunHook<CreateHook>();
    }

    internal void RunEnable()
    {
        if (IsEnableCalled || IsDestroyCalled)
        {
            return;
        }
        IsEnableCalled = true;
        Runtime.Current.EnabledChanged(this);
        // Called directly, not through a delegate: switching a component on and off every few frames makes nothing.
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            LogHookError(e, nameof(OnEnable));
        }
    }

    internal void RunDisable()
    {
        if (!IsEnableCalled)
        {
            return;
        }
        IsEnableCalled = false;
        StopAllSequences();
        Runtime.Current.EnabledChanged(this);
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            LogHookError(e, nameof(OnDisable));
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyCalled)
        {
            return;
        }
        RunDisable();
        IsDestroyCalled = true;
        if (IsCreated)
        {
            RunHook<DestroyHook>();
        }
        Runtime.Current.Unregister(this);
    }

    /// <summary>Calls one hook, its error logged; through a struct, not a delegate, so objects made and removed in play make no garbage here.</summary>
    internal void RunHook<THook>()
        where THook : struct, IHook
    {
        try
        {
            THook.Call(this);
        }
        catch (Exception e)
        {
            LogHookError(e, THook.Name);
        }
    }

    private void LogHookError(Exception e, string name) => EngineLog.Exception(e, $"{GetType().Name}.{name} on '{SceneObject.Name}'");
}
