using System.Numerics;
using Mumo.Engine;
using Sources.Game;

namespace Sources.UI.Start;

/// <summary>
/// The start scene's camera: it circles the scene once every 8 s, swinging nearer and farther
/// every 6 s; while the player has reduced motion it holds still where the circle begins.
/// </summary>
public sealed class StartSceneCameraBehaviour : BaseBehaviour
{
    public const float Distance = 30f;
    public const float Height = 20f;
    public const float DistAmp = 20f;

    private static readonly Vector3 _target = new(0, 1, 0);

    private Vector3 _pos;
    private float _horzAngle;
    private float _distAngle;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var dt = Settings.Shared.ReduceMotion.Value != 0 ? 0f : Time.DeltaTime;
        _horzAngle += dt * MathF.PI * 0.25f;
        _distAngle += dt * MathF.PI / 3f;
        var d = Distance + (DistAmp * MathF.Sin(_distAngle));
        _pos = new Vector3(MathF.Sin(_horzAngle) * d, Height, MathF.Cos(_horzAngle) * d);
        Transform.Position = _pos;
        Transform.LookAt(_target, Vector3.UnitY);
    }
}
