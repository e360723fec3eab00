/*
 * Compiles one GLSL 3.30 program and passes it the values it needs to colour a mesh, at three
 * rates. The constructor sends the fixed constants, SetScene and SetPointLights send what holds
 * for a whole view, and SetSurface and SetOccluders send what changes from mesh to mesh.
 * SceneRenderer puts the program into its material and calls both per-mesh setters before each
 * Rl.DrawMesh. The order matters because uniforms keep their last value inside the program:
 * whatever a caller leaves unset is inherited from the mesh or view drawn before.
 */
using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The shader of every mesh: one warm sun with ambient light and a sky fill from the other side,
/// point lights at night, simple diffuse shading and a faint rim so silhouettes separate from the
/// sky, distance fog toward the horizon colour, glowing surfaces that ignore the light, a second
/// colour for a box's top, quiet procedural textures, soft shade where boxes meet, thin darker box
/// edges and a light silhouette edge for translucent figures. Batched pieces bring their colour
/// per vertex.
/// Lighting happens in game world space; only the projection knows about OpenGL.
/// </summary>
internal sealed class SurfaceShader : IDisposable
{
    /// <summary>Share of the light colour added at grazing angles.</summary>
    private const float RimStrength = 0.22f;

    /// <summary>How sharply the rim fades toward surfaces facing the camera (an exponent).</summary>
    private const float RimFalloff = 3f;

    /// <summary>Width of a box's edge line, in pixels.</summary>
    private const float OutlineWidth = 1.3f;

    /// <summary>Brightness left on an edge line (1 would hide it).</summary>
    private const float OutlineShade = 0.62f;

    /// <summary>How far a box's top colour reaches down its sides, in world units.</summary>
    private const float TopLip = 0.3f;

    /// <summary>How far from a neighbouring box its shade reaches, in world units.</summary>
    private const float OcclusionReach = 2f;

    /// <summary>Brightness left right where two boxes meet.</summary>
    private const float OcclusionDarkest = 0.45f;

    /// <summary>Most neighbouring boxes that shade one mesh.</summary>
    public const int MaxOccluders = 4;

    /// <summary>Most point lights that reach the scene at once.</summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are the names raylib looks up and fills
    /// by itself, so renaming one would leave it unset. worldHeight is the length of the model
    /// matrix's Y column, which is the world height of a unit box: a box scaled to 3 units high
    /// gives 3. It lets the fragment stage measure the top lip in world units.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 localPosition;
        out vec3 localNormal;
        out vec4 pieceColor;
        flat out float worldHeight;

