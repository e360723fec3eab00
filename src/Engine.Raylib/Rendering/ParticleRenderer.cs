using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Draws particles as soft round sprites facing the camera, after the translucent meshes and
/// without writing depth; additive systems glow. Fog fades them like the meshes around them.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>Pixels across the soft sprite texture.</summary>
    private const int SpriteSize = 64;

    /// <summary>Share of the sprite's radius that stays fully opaque before it fades out.</summary>
    private const float SpriteCore = 0.35f;

    private readonly Texture2D _sprite;

    public ParticleRenderer()
    {
        var image = Rl.GenImageGradientRadial(SpriteSize, SpriteSize, SpriteCore, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _sprite = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(_sprite, TextureFilter.Bilinear);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every live particle of the game; the 3D view must be set up.</summary>
    public void Draw(Runtime runtime, Camera camera, Color fogColor)
    {
        Drawn = 0;
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var fogSpan = MathF.Max(camera.FogEnd - camera.FogStart, 1e-3f);
        var drewAny = false;
        foreach (var o in runtime.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }
            foreach (var component in o.Components)
            {
                if (component is not ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } system)
                {
                    continue;
                }
                if (!drewAny)
                {
                    // Sprites are flat cards: both sides count.
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.DisableDepthMask();
                    drewAny = true;
                }
                Rl.BeginBlendMode(system.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.SetTexture(_sprite.Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var p in system.Particles)
                {
                    Drawn++;
                    var half = system.SizeOf(p) * 0.5f;
                    var fog = Math.Clamp((Vector3.Distance(p.Position, eye) - camera.FogStart) / fogSpan, 0f, 1f);
                    var color = system.ColorOf(p);
                    var shown = color.Lerp(fogColor.WithAlpha(color.A), fog).ToRaylib();
                    Rlgl.Color4ub(shown.R, shown.G, shown.B, shown.A);
                    Corner(p.Position - (right * half) - (up * half), 0f, 1f);
                    Corner(p.Position + (right * half) - (up * half), 1f, 1f);
                    Corner(p.Position + (right * half) + (up * half), 1f, 0f);
                    Corner(p.Position - (right * half) + (up * half), 0f, 0f);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rl.EndBlendMode();
            }
        }
        if (drewAny)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Dispose() => Rl.UnloadTexture(_sprite);

    private static void Corner(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }
}
