using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Draws the world as the scene's camera sees it: the sky gradient, then every mesh and batch of
/// the scene that can be in view, opaque ones first from near to far and translucent ones after
/// them from far to near without writing depth, then the particles.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>A mesh whose alpha (colour alpha times opacity) is below this is drawn as translucent.</summary>
    private const float OpaqueAlpha = 0.999f;

    /// <summary>How dark a shadow is right under its object, as alpha.</summary>
    private const float ShadowAlpha = 0.32f;

    /// <summary>How far above the ground a shadow floats, so it never fights the ground for depth.</summary>
    private const float ShadowLift = 0.03f;

    /// <summary>How much of a silhouette's width its inner band takes.</summary>
    private const float InnerBandShare = 0.6f;

    /// <summary>Used when the scene has no light: from above and a little in front of the camera side.</summary>
    private static readonly Vector3 _defaultLightEuler = new(50f, 20f, 0f);

    private readonly SurfaceShader _shader = new();
    private readonly ShapeMeshes _meshes = new();
    private readonly ParticleRenderer _particles = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _opaque = [];
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _translucent = [];
    private static readonly float[] _shadowRings = [1f, 0.75f, 0.5f];
    private readonly List<DropShadow> _shadows = [];
    private readonly Dictionary<MeshBatch, BuiltBatch> _batches = [];
    private readonly List<MeshBatch> _seenBatches = [];
    private readonly HashSet<SceneObject> _staged = [];
    private Camera? _stageCamera;
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World)> _stageMeshes = [];

    private readonly List<MeshRenderer> _stageRenderers = [];

    private readonly List<PointLight> _noLamps = [];
    private ViewFrustum _frustum;
    private readonly Camera _defaults = new();
    private readonly DirectionalLight _defaultLight = new();
    private Material _material;
    private int _cullMode;

    public SceneRenderer()
    {
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        // The draw binds a material's maps to texture units 0, 1 and 2: the shader's texture0..2.
        Rl.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _shader.Textures.Grass);
        Rl.SetMaterialTexture(ref _material, MaterialMapIndex.Metalness, _shader.Textures.Earth);
        Rl.SetMaterialTexture(ref _material, MaterialMapIndex.Normal, _shader.Textures.Stone);
    }

    /// <summary>Meshes submitted in the last frame drawn.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Draws the current game's scene into a window of the given size.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        MeshesDrawn = 0;
        var camera = Camera.Main;
        var sky = camera ?? _defaults;
        Rl.ClearBackground(sky.SkyHorizon.ToRaylib());
        Rl.DrawRectangleGradientV(0, 0, width, height, sky.SkyTop.ToRaylib(), sky.SkyHorizon.ToRaylib());
        if (camera is null || width <= 0 || height <= 0)
        {
            return;
        }

        var eye = camera.Transform.Position;
        var view = GlView.View(eye, camera.Transform.Rotation);
        var projection = GlView.Projection(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        var light = DirectionalLight.Main;
        var lightDirection = light?.Transform.Forward ?? Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(_defaultLightEuler));
        var lightSettings = light ?? _defaultLight;
        var lamps = lightSettings.PointLights > 0f && PointLight.All.Count > 0;
        _material.Shader = _shader.UseLamps(lamps);
        _shader.SetScene(lightDirection, lightSettings, camera, height);
        if (lamps)
        {
            _shader.SetPointLights(PointLight.All, lightSettings.PointLights, eye);
        }
        _frustum = new ViewFrustum(view * projection);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlView.ToRaylib(projection));
        Rlgl.SetMatrixModelView(GlView.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _cullMode = -1;

        _opaque.Clear();
        _translucent.Clear();
        _shadows.Clear();
        _seenBatches.Clear();
        CollectStaged(runtime);
        foreach (var o in runtime.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || (_staged.Count > 0 && _staged.Contains(o)))
            {
                continue;
            }
            foreach (var component in o.Components)
            {
                if (component is DropShadow { IsActiveAndEnabled: true } shadow)
                {
                    _shadows.Add(shadow);
                }
                if (component is MeshBatch { IsActiveAndEnabled: true } batch)
                {
                    _seenBatches.Add(batch);
                    DrawBatch(batch);
                }
                if (component is not MeshRenderer { IsActiveAndEnabled: true } renderer)
                {
                    continue;
                }
                var world = renderer.WorldMatrix;
                if (!_frustum.MayShow(world.Translation, ViewFrustum.UnitBoxRadius(world)))
                {
                    continue;
                }
                var distance = Vector3.DistanceSquared(world.Translation, eye);
                (renderer.Color.A * renderer.Opacity < OpaqueAlpha ? _translucent : _opaque).Add((renderer, world, distance));
            }
        }

        // Near to far: the depth test then skips the hidden pixels of what lies behind before they are shaded.
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (renderer, world, _) in _opaque)
        {
            DrawMesh(renderer, world, 1f);
        }

        ForgetRemovedBatches();
        DrawShadows();
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (renderer, world, _) in _translucent)
            {
                DrawMesh(renderer, world, renderer.Color.A * renderer.Opacity);
            }
            Rlgl.EnableDepthMask();
        }
        _particles.Draw(runtime, camera, sky.SkyHorizon);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(GlView.CullModeMirrored);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>
    /// Draws the stage of <paramref name="view"/> into its rectangle (window pixels, top-left
    /// origin), over what is already there: depth is cleared inside the rectangle only, and the
    /// world's fog and point lights stay out.
    /// </summary>
    public void DrawStage(UiModelView view, Vector2 topLeft, Vector2 size, int width, int height)
    {
        if (size.X < 1f || size.Y < 1f)
        {
            return;
        }
        _stageMeshes.Clear();
        _stageRenderers.Clear();
        Matrix4x4.Invert(view.Transform.LocalToWorld, out var toStage);
        view.SceneObject.GetComponentsInChildren(_stageRenderers);
        foreach (var renderer in _stageRenderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                _stageMeshes.Add((renderer, renderer.WorldMatrix * toStage));
            }
        }
        if (_stageMeshes.Count == 0)
        {
            return;
        }

        // The framebuffer may hold more pixels than the window reports (a high-density screen).
        var density = new Vector2(Rl.GetRenderWidth() / (float)Math.Max(1, width), Rl.GetRenderHeight() / (float)Math.Max(1, height));
        var x = (int)MathF.Round(topLeft.X * density.X);
        var y = (int)MathF.Round((height - topLeft.Y - size.Y) * density.Y);
        var w = (int)MathF.Round(size.X * density.X);
        var h = (int)MathF.Round(size.Y * density.Y);
        var rectHeight = view.Rect.Size.Y;
        var distance = UiModelView.CameraDistance(rectHeight, view.FieldOfView);
        var eye = new Vector3(0f, 0f, -distance);
        var viewMatrix = GlView.View(eye, Quaternion.Identity);
        var projection = GlView.Projection(view.FieldOfView, size.X / size.Y, distance * 0.05f, distance + (rectHeight * 4f));

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Only the depth is cleared: the interface drawn so far stays behind the figures.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetMatrixProjection(GlView.ToRaylib(projection));
        Rlgl.SetMatrixModelView(GlView.ToRaylib(viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _cullMode = -1;
        // A camera of the stage's own, never part of the scene: no fog reaches the figures.
        _stageCamera ??= new SceneObject("StageCamera").AddComponent<Camera>();
        _stageCamera.FogStart = float.MaxValue / 4f;
        _stageCamera.FogEnd = float.MaxValue / 2f;
        _stageCamera.Transform.Position = eye;
        _shader.SetScene(view.LightDirection, _defaultLight, _stageCamera, height);
        _shader.SetPointLights(new ListView<PointLight>(_noLamps), 0f, eye);

        _translucent.Clear();
        foreach (var (renderer, world) in _stageMeshes)
        {
            if (renderer.Color.A * renderer.Opacity < OpaqueAlpha)
            {
                _translucent.Add((renderer, world, Vector3.DistanceSquared(world.Translation, eye)));
            }
            else
            {
                DrawMesh(renderer, world, 1f);
            }
        }
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (renderer, world, _) in _translucent)
            {
                DrawMesh(renderer, world, renderer.Color.A * renderer.Opacity);
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(GlView.CullModeMirrored);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>The objects on the stages of shown model views, which only their views draw.</summary>
    private void CollectStaged(Runtime runtime)
    {
        _staged.Clear();
        foreach (var o in runtime.Objects)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<UiModelView>() is not null)
            {
                foreach (var t in o.Transform.Children)
                {
                    AddStaged(t);
                }
            }
        }
    }

    private void AddStaged(Transform t)
    {
        _staged.Add(t.SceneObject);
        foreach (var child in t.Children)
        {
            AddStaged(child);
        }
    }

    public unsafe void Dispose()
    {
        // The material's shader and textures belong to the surface shader; only the material's own maps go here.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (var map = 0; map < 3; map++)
        {
            _material.Maps[map].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        }
        Rl.UnloadMaterial(_material);
        foreach (var built in _batches.Values)
        {
            built.Dispose();
        }
        _batches.Clear();
        _meshes.Dispose();
        _particles.Dispose();
        _shader.Dispose();
    }

    /// <summary>A soft dark disc on the ground under each shadow caster, fading and shrinking with its height.</summary>
    private void DrawShadows()
    {
        if (_shadows.Count == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        foreach (var shadow in _shadows)
        {
            var origin = shadow.Transform.Position + (Vector3.UnitY * 0.5f);
            if (!Physics.Raycast(origin, -Vector3.UnitY, shadow.MaxDistance, out var hit) || hit.Normal.Y < 0.5f)
            {
                continue;
            }
            var height = MathF.Max(0f, hit.Distance - 0.5f);
            var fade = 1f - MathF.Min(1f, height / shadow.MaxDistance);
            var radius = shadow.Radius * (0.6f + (0.4f * fade));
            // Three stacked discs darken toward the middle: a soft edge without a texture.
            foreach (var ring in _shadowRings)
            {
                var r = radius * ring;
                var world = Matrix4x4.CreateScale(r * 2f, 0.01f, r * 2f) * Matrix4x4.CreateTranslation(hit.Point + (hit.Normal * ShadowLift * ring));
                _shader.SetSurface(Color.Black, ShadowAlpha * fade * fade / _shadowRings.Length, null, SurfaceStyle.Glow, outline: false);
                _shader.SetOccluders([]);
                Rl.DrawMesh(_meshes.For(MeshShape.Cylinder, Vector3.One), _material, GlView.ToRaylib(world));
            }
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(MeshRenderer renderer, Matrix4x4 world, float alpha)
    {
        var cull = GlView.Mirrors(world) ? GlView.CullModeMirrored : GlView.CullMode;
        if (cull != _cullMode)
        {
            Rlgl.SetCullFace(cull);
            _cullMode = cull;
        }
        if (renderer.Silhouette is { } band && alpha >= OpaqueAlpha)
        {
            DrawSilhouette(renderer, world, band, renderer.SilhouetteWidth, cull);
            if (renderer.SilhouetteInner is { } inner)
            {
                DrawSilhouette(renderer, world, inner, renderer.SilhouetteWidth * InnerBandShare, cull);
            }
        }
        var isBox = renderer.Shape == MeshShape.Box;
        _shader.SetSurface(renderer.Color, alpha, isBox ? renderer.TopColor : null, renderer.Style, isBox && renderer.Outline, isBox ? renderer.Pattern : SurfacePattern.Plain, renderer.RimColor);
        _shader.SetOccluders(renderer.Occluders);
        Rl.DrawMesh(_meshes.For(renderer.Shape, renderer.Size), _material, GlView.ToRaylib(world));
        MeshesDrawn++;
    }

    /// <summary>
    /// The shape grown by the band's width and seen from inside (its near faces culled): only its
    /// far side shows, as a band round the shape drawn over it next (a narrower band's nearer far
    /// side covers a wider one's inner part).
    /// </summary>
    private void DrawSilhouette(MeshRenderer renderer, Matrix4x4 world, Color band, float width, int cull)
    {
        var size = renderer.Size;
        var grown = size + new Vector3(2f * width);
        var hull = Matrix4x4.CreateScale(grown / Vector3.Max(size, new Vector3(1e-4f))) * world;
        var inside = cull == GlView.CullMode ? GlView.CullModeMirrored : GlView.CullMode;
        Rlgl.SetCullFace(inside);
        _shader.SetSurface(band, 1f, null, SurfaceStyle.Glow, outline: false);
        _shader.SetOccluders([]);
        Rl.DrawMesh(_meshes.For(renderer.Shape, grown), _material, GlView.ToRaylib(hull));
        Rlgl.SetCullFace(cull);
        MeshesDrawn++;
    }

    /// <summary>Draws a batch in one go per mesh it fills, building it first when its pieces are new.</summary>
    private void DrawBatch(MeshBatch batch)
    {
        if (!_batches.TryGetValue(batch, out var built) || built.Version != batch.Version)
        {
            built?.Dispose();
            built = BuiltBatch.Build(batch, _meshes);
            _batches[batch] = built;
        }
        if (built.Meshes.Length == 0)
        {
            return;
        }
        var world = batch.WorldMatrix;
        var centre = Vector3.Transform(built.Centre, world);
        if (!_frustum.MayShow(centre, built.Radius * ViewFrustum.LargestScale(world)))
        {
            return;
        }
        var cull = GlView.Mirrors(world) ? GlView.CullModeMirrored : GlView.CullMode;
        if (cull != _cullMode)
        {
            Rlgl.SetCullFace(cull);
            _cullMode = cull;
        }
        _shader.SetSurface(Color.White, 1f, null, SurfaceStyle.Lit, outline: false);
        _shader.SetOccluders([]);
        var matrix = GlView.ToRaylib(world);
        foreach (var mesh in built.Meshes)
        {
            Rl.DrawMesh(mesh, _material, matrix);
            MeshesDrawn++;
        }
    }

    /// <summary>Frees the meshes of batches that left the scene.</summary>
    private void ForgetRemovedBatches()
    {
        if (_batches.Count == _seenBatches.Count)
        {
            return;
        }
        foreach (var gone in _batches.Keys.Except(_seenBatches).ToArray())
        {
            _batches.Remove(gone, out var built);
            built?.Dispose();
        }
    }

    /// <summary>The GPU meshes of one batch and a sphere around them in the batch's space.</summary>
    private sealed class BuiltBatch(int version, Mesh[] meshes, Vector3 centre, float radius) : IDisposable
    {
        public int Version { get; } = version;

        public Mesh[] Meshes { get; } = meshes;

        public Vector3 Centre { get; } = centre;

        public float Radius { get; } = radius;

        public static BuiltBatch Build(MeshBatch batch, ShapeMeshes shapes)
        {
            var meshes = new List<Mesh>();
            var builder = new MeshBuilder();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var piece in batch.Pieces)
            {
                var shape = shapes.Piece(piece.Shape);
                if (!builder.TryAppend(shape, piece.Local, piece.Color))
                {
                    meshes.Add(builder.Upload());
                    builder = new MeshBuilder();
                    builder.TryAppend(shape, piece.Local, piece.Color);
                }
                var at = piece.Local.Translation;
                var reach = new Vector3(ViewFrustum.UnitBoxRadius(piece.Local));
                min = Vector3.Min(min, at - reach);
                max = Vector3.Max(max, at + reach);
            }
            if (builder.VertexCount > 0)
            {
                meshes.Add(builder.Upload());
            }
            return meshes.Count == 0
                ? new BuiltBatch(batch.Version, [], Vector3.Zero, 0f)
                : new BuiltBatch(batch.Version, [.. meshes], (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
        }

        public void Dispose()
        {
            foreach (var mesh in Meshes)
            {
                Rl.UnloadMesh(mesh);
            }
        }

    }
}
