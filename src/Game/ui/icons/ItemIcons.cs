using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities;
using Sources.Entities.Bonuses;

namespace Sources.UI;

/// <summary>
/// The pictures of the interface, painted by the game: a key in each door colour and the chest
/// key in gold ("IconItems/…"), and the heart, diamond and clock of the status bar ("IconHud/…").
/// Each shape is a signed distance, sampled 4 × 4 times per pixel so its edges stay smooth, and
/// painted the first time a screen shows it.
/// </summary>
public static class ItemIcons
{
    /// <summary>Folder of the inventory icons.</summary>
    public const string ItemFolder = "IconItems/";

    /// <summary>The status bar's heart.</summary>
    public const string Heart = "IconHud/Heart";

    /// <summary>The status bar's diamond.</summary>
    public const string Diamond = "IconHud/Diamond";

    /// <summary>The status bar's clock.</summary>
    public const string Clock = "IconHud/Clock";

    /// <summary>The level grid's lock.</summary>
    public const string Lock = "IconHud/Lock";

    /// <summary>The result screen's tick of a goal met.</summary>
    public const string Tick = "IconHud/Tick";

    /// <summary>The result screen's cross of a goal missed.</summary>
    public const string Cross = "IconHud/Cross";

    /// <summary>The result screen's star.</summary>
    public const string Star = "IconHud/Star";

    /// <summary>Side of a goal mark, pixels.</summary>
    public const int MarkSize = 72;

    /// <summary>Side of the result screen's star, pixels.</summary>
    public const int StarSize = 150;

    /// <summary>Side of an inventory icon, pixels.</summary>
    public const int ItemSize = 96;

    /// <summary>Side of a status bar symbol, pixels.</summary>
    public const int HudSize = 56;

    /// <summary>Width of the dark edge round every shape, pixels.</summary>
    private const float Edge = 3.5f;

    private const int Samples = 4;

    public static void Register()
    {
        foreach (var (type, name) in DoorKeyItem.Icons)
        {
            Resources.RegisterImage(ItemFolder + name, Paint(ItemFolder + name, ItemSize, Key(KeySymbols.Of(type), hole: false), EntityTemplates.KeyColors[(int)type]));
        }
        Resources.RegisterImage(ItemFolder + "IconChestKey", Paint(ItemFolder + "IconChestKey", ItemSize, Key(KeySymbol.Circle, hole: true), Palette.Gold));
        Resources.RegisterImage(Heart, Paint(Heart, HudSize, HeartShape, Color.FromHex("#FF5A6E")));
        Resources.RegisterImage(Diamond, Paint(Diamond, HudSize, DiamondShape, Palette.Diamond));
        Resources.RegisterImage(Clock, Paint(Clock, HudSize, ClockShape, Color.FromHex("#F5F7FA"), ClockHands));
        Resources.RegisterImage(Lock, Paint(Lock, HudSize, LockShape, Color.FromHex("#C9CDD2"), LockKeyhole));
        Resources.RegisterImage(Tick, Paint(Tick, MarkSize, TickShape, Color.FromHex("#5BD16B")));
        Resources.RegisterImage(Cross, Paint(Cross, MarkSize, CrossShape, Color.FromHex("#FF5A6E")));
        Resources.RegisterImage(Star, Paint(Star, StarSize, StarShape, Palette.Gold));
    }

    /// <summary>
    /// A key lying flat, its bow on the left in the shape of its colour's symbol (the chest key's a
    /// ring with a square hole), the shaft and two teeth, in a 96-unit box.
    /// </summary>
    private static Func<Vector2, float> Key(KeySymbol symbol, bool hole) => p =>
    {
        var centre = new Vector2(27, 44);
        var bow = Symbol(p - centre, symbol, 24f);
        var shaft = Box(p, new Vector2(62, 44), new Vector2(28, 9));
        var tooth1 = Box(p, new Vector2(72, 60), new Vector2(6, 10));
        var tooth2 = Box(p, new Vector2(85, 57), new Vector2(5, 7));
        var key = MathF.Min(MathF.Min(bow, shaft), MathF.Min(tooth1, tooth2));
        return hole ? MathF.Max(key, -Box(p, centre, new Vector2(7, 7))) : key;
    };

    /// <summary>A key symbol about 2 × <paramref name="r"/> across, centred on the origin (y down).</summary>
    private static float Symbol(Vector2 p, KeySymbol symbol, float r)
    {
        switch (symbol)
        {
            case KeySymbol.Circle:
                return p.Length() - r;
            case KeySymbol.Square:
                return Box(p, Vector2.Zero, new Vector2(r * 0.82f));
            case KeySymbol.Triangle:
                return ConvexPolygon(p, [new(0, -r), new(r, r * 0.8f), new(-r, r * 0.8f)]);
            case KeySymbol.Diamond:
                return ConvexPolygon(p, [new(0, -r), new(r, 0), new(0, r), new(-r, 0)]);
            case KeySymbol.Star:
                return MathF.Min(
                    ConvexPolygon(p, [new(0, -r), new(r * 0.9f, r * 0.55f), new(-r * 0.9f, r * 0.55f)]),
                    ConvexPolygon(p, [new(-r * 0.9f, -r * 0.55f), new(r * 0.9f, -r * 0.55f), new(0, r)]));
            default:
                var bar = new Vector2(r, r * 0.3f);
                var turned = Rotate(p, MathF.PI / 4f);
                return MathF.Min(Box(turned, Vector2.Zero, bar), Box(turned, Vector2.Zero, new Vector2(bar.Y, bar.X)));
        }
    }

