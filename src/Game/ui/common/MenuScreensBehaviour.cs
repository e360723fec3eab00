using Mumo.Engine;

namespace Sources.UI;

/// <summary>
/// A screen controller over a fixed set of mutually exclusive menu panels: it shows at most one
/// and tells the subclass, on every switch, whether a menu is now open.
/// </summary>
public abstract class MenuScreensBehaviour : BaseBehaviour
{
    private SceneObject[] _menus = [];

    /// <summary>True while a menu of the set is shown.</summary>
    protected bool AnyMenuShown
    {
        get
        {
            foreach (var m in _menus)
            {
                if (m.ActiveSelf)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Stores the menu set.</summary>
    protected void InitMenus(SceneObject[] menus) => _menus = menus;

    /// <summary>Shows <paramref name="menu"/> and hides every other one of the set; none hides them all.</summary>
    protected void ActivateMenu(SceneObject? menu)
    {
        var member = false;
        foreach (var m in _menus)
        {
            m.SetActive(m == menu);
            member |= m == menu;
        }
        if (member)
        {
            OnActivate();
        }
        else
        {
            OnDeactivate();
        }
    }

    /// <summary>A menu of the set was opened.</summary>
    protected virtual void OnActivate()
    {
    }

    /// <summary>No menu of the set is open.</summary>
    protected virtual void OnDeactivate()
    {
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => OnDeactivate();
}
