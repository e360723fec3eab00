using Mumo.Engine;
using Sources.Sound;

namespace Sources.UI;

/// <summary>Makes its button play "button_click" when it is pressed, before any click handler runs.</summary>
public class ButtonClickBehaviour : BaseBehaviour
{
    /// <summary>One callback serves every button.</summary>
    private static readonly Action<UiPointer> _playClick = _ => SoundManager.PlaySound("button_click", 1f);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var trigger = GetComponent<UiEventTrigger>() ?? SceneObject.AddComponent<UiEventTrigger>();
        trigger.PointerDown += _playClick;
    }
}
