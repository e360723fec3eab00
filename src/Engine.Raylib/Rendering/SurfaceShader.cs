using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The shader of every mesh: one warm sun with ambient light, simple diffuse shading and a faint
/// rim so silhouettes separate from the sky, distance fog toward the horizon colour, glowing
/// surfaces that ignore the light, a second colour for a box's top and thin darker box edges.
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

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 localPosition;
        out vec3 localNormal;
        flat out float worldHeight;

        void main()
        {
            worldHeight = length(vec3(matModel[1]));
            localPosition = vertexPosition;
            localNormal = vertexNormal;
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
        flat in float worldHeight;

        uniform vec4 surfaceColor;
        uniform vec4 topColor;
        uniform int useTopColor;
        uniform int glow;
        uniform int outline;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float rimStrength;
        uniform float rimFalloff;
        uniform float outlineWidth;
        uniform float outlineShade;
        uniform float topLip;

        out vec4 finalColor;

        void main()
        {
            // The top colour also runs a little way down the sides, like grass over the edge of earth.
            bool onTop = localNormal.y > 0.5 || (localNormal.y > -0.5 && (0.5 - localPosition.y) * worldHeight < topLip);
            vec3 albedo = (useTopColor == 1 && onTop) ? topColor.rgb : surfaceColor.rgb;
            vec3 color = albedo;
            if (glow == 0)
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                vec3 toEye = normalize(cameraPosition - worldPosition);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), rimFalloff);
                color = albedo * (ambient + (1.0 - ambient) * diffuse * lightColor) + rim * rimStrength * lightColor;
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
            float fog = clamp((distance(worldPosition, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), surfaceColor.a);
        }
        """;

    private readonly int _surfaceColor;
    private readonly int _topColor;
    private readonly int _useTopColor;
    private readonly int _glow;
    private readonly int _outline;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _cameraPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;

    public SurfaceShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The surface shader did not compile (OpenGL 3.3 is needed).");
        }
        _surfaceColor = Location("surfaceColor");
        _topColor = Location("topColor");
        _useTopColor = Location("useTopColor");
        _glow = Location("glow");
        _outline = Location("outline");
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambient = Location("ambient");
        _cameraPosition = Location("cameraPosition");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
        Set(Location("rimStrength"), RimStrength);
        Set(Location("rimFalloff"), RimFalloff);
        Set(Location("outlineWidth"), OutlineWidth);
        Set(Location("outlineShade"), OutlineShade);
        Set(Location("topLip"), TopLip);
    }

    public Shader Shader { get; }

    /// <summary>Sets what is the same for every mesh of a frame.</summary>
    public void SetScene(Vector3 lightDirection, Color lightColor, float ambient, Vector3 cameraPosition, Color fogColor, float fogStart, float fogEnd)
    {
        Set(_lightDirection, Vector3.Normalize(lightDirection));
        Set(_lightColor, Rgb(lightColor));
        Set(_ambient, Math.Clamp(ambient, 0f, 1f));
        Set(_cameraPosition, cameraPosition);
        Set(_fogColor, Rgb(fogColor));
        Set(_fogRange, new Vector2(fogStart, fogEnd));
    }

    /// <summary>Sets what belongs to one mesh.</summary>
    public void SetSurface(Color color, float alpha, Color? topColor, bool glow, bool outline)
    {
        Set(_surfaceColor, new Vector4(color.R, color.G, color.B, alpha));
        Set(_useTopColor, topColor.HasValue ? 1 : 0);
        if (topColor is { } top)
        {
            Set(_topColor, new Vector4(top.R, top.G, top.B, 1f));
        }
        Set(_glow, glow ? 1 : 0);
        Set(_outline, outline ? 1 : 0);
    }

    public void Dispose() => Rl.UnloadShader(Shader);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    private void Set(int location, float value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    private void Set(int location, int value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);

    private void Set(int location, Vector2 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);

    private void Set(int location, Vector3 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    private void Set(int location, Vector4 value) => Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
}
