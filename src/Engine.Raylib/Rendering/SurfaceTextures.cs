using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The block textures, painted once at start from tiling noise, with their mipmaps, on worker threads: grass for tops, earth with strata
/// and stones for sides, cut stone for stone. Their colours multiply the block's own colour
/// (0.5 in a channel leaves it as it is), so the palette stays the level's; the earth's alpha
/// marks its stones and the grass's alpha carries a wavy line for the grass lip. Sampling a
/// texture costs a software renderer far less per pixel than working out the noise.
/// </summary>
internal sealed class SurfaceTextures : IDisposable
{
    /// <summary>Pixels along a side of each texture.</summary>
    private const int Size = 256;

    /// <summary>Levels of each texture's mipmap chain, 256 × 256 down to 1 × 1.</summary>
    private const int Levels = 9;

    /// <summary>World units one texture covers, as laid out by the shader.</summary>
    public const float GrassSpan = 16f;
    public const float EarthSpan = 16f;
    public const float StoneSpan = 8f;

    private static Task<byte[][]>? _paintedAhead;

    public SurfaceTextures()
    {
        var pixels = (Interlocked.Exchange(ref _paintedAhead, null) ?? PaintAll()).GetAwaiter().GetResult();
        Grass = Upload(pixels[0]);
        Earth = Upload(pixels[1]);
        Stone = Upload(pixels[2]);
    }

    /// <summary>Starts painting the textures on worker threads, so the window opening meanwhile finds them ready.</summary>
    public static void PaintAhead() => Interlocked.CompareExchange(ref _paintedAhead, PaintAll(), null);

    // The mipmaps are made here too: a software renderer made them on the main thread, before the first frame.
    private static Task<byte[][]> PaintAll() =>
        Task.WhenAll(Task.Run(() => WithMipmaps(Paint(GrassPixel))), Task.Run(() => WithMipmaps(Paint(EarthPixel))), Task.Run(() => WithMipmaps(Paint(StonePixel))));

    public Texture2D Grass { get; }

    public Texture2D Earth { get; }

    public Texture2D Stone { get; }

    public void Dispose()
    {
        Rl.UnloadTexture(Grass);
        Rl.UnloadTexture(Earth);
        Rl.UnloadTexture(Stone);
    }

    /// <summary>Grass: soft patches, a sprinkle of lighter blades; alpha a wavy line along u.</summary>
    private static (float R, float G, float B, float A) GrassPixel(float u, float v)
    {
        var patches = (Noise(u, v, 6) * 0.6f) + (Noise(u, v, 27) * 0.4f);
        var blade = Hash(MathF.Floor(u * 80f), MathF.Floor(v * 80f)) > 0.93f ? 0.05f : 0f;
        var k = 0.92f + (0.14f * patches);
        return (k + blade, k + blade, k, Noise(u, 0.37f, 21));
    }

    /// <summary>Earth: wavy strata across v, a little grain, and scattered stones in alpha.</summary>
    private static (float R, float G, float B, float A) EarthPixel(float u, float v)
    {
        var warp = Noise(u, v, 4) * 3f;
        // Six whole waves down the texture, so it tiles.
        var strata = (MathF.Sin((v * MathF.Tau * 6f) + warp) * 0.5f) + 0.5f;
        var k = 0.88f + (0.12f * strata) + (0.06f * Noise(u, v, 32)) - 0.03f;
        // One stone in some of the cells of a 14 by 14 grid, a little off the cell's middle.
        const int cells = 14;
        var cu = MathF.Floor(u * cells);
        var cv = MathF.Floor(v * cells);
        var stone = 0f;
        if (Hash(cu, cv) > 0.78f)
        {
            var du = (u * cells) - cu - 0.5f - ((Hash(cu + 7f, cv) - 0.5f) * 0.4f);
            var dv = ((v * cells) - cv - 0.5f - ((Hash(cu, cv + 3f) - 0.5f) * 0.4f)) * 1.4f;
            stone = 1f - SmoothStep(0.17f, 0.22f, MathF.Sqrt((du * du) + (dv * dv)));
        }
        return (k, k, k, stone);
    }

    /// <summary>Cut stone: courses of blocks 2 long and 1 high, every other course offset, dark joints.</summary>
    private static (float R, float G, float B, float A) StonePixel(float u, float v)
    {
        var x = u * StoneSpan / 2f;
        var y = v * StoneSpan;
        var row = MathF.Floor(y);
        x += 0.5f * (row % 2f);
        var column = MathF.Floor(x);
        var fx = x - column;
        var fy = y - row;
        // Joints a twentieth of a unit wide, soft at their edges.
        var edge = MathF.Min(MathF.Min(fx, 1f - fx) * 2f, MathF.Min(fy, 1f - fy));
        var joint = 1f - SmoothStep(0.02f, 0.05f, edge);
        var block = 0.93f + (0.1f * Hash(column % (StoneSpan / 2f), row)) + (0.04f * Noise(u, v, 24));
        var k = (block * (1f - joint)) + (0.7f * joint);
        return (k, k, k, 1f);
    }

    private static byte[] Paint(Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var bytes = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b, a) = pixel((x + 0.5f) / Size, (y + 0.5f) / Size);
                var i = ((y * Size) + x) * 4;
                bytes[i] = Multiplier(r);
                bytes[i + 1] = Multiplier(g);
                bytes[i + 2] = Multiplier(b);
                bytes[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
            }
        }
        return bytes;
    }

    /// <summary>The texture followed by each smaller level of its mipmap chain, every pixel the mean of the four above it, as the window takes them.</summary>
    private static byte[] WithMipmaps(byte[] top)
    {
        var total = 0;
        for (var level = 0; level < Levels; level++)
        {
            var side = Size >> level;
            total += side * side * 4;
        }
        var chain = new byte[total];
        top.CopyTo(chain, 0);
        var above = 0;
        var at = top.Length;
        for (var level = 1; level < Levels; level++)
        {
            var side = Size >> level;
            var wide = side * 2;
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var first = above + ((((y * 2) * wide) + (x * 2)) * 4);
                    var below = first + (wide * 4);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = chain[first + c] + chain[first + 4 + c] + chain[below + c] + chain[below + 4 + c];
                        chain[at++] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            above += wide * wide * 4;
        }
        return chain;
    }

    private static byte Multiplier(float k) => (byte)MathF.Round(Math.Clamp(k * 0.5f, 0f, 1f) * 255f);

    private static unsafe Texture2D Upload(byte[] chain)
    {
        Texture2D texture;
        fixed (byte* data = chain)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Size, Height = Size, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>Value noise that tiles across the texture: <paramref name="cells"/> lattice cells along each side.</summary>
    private static float Noise(float u, float v, int cells)
    {
        var x = u * cells;
        var y = v * cells;
        var x0 = MathF.Floor(x);
        var y0 = MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        float Corner(float cx, float cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells);
        var top = Lerp(Corner(x0, y0), Corner(x0 + 1f, y0), fx);
        var bottom = Lerp(Corner(x0, y0 + 1f), Corner(x0 + 1f, y0 + 1f), fx);
        return Lerp(top, bottom, fy);
    }

    private static float Hash(float x, float y)
    {
        var h = ((int)x * 374761393) + ((int)y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
