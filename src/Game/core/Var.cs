namespace Sources;

/// <summary>A value that notifies its handlers on every write, also when the value is unchanged.</summary>
public class Var<T>(T value)
{
    private T _value = value;

    /// <summary>Raised after every write with the new value, to the handlers subscribed at the moment of the write.</summary>
    public event Action<T>? OnChange;

    /// <summary>The current value; writing stores it and notifies.</summary>
    public T Value
    {
        get => _value;
        set
        {
            var handlers = OnChange;
            _value = value;
            handlers?.Invoke(value);
        }
    }
}

/// <summary>A value kept in the preference store under its name; the store is written before any other handler hears of a change.</summary>
public abstract class SerializableVar<T> : Var<T>
{
    /// <summary>Sets up the variable with its default; nobody is notified.</summary>
    protected SerializableVar(string name, T defaultValue)
        : base(defaultValue)
    {
        Name = name;
        OnChange += OnChanged;
    }

    /// <summary>The preference key.</summary>
    public string Name { get; }

    /// <summary>Writes the value to the store.</summary>
    protected abstract void OnChanged(T value);
}

/// <summary>A whole number kept in the preference store.</summary>
public sealed class IntVar : SerializableVar<int>
{
    /// <summary>
    /// Reads the stored number (or the default) and writes it back, so the key always exists. A
    /// stored number <paramref name="valid"/> refuses is damage: the default replaces it, and it is reported.
    /// </summary>
    public IntVar(string name, int defaultValue, Func<int, bool>? valid = null)
        : base(name, defaultValue)
    {
        var stored = Mumo.Engine.Prefs.GetInt(name, defaultValue);
        if (valid is not null && !valid(stored))
        {
            Sources.Game.DamageNotices.ReportSetting(name);
            stored = defaultValue;
        }
        Value = stored;
    }

    /// <inheritdoc/>
    protected override void OnChanged(int value) => Mumo.Engine.Prefs.SetInt(Name, value);
}

/// <summary>A text kept in the preference store.</summary>
public sealed class StringVar : SerializableVar<string>
{
    /// <summary>
    /// Reads the stored text (or the default) and writes it back, so the key always exists. A stored
    /// text <paramref name="valid"/> refuses is damage: the default replaces it, and it is reported.
    /// </summary>
    public StringVar(string name, string defaultValue, Func<string, bool>? valid = null)
        : base(name, defaultValue)
    {
        var stored = Mumo.Engine.Prefs.GetString(name, defaultValue);
        if (valid is not null && !valid(stored))
        {
            Sources.Game.DamageNotices.ReportSetting(name);
            stored = defaultValue;
        }
        Value = stored;
    }

    /// <inheritdoc/>
    protected override void OnChanged(string value) => Mumo.Engine.Prefs.SetString(Name, value);
}

/// <summary>A set of named lockers with an observable locked state.</summary>
public sealed class Lock<T>
{
    private readonly List<T> _lockers = [];

    /// <summary>Raised with the new <see cref="IsLocked"/> whenever the set of lockers changes, and by every <see cref="RemoveAllLocks"/>.</summary>
    public event Action<bool>? OnChanged;

    /// <summary>True while at least one locker holds the lock.</summary>
    public bool IsLocked => _lockers.Count > 0;

    /// <summary>Adds a locker; one that is already there changes nothing.</summary>
    public void AddLock(T locker)
    {
        if (_lockers.Contains(locker))
        {
            return;
        }
        _lockers.Add(locker);
        OnChanged?.Invoke(IsLocked);
    }

    /// <summary>Removes the first equal locker; an absent one changes nothing.</summary>
    public void RemoveLock(T locker)
    {
        if (_lockers.Remove(locker))
        {
            OnChanged?.Invoke(IsLocked);
        }
    }

    /// <summary>Removes every locker and notifies false, also when the lock was free.</summary>
    public void RemoveAllLocks()
    {
        _lockers.Clear();
        OnChanged?.Invoke(false);
    }
}
