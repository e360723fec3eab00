using System.Globalization;
using Mumo.Engine;
using Sources.Game;
using Sources.Platform;

namespace Sources.UI.InGame;

/// <summary>
/// The status bar of a level: diamonds, lives, the level clock it keeps, the five inventory
/// slots, short notifications and the corner hint. While it shows, it adds every frame's game
/// time to the level clock; hidden (a panel open), the clock stands still.
/// </summary>
public sealed class StatusBarBehaviour : Component
{
    /// <summary>Horizontal distance between inventory slots, canvas units.</summary>
    public const int ItemStep = 140;

    private readonly List<InventoryItemBehaviour> _items = [];
    private GameSession _session = null!;
    private Animator _animator = null!;
    private int _shownSeconds = -1;

    public UiText labelDiamonds = null!;
    public UiText labelLifes = null!;
    public UiText labelTime = null!;
    public SceneObject itemProto = null!;
    public UiText labelNotification = null!;
    public SceneObject buttonCheats = null!;
    public SceneObject redirectionHint = null!;

    /// <summary>Makes a slot like the template under the template's parent.</summary>
    internal Func<Transform, SceneObject> MakeSlot { get; set; } = null!;

    /// <summary>The slots, left to right, once built.</summary>
    public IReadOnlyList<InventoryItemBehaviour> Items => _items;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _session = GameSession.Shared;
        _session.CollectedDiamonds.OnChange += OnDiamondsChanged;
        _session.Lives.OnChange += OnLivesChanged;
        _session.Inventory.OnChanged += OnInventoryChanged;
        _session.Events.OnNotification += OnNotification;
        _session.Events.RedirectionHint.OnChange += OnHintChanged;
        OnHintChanged(_session.Events.RedirectionHint.Value);
        _animator = GetComponent<Animator>()!;
        _animator.Play("Stopped");
        buttonCheats.SetActive(false);
        buttonCheats.SetActive(Args.Shared.GetArg(GameArgs.DevTools) is not null);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_items.Count > 0)
        {
            OnInventoryChanged();
        }
        _animator.Play("Stopped");
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        labelDiamonds.Text = "0";
        OnLivesChanged(_session.Lives.Value);
        var parent = itemProto.Transform.Parent!;
        var protoRect = itemProto.GetComponent<UiElement>()!;
        for (var k = 0; k < 5; k++)
        {
            var clone = MakeSlot(parent);
            clone.GetComponent<UiElement>()!.AnchoredPosition = protoRect.AnchoredPosition + new System.Numerics.Vector2(k * ItemStep, 0);
            var slot = clone.GetComponent<InventoryItemBehaviour>()!;
            slot.SetIcon(null);
            _items.Add(slot);
        }
        itemProto.Destroy();
        OnInventoryChanged();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _session.CollectedDiamonds.OnChange -= OnDiamondsChanged;
        _session.Lives.OnChange -= OnLivesChanged;
        _session.Inventory.OnChanged -= OnInventoryChanged;
        _session.Events.OnNotification -= OnNotification;
        _session.Events.RedirectionHint.OnChange -= OnHintChanged;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _session.LevelTime += Time.DeltaTime;
        // The label changes once a second; the text is made only then.
        var seconds = (int)MathF.Ceiling(_session.LevelTime);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            labelTime.Text = TimeUtils.FormatMinutes(seconds, showMSec: false);
        }
    }

    /// <summary>The end of the "Notification" animation.</summary>
    public void OnNotificationComplete() => _animator.Play("Stopped");

    private void OnDiamondsChanged(int value) => labelDiamonds.Text = value.ToString(CultureInfo.InvariantCulture);

    private void OnLivesChanged(int value) => labelLifes.Text = value.ToString(CultureInfo.InvariantCulture);

    private void OnInventoryChanged()
    {
        for (var k = 0; k < _items.Count; k++)
        {
            _items[k].SetIcon(_session.Inventory.GetItem(k)?.GetIcon());
        }
    }

    private void OnNotification(string text)
    {
        labelNotification.Text = text;
        _animator.Play("Notification");
    }

    private void OnHintChanged(bool shown) => redirectionHint.SetActive(shown);
}

/// <summary>One inventory slot of the status bar.</summary>
public sealed class InventoryItemBehaviour : Component
{
    public UiImage icon = null!;

    /// <summary>Shows the icon "IconItems/" + name, at its native size, or hides it for none.</summary>
    public void SetIcon(string? resourceName)
    {
        if (resourceName is null)
        {
            icon.SceneObject.SetActive(false);
            return;
        }
        icon.SceneObject.SetActive(true);
        icon.Path = ItemIcons.ItemFolder + resourceName;
        icon.SetNativeSize();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => icon.SetNativeSize();
}
