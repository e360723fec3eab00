using System.Numerics;
using Mumo.Engine;

namespace Sources.Cameras;

/// <summary>
/// The level's follow camera: 10 units up and 30 out to the side of the followed object, easing
/// both its position and its look-at point, so target and axis changes become smooth camera moves.
/// </summary>
public sealed class CameraBehaviour : BaseBehaviour
{
    /// <summary>Horizontal distance from the target.</summary>
    public const float Distance = 30f;

    /// <summary>Height above the target.</summary>
    public const float Height = 10f;

    /// <summary>Share of the remaining distance covered per second.</summary>
    private const float SpeedFactor = 2f;

    private static readonly RuntimeLocal<Holder> _shared = new(() => new Holder());

    private BaseBehaviour? _target;
    private Vector3 _targetPos;
    private Vector3 _cameraPos;

    /// <summary>The camera of the loaded level, or none.</summary>
    public static CameraBehaviour? Shared => _shared.ValueOrNull?.Camera;

    /// <summary>Unit vector from the target toward the camera's side.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitX;

    /// <summary>The followed object; writing a living one jumps the camera into place.</summary>
    public BaseBehaviour? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (value is not null && !value.IsGone)
            {
                _targetPos = value.Origin.Position;
                _cameraPos = ComputePosition(_targetPos);
            }
        }
    }

    /// <summary>Follows <paramref name="target"/> from where the camera is, easing over.</summary>
    public void SwitchTarget(BaseBehaviour? target) => _target = target;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _shared.Value.Camera = this;
        _cameraPos = Transform.Position;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_shared.ValueOrNull is { } holder && holder.Camera == this)
        {
            holder.Camera = null;
        }
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (_target is null || _target.IsGone)
        {
            return;
        }
        var p = _target.Origin.Position;
        _targetPos = MoveTo(_targetPos, p);
        _cameraPos = MoveTo(_cameraPos, ComputePosition(p));
        Transform.Position = _cameraPos;
        Transform.LookAt(_targetPos, Vector3.UnitY);
    }

    private Vector3 ComputePosition(Vector3 target) => target + (Vector3.UnitY * Height) + (Direction * Distance);

    private static Vector3 MoveTo(Vector3 from, Vector3 to) => from + ((to - from) * (Time.DeltaTime * SpeedFactor));

    private sealed class Holder
    {
        public CameraBehaviour? Camera { get; set; }
    }
}
