using Sources.Input;

namespace Sources.Entities.Mumo;

/// <summary>A steering source of the hero: its wish along the running axis.</summary>
public interface IPlayerController
{
    /// <summary>This source's wish along the axis; positive is the positive running direction.</summary>
    int GetDirection();

    /// <summary>Called once per frame after the hero moved.</summary>
    void Update();

    /// <summary>Called when the source is removed from the hero.</summary>
    void Destroy();
}

/// <summary>The hero's steering sources; their wishes add up and the sign decides where it runs.</summary>
public sealed class PlayerControllers
{
    private readonly List<IPlayerController> _list = [];

    /// <summary>The sum of every source's wish, reduced to -1, 0 or +1.</summary>
    public int Direction
    {
        get
        {
            var sum = 0;
            foreach (var c in _list)
            {
                sum += c.GetDirection();
            }
            return Math.Sign(sum);
        }
    }

    /// <summary>Adds a source (no duplicate test).</summary>
    public void Add(IPlayerController c) => _list.Add(c);

    /// <summary>Removes the first occurrence of a source and destroys it.</summary>
    public void Remove(IPlayerController c)
    {
        if (_list.Remove(c))
        {
            c.Destroy();
        }
    }

    /// <summary>Removes every source the predicate matches, destroying each as it is matched.</summary>
    public void Remove(Predicate<IPlayerController> predicate)
    {
        for (var i = 0; i < _list.Count;)
        {
            var c = _list[i];
            if (predicate(c))
            {
                _list.RemoveAt(i);
                c.Destroy();
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>True when the list holds a source the predicate matches.</summary>
    public bool Any(Predicate<IPlayerController> predicate) => _list.Exists(predicate);

    /// <summary>Updates every source, in order; the list must not change meanwhile.</summary>
    public void Update()
    {
        foreach (var c in _list)
        {
            c.Update();
        }
    }
}

/// <summary>Forwards the player's horizontal input.</summary>
public sealed class StandardController : IPlayerController
{
    /// <inheritdoc/>
    public int GetDirection() => InputController.Shared.GetHorizontalAxis();

    /// <inheritdoc/>
    public void Update()
    {
    }

    /// <inheritdoc/>
    public void Destroy()
    {
    }
}
