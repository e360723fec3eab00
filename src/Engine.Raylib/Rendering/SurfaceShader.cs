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
        #ifdef LAMPS
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        #endif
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
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform float grassSpan;
        uniform float earthSpan;
        uniform float stoneSpan;
        uniform float occlusionDarkest;

        out vec4 finalColor;

        vec3 textured(vec3 albedo, vec3 n, bool onTop)
        {
            bool level = abs(n.y) > 0.5;
            vec2 face = level ? worldPosition.xz : vec2(abs(n.x) > 0.5 ? worldPosition.z : worldPosition.x, worldPosition.y);
            if (pattern == 1 && onTop)
            {
                return albedo * texture(texture0, face / grassSpan).rgb * 2.0;
            }
            if (pattern == 1)
            {
                // Earth with strata; the alpha marks embedded stones.
                vec4 earth = texture(texture1, face / earthSpan);
                return mix(albedo * earth.rgb * 2.0, mix(albedo, vec3(0.62, 0.6, 0.56), 0.55), earth.a);
            }
            // Cut stone: courses on the sides, square slabs on top.
            return albedo * texture(texture2, (level ? face * vec2(1.0, 0.5) : face) / stoneSpan).rgb * 2.0;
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
                lip *= 0.6 + 0.9 * texture(texture0, vec2(along / grassSpan, 0.5)).a;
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
                #ifdef LAMPS
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPosition[i] - worldPosition;
                    float falloff = clamp(1.0 - length(toLight) / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * falloff * falloff * (0.35 + 0.65 * max(dot(n, normalize(toLight)), 0.0));
                }
                #endif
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

    private readonly Vector3[] _boxMin = new Vector3[MaxOccluders];
    private readonly Vector3[] _boxMax = new Vector3[MaxOccluders];
    private readonly Vector3[] _lightPositions = new Vector3[MaxPointLights];

    private readonly List<(PointLight Light, float Distance, int Order)> _nearest = [];
    private readonly Vector3[] _lightColors = new Vector3[MaxPointLights];
    private readonly float[] _lightRanges = new float[MaxPointLights];

    // Two builds of the shader: without point lights for the day, with them for the night. A
    // software renderer pays for the lamp loop on every pixel even when no lamp shines.
    private readonly Shader _day;
    private readonly Shader _night;
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];

    public SurfaceShader()
    {
        _day = Compile(FragmentSource);
        _night = Compile(FragmentSource.Replace("#version 330\n", "#version 330\n#define LAMPS\n", StringComparison.Ordinal));
        foreach (var program in new[] { _day, _night })
        {
            Shader = program;
            Set("rimStrength", RimStrength);
            Set("rimFalloff", RimFalloff);
            Set("outlineWidth", OutlineWidth);
            Set("outlineShade", OutlineShade);
            Set("topLip", TopLip);
            Set("occlusionReach", OcclusionReach);
            Set("occlusionDarkest", OcclusionDarkest);
            Set("grassSpan", SurfaceTextures.GrassSpan);
            Set("earthSpan", SurfaceTextures.EarthSpan);
            Set("stoneSpan", SurfaceTextures.StoneSpan);
        }
        Shader = _day;
    }

    /// <summary>The build of the shader in use this frame (see <see cref="UseLamps"/>).</summary>
    public Shader Shader { get; private set; }

    /// <summary>The block textures, bound through the material's first three maps.</summary>
    public SurfaceTextures Textures { get; } = new();

    /// <summary>Chooses the build of the shader for a frame: with point lights or without.</summary>
    public Shader UseLamps(bool lamps) => Shader = lamps ? _night : _day;

    /// <summary>Sets what is the same for every mesh of a frame.</summary>
    public void SetScene(Vector3 lightDirection, DirectionalLight light, Camera camera, int screenHeight)
    {
        var cameraPosition = camera.Transform.Position;
        Set("lightDirection", Vector3.Normalize(lightDirection));
        Set("lightColor", Rgb(light.Color));
        Set("ambient", Math.Clamp(light.Ambient, 0f, 1f));
        Set("fillColor", Rgb(light.FillColor));
        Set("fillStrength", Math.Clamp(light.FillStrength, 0f, 1f));
        Set("cameraPosition", cameraPosition);
        Set("fogColor", Rgb(camera.SkyHorizon));
        Set("skyTop", Rgb(camera.SkyTop));
        Set("screenHeight", (float)screenHeight);
        Set("fogRange", new Vector2(camera.FogStart, camera.FogEnd));
    }

    /// <summary>Sets the point lights of the frame (the build with lamps must be in use): the ones nearest the camera, scaled by the scene's strength.</summary>
    public void SetPointLights(ListView<PointLight> lights, float strength, Vector3 cameraPosition)
    {
        _nearest.Clear();
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                _nearest.Add((lights[i], Vector3.DistanceSquared(lights[i].Transform.Position, cameraPosition), i));
            }
        }
        // Nearest first; of two as near, the older one.
        _nearest.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        var count = 0;
        for (var i = 0; i < _nearest.Count && count < MaxPointLights; i++)
        {
            var light = _nearest[i].Light;
            _lightPositions[count] = light.Transform.TransformPoint(light.Offset);
            _lightColors[count] = Rgb(light.Color) * (light.Intensity * strength);
            _lightRanges[count] = MathF.Max(light.Range, 1e-3f);
            count++;
        }
        Set("pointCount", count);
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, Location("pointPosition"), _lightPositions, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, Location("pointColor"), _lightColors, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, Location("pointRange"), _lightRanges, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Sets what belongs to one mesh.</summary>
    public void SetSurface(Color color, float alpha, Color? topColor, SurfaceStyle style, bool outline, SurfacePattern pattern = SurfacePattern.Plain, Color? rim = null)
    {
        Set("surfaceColor", new Vector4(color.R, color.G, color.B, alpha));
        Set("useTopColor", topColor.HasValue ? 1 : 0);
        if (topColor is { } top)
        {
            Set("topColor", new Vector4(top.R, top.G, top.B, 1f));
        }
        Set("style", (int)style);
        Set("outline", outline ? 1 : 0);
        Set("pattern", (int)pattern);
        Set("rimColor", rim is { } r ? new Vector4(r.R, r.G, r.B, r.A) : Vector4.Zero);
    }

    /// <summary>Sets the neighbouring boxes that shade the next mesh.</summary>
    public void SetOccluders(IReadOnlyList<WorldBox> boxes)
    {
        var count = Math.Min(boxes.Count, MaxOccluders);
        for (var i = 0; i < count; i++)
        {
            _boxMin[i] = boxes[i].Min;
            _boxMax[i] = boxes[i].Max;
        }
        Set("aoCount", count);
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, Location("aoMin"), _boxMin, ShaderUniformDataType.Vec3, count);
            Rl.SetShaderValueV(Shader, Location("aoMax"), _boxMax, ShaderUniformDataType.Vec3, count);
        }
    }

    public void Dispose()
    {
        Textures.Dispose();
        Rl.UnloadShader(_day);
        Rl.UnloadShader(_night);
    }

    /// <summary>
    /// Drops alpha, which light, fog and sky colours do not use.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Shader Compile(string fragmentSource)
    {
        var shader = Rl.LoadShaderFromMemory(VertexSource, fragmentSource);
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The surface shader did not compile (OpenGL 3.3 is needed).");
        }
        return shader;
    }

    /// <summary>Where a uniform lives in the build in use, looked up once.</summary>
    private int Location(string name)
    {
        if (!_locations.TryGetValue((Shader.Id, name), out var location))
        {
            location = Rl.GetShaderLocation(Shader, name);
            _locations[(Shader.Id, name)] = location;
        }
        return location;
    }

    private void Set(string name, float value) => Rl.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Float);

    private void Set(string name, int value) => Rl.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Int);

    private void Set(string name, Vector2 value) => Rl.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec2);

    private void Set(string name, Vector3 value) => Rl.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec3);

    private void Set(string name, Vector4 value) => Rl.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec4);
}
