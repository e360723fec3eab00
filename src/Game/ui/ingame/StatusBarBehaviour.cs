using System.Globalization;
using Mumo.Engine;
using Sources.Game;
using Sources.Platform;
using Sources.Replay.Race;

namespace Sources.UI.InGame;

/// <summary>
/// The status bar of a level: diamonds, lives, the level clock it keeps, the five inventory
/// slots, short notifications, the corner hint and, in a race, the time to the ghost at each
/// checkpoint. While it shows, it adds every frame's game time to the level clock; hidden (a
/// panel open), the clock stands still.
/// </summary>
public sealed class StatusBarBehaviour : Component
{
    /// <summary>Horizontal distance between inventory slots, canvas units.</summary>
    public const int ItemStep = 140;

    /// <summary>Seconds of play a split stays up.</summary>
    public const float SplitSeconds = 2f;

    /// <summary>Seconds a split takes to fade at the end.</summary>
    private const float SplitFadeSeconds = 0.3f;

    /// <summary>A split's colour when the hero is ahead of the ghost.</summary>
    public static readonly Color AheadColor = Color.FromHex("#5BE37D");

    /// <summary>A split's colour when the hero is behind the ghost.</summary>
    public static readonly Color BehindColor = Color.FromHex("#FF6B6B");

    // The clock's texts, made before play so that a ticking clock makes no garbage.
    private static readonly string[] _clockTexts = [.. Enumerable.Range(0, 600).Select(s => TimeUtils.FormatMinutes(s, showMSec: false))];

    private readonly List<InventoryItemBehaviour> _items = [];
    private GameSession _session = null!;
    private Animator _animator = null!;
    private int _shownSeconds = -1;
    private float _splitUntil;

    public UiText labelDiamonds = null!;
    public UiText labelLifes = null!;
    public UiText labelTime = null!;
    public SceneObject itemProto = null!;
    public UiText labelNotification = null!;
    public SceneObject buttonCheats = null!;
    public SceneObject redirectionHint = null!;
    public UiElement splitPanel = null!;

    /// <summary>What only a run of the player's own shows (diamonds, lives); hidden while a run is watched.</summary>
    public SceneObject[] runOnly = [];
    public UiText labelSplit = null!;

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
        _session.Events.OnSplit += OnSplit;
        OnHintChanged(_session.Events.RedirectionHint.Value);
        splitPanel.SceneObject.SetActive(false);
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
        // A watched run has no lives, diamonds or keys of the player's: only its clock.
        if (_session.Watching)
        {
            foreach (var shown in runOnly.Concat(_items.Select(i => i.SceneObject)))
            {
                shown.SetActive(false);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _session.CollectedDiamonds.OnChange -= OnDiamondsChanged;
        _session.Lives.OnChange -= OnLivesChanged;
        _session.Inventory.OnChanged -= OnInventoryChanged;
        _session.Events.OnNotification -= OnNotification;
        _session.Events.RedirectionHint.OnChange -= OnHintChanged;
        _session.Events.OnSplit -= OnSplit;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _session.AddLevelTime(Time.DeltaTime);
        // The label changes once a second; the text is made only then.
        var seconds = (int)MathF.Ceiling(_session.LevelTime);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            labelTime.Text = ClockText(seconds);
        }
        if (splitPanel.SceneObject.ActiveSelf)
        {
            var left = _splitUntil - _session.LevelTime;
            splitPanel.Opacity = Math.Clamp(left / SplitFadeSeconds, 0f, 1f);
            if (left <= 0f)
            {
                splitPanel.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The clock's text for a whole number of seconds; the first ten minutes' are made once, with the status bar.</summary>
    public static string ClockText(int seconds) =>
        (uint)seconds < (uint)_clockTexts.Length ? _clockTexts[seconds] : TimeUtils.FormatMinutes(seconds, showMSec: false);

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

    private void OnSplit(RaceSplit split)
    {
        labelSplit.Text = split.Text;
        labelSplit.Color = split.IsAhead ? AheadColor : split.IsBehind ? BehindColor : Color.White;
        splitPanel.Opacity = 1f;
        splitPanel.SceneObject.SetActive(true);
        _splitUntil = _session.LevelTime + SplitSeconds;
    }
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
