using System.Numerics;
using Mumo.Engine;
using Sources.Game;
using Sources.Server;

namespace Sources.UI.Skins;

/// <summary>
/// The skins popup: a carousel of four preview figures turning about the middle, the skin in
/// front named below. Left and right step through the list with an eased turn; "Use" keeps the
/// skin in front as the player's, closing without it keeps the old one.
/// </summary>
public sealed class SkinsPopupBehaviour : Component
{
    /// <summary>Radius of the carousel, canvas units.</summary>
    public const float SkinDistance = 350f;

    /// <summary>Share of the remaining turn the carousel takes per second (real time).</summary>
    private const float TurnSpeed = 5f;

    private static readonly int[] _offsetsRight = [0, 1, -2, -1];
    private static readonly int[] _offsetsLeft = [0, 1, 2, -1];

    private readonly List<SkinPreviewBehaviour> _slotsList = [];
    private EaseRotateY _rotatePolicy = null!;
    private int _currentSkin;

    public SceneObject skinsContainer = null!;
    public Template skinPreviewProto = null!;
    public UiText labelSkinName = null!;

    /// <summary>Closes the popup.</summary>
    public Action? actionClose;

    /// <summary>The four slots in the order built: front, right, back, left.</summary>
    public IReadOnlyList<SkinPreviewBehaviour> Slots => _slotsList;

    /// <summary>Index in <see cref="SkinNames.Skins"/> of the skin in front.</summary>
    public int CurrentSkin => _currentSkin;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _rotatePolicy = new EaseRotateY(skinsContainer.Transform, TurnSpeed, unscaledTime: true);
        _rotatePolicy.ForceAngle(0f);
        for (var theta = 0; theta < 360; theta += 90)
        {
            var (sin, cos) = MathF.SinCos(theta * MathF.PI / 180f);
            var container = skinsContainer.Transform;
            var at = container.TransformPoint(new Vector3(SkinDistance * sin, 0f, -SkinDistance * cos));
            var slot = skinPreviewProto.Instantiate(at, container.Rotation, container);
            _slotsList.Add(slot.GetComponent<SkinPreviewBehaviour>()!);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _currentSkin = Math.Max(0, SkinNames.IndexOf(Settings.Shared.PlayerSkin.Value));
        ShowSlots(_offsetsRight);
        StartSequence(_rotatePolicy.Update());
        ServerAPI.Shared.SendStatAction("skins_opened");
    }

    public void OnClickRight()
    {
        _currentSkin = (_currentSkin + 1) % SkinNames.Skins.Count;
        ShowSlots(_offsetsRight);
        Turn(90f);
    }

    public void OnClickLeft()
    {
        _currentSkin = _currentSkin - 1 < 0 ? SkinNames.Skins.Count - 1 : _currentSkin - 1;
        ShowSlots(_offsetsLeft);
        Turn(-90f);
    }

    public void OnClickUse()
    {
        Settings.Shared.PlayerSkin.Value = SkinNames.Skins[_currentSkin].Id;
        actionClose?.Invoke();
    }

    public void OnClickClose() => actionClose?.Invoke();

    private void ShowSlots(int[] offsets)
    {
        var count = SkinNames.Skins.Count;
        for (var k = 0; k < _slotsList.Count; k++)
        {
            var index = (_currentSkin + offsets[k]) % count;
            _slotsList[k].SetSkin(SkinNames.Skins[index < 0 ? index + count : index].Id);
        }
        labelSkinName.Text = SkinNames.Skins[_currentSkin].Label;
    }

    // The container jumps back so the old front skin is in front again, then eases round to 0,
    // bringing the new one forward; the figures turn the other way so they keep facing as they did.
    private void Turn(float angle)
    {
        _rotatePolicy.ForceAngle(-angle);
        _rotatePolicy.Angle = 0f;
        foreach (var slot in _slotsList)
        {
            var angles = slot.Transform.LocalEulerAngles;
            slot.Transform.LocalEulerAngles = angles with { Y = angles.Y + angle };
        }
    }
}
