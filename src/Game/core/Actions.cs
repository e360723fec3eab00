namespace Sources;

/// <summary>An action advanced with the elapsed time that reports completion.</summary>
public interface IBaseAction
{
    /// <summary>Raised when the action completes.</summary>
    event Action OnComplete;

    /// <summary>Advances the action by <paramref name="deltaTime"/> seconds.</summary>
    void Update(float deltaTime);
}

/// <summary>Completes every <c>waitSeconds</c> while it keeps being updated; the overshoot is dropped.</summary>
public class WaitAction(float waitSeconds) : IBaseAction
{
    private readonly float _waitSeconds = waitSeconds;
    private float _timeLeft = waitSeconds;

    /// <inheritdoc/>
    public event Action? OnComplete;

    /// <inheritdoc/>
    public void Update(float deltaTime)
    {
        _timeLeft -= deltaTime;
        if (_timeLeft <= 0f)
        {
            Complete();
        }
    }

    /// <summary>Re-arms the wait and raises <see cref="OnComplete"/>.</summary>
    protected virtual void Complete()
    {
        _timeLeft = _waitSeconds;
        OnComplete?.Invoke();
    }
}

/// <summary>Updates all its actions together.</summary>
public class ActionsList
{
    /// <summary>The actions, filled by the owner; not to be changed while it updates.</summary>
    public readonly List<IBaseAction> list = new(10);

    /// <summary>Advances every action, in order.</summary>
    public virtual void Update(float deltaTime)
    {
        foreach (var action in list)
        {
            action.Update(deltaTime);
        }
    }
}

/// <summary>Runs its actions one after another, forever.</summary>
public class ActionsLoop : ActionsList
{
    private int _currentIndex;
    private IBaseAction? _current;

    /// <summary>Advances the running action; the first call only starts the first one.</summary>
    public override void Update(float deltaTime)
    {
        if (_current is not null)
        {
            _current.Update(deltaTime);
        }
        else
        {
            StartAction();
        }
    }

    private void StartAction()
    {
        if (list.Count == 0)
        {
            throw new InvalidOperationException("An actions loop needs at least one action.");
        }
        _current = list[_currentIndex];
        _current.OnComplete += Completed;
    }

    private void Completed()
    {
        _current!.OnComplete -= Completed;
        _currentIndex = (_currentIndex + 1) % list.Count;
        StartAction();
    }
}
