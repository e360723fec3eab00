/*
 * Builds a backdrop, a title and a countdown label once in OnCreate, then rewrites the label in
 * OnFrame from a clock that starts at 20 seconds and keeps falling below zero.
 */
using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI;

/// <summary>The loading screen's countdown: whole seconds from 20 down to 0, then a row of dots that grows each second.</summary>
public sealed class LoadingScreenBehaviour : Component
{
    /// <summary>Seconds counted down: the server's request time-out.</summary>
    private const float Timeout = 20f;

    private UiText _labelTimeout = null!;
    private float _timout = Timeout;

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
        _labelTimeout = UiBuilder.Text(Transform, "Countdown", centre, centre, new Vector2(0, -70), new Vector2(600, 90), 64, TextAlign.Center, bold: true);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _timout -= Time.DeltaTime;
        // Rounding down shows 19 as soon as the clock drops below 20, and 0 through the last
        // second. From zero on, the remainder by 4 keeps the clock's minus sign, so Abs is needed
        // for a valid dot count: -2.5 gives two dots, -3.2 three, and -4 starts again with none.
        _labelTimeout.Text = _timout > 0f
            ? ((int)MathF.Floor(_timout)).ToString(CultureInfo.InvariantCulture)
            : new string('.', (int)MathF.Floor(MathF.Abs(_timout % 4f)));
    }
}
