using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Game.Levels;

namespace Sources.UI;

/// <summary>The loading screen: "Loading", and below it what the start waits for (the server's ghost, then the level), with dots that grow each second.</summary>
public sealed class LoadingScreenBehaviour : Component
{
    /// <summary>Seconds between two steps of the dots.</summary>
    private const float DotSeconds = 1f;

    private UiText _labelStatus = null!;
    private UiText _labelDots = null!;
    private float _shown;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var backdrop = UiBuilder.Panel(Transform, "Backdrop", centre, centre, Vector2.Zero, Vector2.Zero);
        backdrop.Stretch();
        backdrop.Color = Palette.Navy;
        backdrop.CornerRadius = 0;
        backdrop.Shadow = false;
        var title = UiBuilder.Text(Transform, "Title", centre, centre, new Vector2(0, 60), new Vector2(1200, 120), 96, TextAlign.Center, bold: true);
        title.Text = "Loading";
        title.Color = Palette.Gold;
        _labelStatus = UiBuilder.Text(Transform, "Status", centre, centre, new Vector2(0, -60), new Vector2(1600, 80), 52, TextAlign.Center);
        _labelDots = UiBuilder.Text(Transform, "Dots", centre, centre, new Vector2(0, -140), new Vector2(600, 80), 64, TextAlign.Center, bold: true);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // Real time: the loading screen moves whatever the time scale.
        _shown += Time.RealDeltaTime;
        _labelStatus.Text = Levels.LoadingStatus;
        _labelDots.Text = new string('.', 1 + ((int)(_shown / DotSeconds) % 3));
    }
}