        void main()
        {
            worldHeight = length(vec3(matModel[1]));
            localPosition = vertexPosition;
            localNormal = vertexNormal;
            pieceColor = vertexColor;
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The array sizes 4 and 8 repeat MaxOccluders and MaxPointLights and must change with them.
    /// Only style 0 is lit, and only style 2 skips the fog. A point light fades with the square of
    /// the remaining distance: halfway through its range the falloff is 0.5, so a surface facing it
    /// gets 0.25 of its colour and one facing away 0.35 of that. Fog mixes the colour but leaves
    /// alpha alone.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 localPosition;
        in vec3 localNormal;
        in vec4 pieceColor;
        flat in float worldHeight;

        uniform vec4 surfaceColor;
        uniform vec4 topColor;
        uniform int useTopColor;
        uniform int style;
        uniform int outline;
        uniform int pattern;
        uniform vec4 rimColor;
        uniform int aoCount;
        uniform vec3 aoMin[4];
        uniform vec3 aoMax[4];

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 fillColor;
        uniform float fillStrength;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 skyTop;
        uniform float screenHeight;
        uniform vec2 fogRange;
        uniform float rimStrength;
        uniform float rimFalloff;
        uniform float outlineWidth;
        uniform float outlineShade;
        uniform float topLip;
        uniform float occlusionReach;
        uniform float occlusionDarkest;

        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        // 1 on the joint lines of a grid of cells of the given size (rows offset by half a cell), 0 inside.
        float joints(vec2 p, vec2 cell, out vec2 id)
        {
            p /= cell;
            p.x += 0.5 * mod(floor(p.y), 2.0);
            id = floor(p);
            vec2 d = min(fract(p), 1.0 - fract(p)) * cell / max(fwidth(p * cell), vec2(1e-4));
            return 1.0 - smoothstep(0.6, 1.6, min(d.x, d.y));
        }

        vec3 textured(vec3 albedo, vec3 n, bool onTop)
        {
            vec2 face = abs(n.y) > 0.5 ? worldPosition.xz : vec2(abs(n.x) > 0.5 ? worldPosition.z : worldPosition.x, worldPosition.y);
            if (pattern == 1 && onTop)
            {
                // Grass: soft patches and a sprinkle of lighter blades.
                float patches = noise(face * 0.35) * 0.6 + noise(face * 1.7) * 0.4;
                float blades = step(0.93, hash(floor(face * 5.0)));
                return albedo * (0.92 + 0.14 * patches) + vec3(0.03, 0.035, 0.0) * blades;
            }
            if (pattern == 1)
            {
                // Earth: wavy strata and a few embedded stones.
                float strata = sin(face.y * 2.4 + noise(face * vec2(0.25, 0.5)) * 3.0) * 0.5 + 0.5;
                vec3 earth = albedo * (0.88 + 0.12 * strata + 0.06 * noise(face * 2.0));
                vec2 cell = floor(face * 0.9);
                vec2 at = fract(face * 0.9) - 0.5 - (vec2(hash(cell + 7.0), hash(cell + 3.0)) - 0.5) * 0.4;
                float stone = step(0.78, hash(cell)) * (1.0 - smoothstep(0.17, 0.22, length(at * vec2(1.0, 1.4))));
                return mix(earth, mix(albedo, vec3(0.62, 0.6, 0.56), 0.55), stone);
            }
            if (pattern == 2)
            {
                // Cut stone: courses of blocks, each a little lighter or darker, with dark joints.
                vec2 id;
                float joint = joints(face, abs(n.y) > 0.5 ? vec2(2.0, 2.0) : vec2(2.0, 1.0), id);
                vec3 block = albedo * (0.93 + 0.1 * hash(id) + 0.04 * noise(face * 3.0));
                return mix(block, albedo * 0.7, joint);
            }
            return albedo;
        }

        float occlusion(vec3 n)
        {
            // How close a neighbouring box is a little way out along the normal: contact shade that
            // darkens where a wall rises from a floor, and leaves flush neighbours alone.
            float ao = 1.0;
            vec3 q = worldPosition + n * occlusionReach;
            for (int i = 0; i < aoCount; i++)
            {
                vec3 c = (aoMin[i] + aoMax[i]) * 0.5;
                vec3 h = (aoMax[i] - aoMin[i]) * 0.5;
                vec3 d = abs(q - c) - h;
                float dist = length(max(d, 0.0)) + min(max(d.x, max(d.y, d.z)), 0.0);
                ao *= mix(occlusionDarkest, 1.0, smoothstep(0.0, 1.0, clamp(dist / occlusionReach, 0.0, 1.0)));
            }
            return ao;
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            // The top colour also runs a little way down the sides, like grass over the edge of earth, in a wavy line.
            float lip = topLip;
            if (pattern == 1)
            {
                float along = abs(n.x) > 0.5 ? worldPosition.z : worldPosition.x;
                lip *= 0.6 + 0.9 * noise(vec2(along * 1.3, 0.0));
            }
            bool onTop = localNormal.y > 0.5 || (localNormal.y > -0.5 && (0.5 - localPosition.y) * worldHeight < lip);
            vec3 albedo = ((useTopColor == 1 && onTop) ? topColor.rgb : surfaceColor.rgb) * pieceColor.rgb;
            if (pattern != 0)
            {
                albedo = textured(albedo, n, onTop && useTopColor == 1);
            }
            vec3 color = albedo;
            float alpha = surfaceColor.a * pieceColor.a;
            if (style == 0)
            {
                vec3 toEye = normalize(cameraPosition - worldPosition);
                float sun = max(dot(n, -lightDirection), 0.0);
                // The sky fills in from above and from the side away from the sun.
                float fill = max(dot(n, normalize(vec3(lightDirection.x, 0.6, lightDirection.z))), 0.0);
                float sky = 0.75 + 0.25 * n.y;
                vec3 light = vec3(ambient * sky) + (1.0 - ambient) * sun * lightColor + fillStrength * fill * fillColor;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPosition[i] - worldPosition;
                    float falloff = clamp(1.0 - length(toLight) / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * falloff * falloff * (0.35 + 0.65 * max(dot(n, normalize(toLight)), 0.0));
                }
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), rimFalloff);
                if (aoCount > 0)
                {
                    light *= occlusion(n);
                }
                color = albedo * light + rim * rimStrength * lightColor;
                if (rimColor.a > 0.0)
                {
                    float edge = smoothstep(0.5, 0.85, 1.0 - max(dot(n, toEye), 0.0));
                    color = mix(color, rimColor.rgb, edge);
                    alpha = mix(alpha, min(1.0, alpha * rimColor.a), edge);
                }
            }
            if (outline == 1)
            {
                // Pixels from the nearest edge of this face, measured on the unit box; the axis along the
                // face's normal is left out because every point of the face lies on its boundary there.
                vec3 pixels = (0.5 - abs(localPosition)) / max(fwidth(localPosition), vec3(1e-6));
                pixels += step(0.5, abs(localNormal)) * 1e6;
                float edge = min(pixels.x, min(pixels.y, pixels.z));
                float line = 1.0 - smoothstep(outlineWidth - 0.5, outlineWidth + 0.5, edge);
                color *= mix(1.0, outlineShade, line);
            }
            float fog = 0.0;
            if (style != 2)
            {
                fog = clamp((distance(worldPosition, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            }
            // Far things fade into the very sky behind them: the gradient from the horizon colour at the bottom of the screen to the top.
            vec3 behind = mix(fogColor, skyTop, clamp(gl_FragCoord.y / max(screenHeight, 1.0), 0.0, 1.0));
            finalColor = vec4(mix(color, behind, fog), alpha);
        }
        """;

    /// <summary>
    /// The int fields for uniforms hold locations, looked up once so that drawing a mesh needs no
    /// search by name. They are valid only for this program.
    /// </summary>
    private readonly int _surfaceColor;
    private readonly int _topColor;
    /// <summary>
    /// A separate flag, because topColor keeps its old value when a mesh has no top colour.
    /// </summary>
    private readonly int _useTopColor;
    private readonly int _style;
    private readonly int _outline;
    private readonly int _pattern;
    private readonly int _rimColor;
    /// <summary>
    /// Bounds the shader's loop over aoMin and aoMax, so entries left from an earlier mesh are not
    /// read.
    /// </summary>
    private readonly int _aoCount;
    private readonly int _aoMin;
    private readonly int _aoMax;
    private readonly int _fillColor;
    private readonly int _fillStrength;
    private readonly int _pointCount;
    private readonly int _pointPosition;
    private readonly int _pointColor;
    private readonly int _pointRange;
    /// <summary>
    /// Reused buffers, so setting occluders for each mesh allocates no arrays. Entries at or past
    /// the current count may be left over from earlier calls.
    /// </summary>
    private readonly Vector3[] _boxMin = new Vector3[MaxOccluders];
    private readonly Vector3[] _boxMax = new Vector3[MaxOccluders];
    /// <summary>
    /// Index i in the three light arrays describes the same light, so they must be filled together.
    /// </summary>
    private readonly Vector3[] _lightPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] _lightColors = new Vector3[MaxPointLights];
    private readonly float[] _lightRanges = new float[MaxPointLights];
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _cameraPosition;
    private readonly int _fogColor;
    private readonly int _skyTop;
    private readonly int _screenHeight;
    private readonly int _fogRange;

    /// <summary>
    /// Needs a current OpenGL context, so the window must be open before this runs.
    /// </summary>
    public SurfaceShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // When compiling or linking fails, raylib hands back its default shader, which passes the
        // validity check. Comparing the id catches that case, which would otherwise draw without
        // any of the lighting here.
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The surface shader did not compile (OpenGL 3.3 is needed).");
        }
        // Each name must match a uniform in FragmentSource exactly. A misspelt one raises no
        // error; its value just has no effect.
        _surfaceColor = Location("surfaceColor");
        _topColor = Location("topColor");
        _useTopColor = Location("useTopColor");
        _style = Location("style");
        _outline = Location("outline");
        _pattern = Location("pattern");
        _rimColor = Location("rimColor");
        _aoCount = Location("aoCount");
        // For an array uniform the bare name gives the location of element 0, and the later upload
        // fills the following elements from there.
        _aoMin = Location("aoMin");
        _aoMax = Location("aoMax");
        _fillColor = Location("fillColor");
        _fillStrength = Location("fillStrength");
        _pointCount = Location("pointCount");
        _pointPosition = Location("pointPosition");
        _pointColor = Location("pointColor");
        _pointRange = Location("pointRange");
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambient = Location("ambient");
        _cameraPosition = Location("cameraPosition");
        _fogColor = Location("fogColor");
        _skyTop = Location("skyTop");
        _screenHeight = Location("screenHeight");
        _fogRange = Location("fogRange");
        // Constants are sent once, since the program keeps them until it is unloaded. Their
        // locations are not stored because nothing sets them again.
        Set(Location("rimStrength"), RimStrength);
        Set(Location("rimFalloff"), RimFalloff);
        Set(Location("outlineWidth"), OutlineWidth);
        Set(Location("outlineShade"), OutlineShade);
        // On a box 3 units high, 0.3 colours the top tenth of each side. With pattern 1 the shader
        // scales the lip by 0.6 to 1.5, giving a line that wanders between 0.18 and 0.45 units.
        Set(Location("topLip"), TopLip);
        // The shader steps this far out along the normal and measures the distance to each box. At
        // the foot of a tall wall the distance is 0 and the light drops to 0.45; at 1 unit, half
        // the reach, it is 0.725. A flush neighbour is a full 2 units away and does not darken.
        Set(Location("occlusionReach"), OcclusionReach);
        Set(Location("occlusionDarkest"), OcclusionDarkest);
    }

    /// <summary>
    /// Owned here, although SceneRenderer's material also holds it. That class puts the default
    /// shader back into the material before unloading it, so this program is freed only once, in
    /// Dispose.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>Sets what is the same for every mesh of a frame.</summary>
    public void SetScene(Vector3 lightDirection, DirectionalLight light, Camera camera, int screenHeight)
    {
        var cameraPosition = camera.Transform.Position;
        // Points the way the light travels; the shader negates it to face the sun. It must have
        // unit length because the dot product is used directly as brightness, and it must not be
        // zero, which cannot be normalized.
        Set(_lightDirection, Vector3.Normalize(lightDirection));
        Set(_lightColor, Rgb(light.Color));
        // The shader weights the sun by 1 minus ambient, so 0.3 ambient leaves 0.7 for the sun. A
        // value above 1 would make the sun subtract light.
        Set(_ambient, Math.Clamp(light.Ambient, 0f, 1f));
        Set(_fillColor, Rgb(light.FillColor));
        Set(_fillStrength, Math.Clamp(light.FillStrength, 0f, 1f));
        Set(_cameraPosition, cameraPosition);
        // The same two colours SceneRenderer.Draw paints the background gradient with, which is
        // why fully fogged meshes blend into it.
        Set(_fogColor, Rgb(camera.SkyHorizon));
        Set(_skyTop, Rgb(camera.SkyTop));
        // The cast selects the float overload of Set. An int would be uploaded as an integer,
        // which OpenGL rejects for a float uniform.
        Set(_screenHeight, (float)screenHeight);
        // Fog is 0 up to the start and full from the end: with 50 and 150, a point 100 units away
        // is half fogged. DrawStage turns fog off by pushing both far beyond any figure.
        Set(_fogRange, new Vector2(camera.FogStart, camera.FogEnd));
    }

    /// <summary>Sets the point lights of the frame: the ones nearest the camera, scaled by the scene's strength.</summary>
    public void SetPointLights(IReadOnlyList<PointLight> lights, float strength, Vector3 cameraPosition)
    {
        // Serves both as the next free index and as the number of lights sent.
        var count = 0;
        if (strength > 0f)
        {
            // Disabled lights are dropped first so they take up no slot, and sorting comes before
            // Take so that the nearest ones stay: of 12 enabled lights, the farthest 4 are left
            // out. Take also keeps count within the buffers.
            foreach (var light in lights.Where(l => l.IsActiveAndEnabled).OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, cameraPosition)).Take(MaxPointLights))
            {
                // Offset is in the light's own space, while the shader compares positions in world
                // space. The sorting above uses the transform's position without the offset.
                _lightPositions[count] = light.Transform.TransformPoint(light.Offset);
                // Not clamped, so the product may exceed 1: intensity 3 at strength 0.5 gives 1.5
                // times the colour.
                _lightColors[count] = Rgb(light.Color) * (light.Intensity * strength);
                // The shader divides by the range, so it is kept above zero.
                _lightRanges[count] = MathF.Max(light.Range, 1e-3f);
                count++;
            }
        }
        // Sent even when it is 0, or the lights of the previous view would stay on. DrawStage
        // relies on this by passing an empty list.
        Set(_pointCount, count);
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, _pointPosition, _lightPositions, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, _pointColor, _lightColors, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, _pointRange, _lightRanges, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Sets what belongs to one mesh.</summary>
    public void SetSurface(Color color, float alpha, Color? topColor, SurfaceStyle style, bool outline, SurfacePattern pattern = SurfacePattern.Plain, Color? rim = null)
    {
        // Alpha comes from the parameter and color.A is ignored: callers pass 1 for opaque meshes
        // and colour alpha times opacity for translucent ones.
        Set(_surfaceColor, new Vector4(color.R, color.G, color.B, alpha));
        Set(_useTopColor, topColor.HasValue ? 1 : 0);
        if (topColor is { } top)
        {
            Set(_topColor, new Vector4(top.R, top.G, top.B, 1f));
        }
        // The shader compares these enum values as plain numbers, so reordering SurfaceStyle or
        // SurfacePattern would change how surfaces look without any compile error.
        Set(_style, (int)style);
        // Edge distances are measured on a unit box centred at the origin, so this only suits
        // boxes; SceneRenderer.DrawMesh passes false for other shapes.
        Set(_outline, outline ? 1 : 0);
        Set(_pattern, (int)pattern);
        // Alpha 0 switches the silhouette edge off in the shader, so no separate flag is needed.
        // Only style 0 reads it.
        Set(_rimColor, rim is { } r ? new Vector4(r.R, r.G, r.B, r.A) : Vector4.Zero);
    }

    /// <summary>Sets the neighbouring boxes that shade the next mesh.</summary>
    public void SetOccluders(IReadOnlyList<WorldBox> boxes)
    {
        // Boxes past the fourth are dropped in list order, not by distance, so the caller must put
        // the ones that matter first.
        var count = Math.Min(boxes.Count, MaxOccluders);
        for (var i = 0; i < count; i++)
        {
            _boxMin[i] = boxes[i].Min;
            _boxMax[i] = boxes[i].Max;
        }
        // An empty list must still send 0; otherwise the next mesh would be shaded by the previous
        // mesh's neighbours.
        Set(_aoCount, count);
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, _aoMin, _boxMin, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, _aoMax, _boxMax, ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>
    /// Needs the OpenGL context to be still alive, so dispose this before the window closes.
    /// </summary>
    public void Dispose() => Rl.UnloadShader(Shader);

    /// <summary>
    /// Drops alpha, which light, fog and sky colours do not use.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Gives -1 for a name the linked program lacks, including a declared uniform the GLSL compiler
    /// removed as unused. Setting location -1 does nothing.
    /// </summary>
    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    /// <summary>
    /// The argument's C# type picks the overload and so the uniform type sent, which must match the
    /// GLSL declaration.
    /// </summary>
    private void Set(int location, float value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    /// <summary>
    /// Also carries the on/off flags, since the shader declares them as int and tests them against
    /// 1.
    /// </summary>
    private void Set(int location, int value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);

    private void Set(int location, Vector2 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);

    private void Set(int location, Vector3 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    private void Set(int location, Vector4 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
}
