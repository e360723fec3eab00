using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Draws particles as soft round sprites facing the camera, after the translucent meshes and
/// without writing depth; additive systems glow. Fog fades them like the meshes around them.
/// Every particle of a kind (blended or glowing) goes into one vertex buffer per frame, drawn
/// in one call, instead of being sent corner by corner.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>Pixels across the soft sprite texture.</summary>
    private const int SpriteSize = 64;

    /// <summary>Share of the sprite's radius that stays fully opaque before it fades out.</summary>
    private const float SpriteCore = 0.35f;

    /// <summary>Sprites one buffer holds: four corners each must fit 16-bit indices.</summary>
    private const int Capacity = ushort.MaxValue / 4;

    private readonly Texture2D _sprite;
    private readonly SpriteBatch _blended;
    private readonly SpriteBatch _glowing;
    private Material _material;

    public ParticleRenderer()
    {
        var image = Rl.GenImageGradientRadial(SpriteSize, SpriteSize, SpriteCore, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _sprite = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(_sprite, TextureFilter.Bilinear);
        _material = Rl.LoadMaterialDefault();
        Rl.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _sprite);
        _blended = new SpriteBatch(BlendMode.Alpha);
        _glowing = new SpriteBatch(BlendMode.Additive);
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
        Rlgl.DrawRenderBatchActive();
        // Sprites are flat cards: both sides count.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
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
                var batch = system.Additive ? _glowing : _blended;
                foreach (var p in system.Particles)
                {
                    if (batch.IsFull)
                    {
                        batch.Flush(_material);
                    }
                    var half = system.SizeOf(p) * 0.5f;
                    var fog = Math.Clamp((Vector3.Distance(p.Position, eye) - camera.FogStart) / fogSpan, 0f, 1f);
                    var color = system.ColorOf(p);
                    batch.Add(p.Position, right * half, up * half, color.Lerp(fogColor.WithAlpha(color.A), fog).ToRaylib());
                    Drawn++;
                }
            }
        }
        _blended.Flush(_material);
        _glowing.Flush(_material);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void Dispose()
    {
        _blended.Dispose();
        _glowing.Dispose();
        // The texture is freed here; the material must not free it again, nor the default shader.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Rl.UnloadMaterial(_material);
        Rl.UnloadTexture(_sprite);
    }

    /// <summary>One vertex buffer of sprites of one blend mode, filled on the CPU and drawn at once.</summary>
    private sealed class SpriteBatch : IDisposable
    {
        private readonly BlendMode _blend;
        private readonly Vector3[] _positions = new Vector3[Capacity * 4];
        private readonly RlColor[] _colors = new RlColor[Capacity * 4];
        private Mesh _mesh;
        private int _count;

        public SpriteBatch(BlendMode blend)
        {
            _blend = blend;
            _mesh = new Mesh(Capacity * 4, Capacity * 2);
            _mesh.AllocVertices();
            _mesh.AllocTexCoords();
            _mesh.AllocColors();
            _mesh.AllocIndices();
            var uv = _mesh.TexCoordsAs<Vector2>();
            var indices = _mesh.IndicesAs<ushort>();
            for (var i = 0; i < Capacity; i++)
            {
                uv[(i * 4) + 0] = new Vector2(0f, 1f);
                uv[(i * 4) + 1] = new Vector2(1f, 1f);
                uv[(i * 4) + 2] = new Vector2(1f, 0f);
                uv[(i * 4) + 3] = new Vector2(0f, 0f);
                var first = (ushort)(i * 4);
                indices[(i * 6) + 0] = first;
                indices[(i * 6) + 1] = (ushort)(first + 1);
                indices[(i * 6) + 2] = (ushort)(first + 2);
                indices[(i * 6) + 3] = first;
                indices[(i * 6) + 4] = (ushort)(first + 2);
                indices[(i * 6) + 5] = (ushort)(first + 3);
            }
            Rl.UploadMesh(ref _mesh, true);
        }

        public bool IsFull => _count == Capacity;

        public void Add(Vector3 centre, Vector3 right, Vector3 up, RlColor color)
        {
            var v = _count * 4;
            _positions[v + 0] = centre - right - up;
            _positions[v + 1] = centre + right - up;
            _positions[v + 2] = centre + right + up;
            _positions[v + 3] = centre - right + up;
            _colors[v + 0] = color;
            _colors[v + 1] = color;
            _colors[v + 2] = color;
            _colors[v + 3] = color;
            _count++;
        }

        /// <summary>Draws what was added since the last flush, in one call.</summary>
        public void Flush(Material material)
        {
            if (_count == 0)
            {
                return;
            }
            Rl.UpdateMeshBuffer<Vector3>(_mesh, 0, _positions.AsSpan(0, _count * 4), 0);
            Rl.UpdateMeshBuffer<RlColor>(_mesh, 3, _colors.AsSpan(0, _count * 4), 0);
            var shown = _mesh;
            shown.TriangleCount = _count * 2;
            Rl.BeginBlendMode(_blend);
            Rl.DrawMesh(shown, material, Matrix4x4.Identity);
            Rl.EndBlendMode();
            _count = 0;
        }

        public void Dispose() => Rl.UnloadMesh(_mesh);
    }
}
