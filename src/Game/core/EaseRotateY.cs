using System.Collections;
using Mumo.Engine;

namespace Sources;

/// <summary>Turns a transform smoothly about the vertical axis toward a target yaw.</summary>
public sealed class EaseRotateY
{
    private readonly Transform _transform;
    private readonly float _speedFactor;
    private readonly bool _unscaledTime;
    private float _currentAngle;
    private float _angle;

    /// <summary>Eases <paramref name="transform"/>'s local yaw, taking <paramref name="speedFactor"/> of the remaining turn per second.</summary>
    public EaseRotateY(Transform transform, float speedFactor, bool unscaledTime)
    {
        _transform = transform;
        _speedFactor = speedFactor;
        _unscaledTime = unscaledTime;
        _currentAngle = MathUtils.NormalizeAngle(transform.LocalEulerAngles.Y);
    }

    /// <summary>The target yaw; writing takes the equivalent angle closest to where the transform stands.</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = MathUtils.ClosestAngle(_transform.LocalEulerAngles.Y, value);
    }

    /// <summary>Jumps to <paramref name="angle"/>: the transform takes it at the next step.</summary>
    public void ForceAngle(float angle)
    {
        _currentAngle = angle;
        _angle = angle;
    }

    /// <summary>One easing step.</summary>
    public void ManualUpdate()
    {
        var dt = _unscaledTime ? Time.RealDeltaTime : Time.DeltaTime;
        var target = MathUtils.ClosestAngle(_currentAngle, _angle);
        _currentAngle = MathUtils.NormalizeAngle(_currentAngle + (_speedFactor * (dt * (target - _currentAngle))));
        _transform.LocalEulerAngles = new System.Numerics.Vector3(0f, _currentAngle, 0f);
    }

    /// <summary>A per-frame sequence for the owner to start: an easing step every frame, never ending.</summary>
    public IEnumerator Update()
    {
        while (true)
        {
            ManualUpdate();
            yield return null;
        }
    }
}
