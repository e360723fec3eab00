using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// The canvas every interface element lives on: designed at 1920 × 1080 and scaled to fit the
/// window, the spare band on the longer side going to the anchors, and enlarged by the player's
/// interface scale (so the canvas holds fewer units). Canvas units have y up, with
/// (0, 0) at the window's bottom-left corner; window pixels have y down.
/// </summary>
public static class UiCanvas
{
    /// <summary>Width of the reference canvas.</summary>
    public const float Width = 1920f;

    /// <summary>Height of the reference canvas.</summary>
    public const float Height = 1080f;

    /// <summary>Window pixels per canvas unit for a window of the given size.</summary>
    public static float Scale(int width, int height) => MathF.Max(1e-4f, MathF.Min(width / Width, height / Height) * UiSystem.Current.InterfaceScale);

    /// <summary>Window pixels per canvas unit now.</summary>
    public static float CurrentScale => Scale(Screen.Width, Screen.Height);

    /// <summary>The canvas rectangle for a window of the given size.</summary>
    public static UiRect RectFor(int width, int height)
    {
        var scale = Scale(width, height);
        return new UiRect(Vector2.Zero, new Vector2(width / scale, height / scale));
    }

    /// <summary>The canvas rectangle now.</summary>
    public static UiRect Rect => RectFor(Screen.Width, Screen.Height);

    /// <summary>A point in window pixels as a canvas point.</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixels)
    {
        var scale = CurrentScale;
        return new Vector2(pixels.X / scale, (Screen.Height - pixels.Y) / scale);
    }

    /// <summary>A canvas point as a point in window pixels.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var scale = CurrentScale;
        return new Vector2(canvas.X * scale, Screen.Height - (canvas.Y * scale));
    }

    /// <summary>
    /// Where a world point appears on the canvas through <paramref name="camera"/>; false when
    /// it lies behind the camera.
    /// </summary>
    public static bool WorldToCanvas(Camera camera, Vector3 world, out Vector2 canvas)
    {
        var screen = camera.WorldToScreenPoint(world);
        canvas = ScreenToCanvas(new Vector2(screen.X, screen.Y));
        return screen.Z > 0f;
    }
}