    private static float HeartShape(Vector2 p)
    {
        // Two round lobes over a square turned by 45 degrees.
        var s = p / HudSize * 96f;
        var lobes = MathF.Min(Circle(s, new Vector2(34, 38), 19), Circle(s, new Vector2(62, 38), 19));
        var turned = Rotate(s - new Vector2(48, 52), MathF.PI / 4f);
        var point = Box(turned, Vector2.Zero, new Vector2(25, 25));
        return MathF.Min(lobes, point) * HudSize / 96f;
    }

    private static float DiamondShape(Vector2 p)
    {
        var s = p / HudSize * 96f;
        // A cut gem: flat top, slanted shoulders, a point at the bottom.
        ReadOnlySpan<Vector2> gem = [new(30, 18), new(66, 18), new(86, 40), new(48, 84), new(10, 40)];
        return ConvexPolygon(s, gem) * HudSize / 96f;
    }

    private static float ClockShape(Vector2 p) => Circle(p, new Vector2(HudSize / 2f), (HudSize / 2f) - 3f);

    private static float LockShape(Vector2 p)
    {
        var body = Box(p, new Vector2(28, 37), new Vector2(18, 14)) - 3f;
        var shackle = MathF.Abs(Circle(p, new Vector2(28, 22), 11)) - 3.5f;
        var shackleTop = MathF.Max(shackle, p.Y - 24f);
        return MathF.Min(body, shackleTop);
    }

    private static float LockKeyhole(Vector2 p) => MathF.Min(Circle(p, new Vector2(28, 34), 4), Box(p, new Vector2(28, 40), new Vector2(1.8f, 6)));

    /// <summary>A thick tick: a short stroke down to the right, then a long one up.</summary>
    private static float TickShape(Vector2 p)
    {
        var s = p / MarkSize * 96f;
        var shortStroke = Segment(s, new Vector2(20, 50), new Vector2(40, 72)) - 10f;
        var longStroke = Segment(s, new Vector2(40, 72), new Vector2(78, 24)) - 10f;
        return MathF.Min(shortStroke, longStroke) * MarkSize / 96f;
    }

    private static float CrossShape(Vector2 p)
    {
        var s = p / MarkSize * 96f;
        var a = Segment(s, new Vector2(24, 24), new Vector2(72, 72)) - 10f;
        var b = Segment(s, new Vector2(72, 24), new Vector2(24, 72)) - 10f;
        return MathF.Min(a, b) * MarkSize / 96f;
    }

    /// <summary>A five-pointed star with its top point up (pixels run down), slightly rounded.</summary>
    private static float StarShape(Vector2 p)
    {
        var centre = new Vector2(StarSize / 2f, StarSize * 0.53f);
        var outer = StarSize * 0.46f;
        var inner = outer * 0.45f;
        var d = float.MaxValue;
        // The star is the union of five triangles, each a point and the centre's two inner corners beside it.
        for (var k = 0; k < 5; k++)
        {
            var a = (-MathF.PI / 2f) + (k * MathF.Tau / 5f);
            var tip = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
            var left = centre + (new Vector2(MathF.Cos(a - (MathF.PI / 5f)), MathF.Sin(a - (MathF.PI / 5f))) * inner);
            var right = centre + (new Vector2(MathF.Cos(a + (MathF.PI / 5f)), MathF.Sin(a + (MathF.PI / 5f))) * inner);
            d = MathF.Min(d, ConvexPolygon(p, [tip, right, centre, left]));
        }
        return MathF.Min(d, Circle(p, centre, inner)) - 2f;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>The clock's hands, drawn in the edge colour over the face.</summary>
    private static float ClockHands(Vector2 p)
    {
        var centre = new Vector2(HudSize / 2f);
        var minute = Box(p, centre + new Vector2(0, -8), new Vector2(2.2f, 10));
        var hour = Box(p, centre + new Vector2(6, 0), new Vector2(7, 2.2f));
        return MathF.Min(minute, hour);
    }

    private static Image Paint(string name, int size, Func<Vector2, float> shape, Color color, Func<Vector2, float>? marks = null) =>
        new(name, size, size, () => Pixels(size, shape, color, marks));

    private static byte[] Pixels(int size, Func<Vector2, float> shape, Color color, Func<Vector2, float>? marks)
    {
        var rgba = new byte[size * size * 4];
        var dark = color.Lerp(Color.Black, 0.55f);
        var light = color.Lerp(Color.White, 0.35f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        var d = shape(p);
                        if (d > 0f)
                        {
                            continue;
                        }
                        // The top of a shape catches the light; the edge and any marks are dark.
                        var c = d > -Edge || (marks is not null && marks(p) <= 0f) ? dark : light.Lerp(color, p.Y / size);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1f;
                    }
                }
                var i = ((y * size) + x) * 4;
                if (a > 0f)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                    rgba[i + 3] = ToByte(a / (Samples * Samples));
                }
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = Vector2.Abs(p - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos));
    }

    /// <summary>Distance to a convex polygon given clockwise on screen (y down): the largest distance to its edge lines.</summary>
    private static float ConvexPolygon(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }
}
