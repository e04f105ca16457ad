/*
 * Holds the GLSL program for instanced, lit drawing and the per-frame light data that feeds it.
 * The constructor compiles the program and looks up its uniform locations once, so it needs a live
 * raylib window. SetScene then copies a SceneLighting and the camera into the uniforms, which keep
 * their values until the next call, so it has to run before the draws that depend on it.
 * Transforms and colours come per instance through the vertex attributes instead. Dispose gives
 * the program back to the GPU.
 */
using System.Numerics;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// Our lighting: one directional light, hemispherical sky/ground ambient, up to four point
/// lights, exponential fog, emission and a second "dim" colour for the shaded side. All
/// lighting is computed in world space (left-handed); only the view mirrors z.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The fragment shader repeats this number as a literal 4 in its array sizes and loop bound, so
    /// all of them must change together.
    /// </summary>
    public const int MaxPointLights = 4;

    // Locations of the per-vertex attributes are raylib's (its meshes bind them there); the
    // per-instance ones follow: model matrix (four columns), colour, dim colour, emission.
    public const int ModelLocation = 8, BaseLocation = 12, DimLocation = 13, EmissiveLocation = 14;
    /// <summary>Floats per instance: the model matrix and three colours.</summary>
    public const int InstanceFloats = 16 + 4 + 4 + 4;

    /// <summary>
    /// The normal step undoes scale: with x scaled by 2, the squared length is 4, so a normal's x
    /// is divided by 4 and multiplied by 2, which leaves half, as the inverse transpose would. The
    /// result is not unit length; the fragment shader normalises it. The 1e-12 floor avoids
    /// dividing by zero when an axis is scaled to nothing.
    /// </summary>
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instModel;
        layout(location = 12) in vec4 instBase;
        layout(location = 13) in vec4 instDim;
        layout(location = 14) in vec4 instEmissive;
        uniform mat4 viewProj;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec4 baseColor;
        flat out vec4 dimColor;
        flat out vec3 emissive;
        void main()
        {
            vec4 world = instModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            // Model matrices carry no shear (scale, turn, move), so the inverse transpose is
            // the matrix itself with each axis divided by its squared length.
            mat3 m = mat3(instModel);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-12)));
            fragColor = vertexColor;
            baseColor = instBase;
            dimColor = instDim;
            emissive = instEmissive.rgb;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The sun term ndl blends the surface from the shade colour at 0 to the full albedo at 1, and
    /// also scales the highlight so none shows on the unlit side. Ambient follows the normal's y: 1
    /// gives sky, -1 ground, 0 an even mix. Point lights fade with the square of the remaining
    /// range, so at half range a light gives 0.25 of its colour. Emission is added before fog, so
    /// distance hides glowing surfaces too; alpha is left out of the fog.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec4 baseColor;
        flat in vec4 dimColor;      // a > 0: the shaded side takes this colour
        flat in vec3 emissive;
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec4 albedo = baseColor * fragColor;

            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 shade = dimColor.a > 0.0 ? dimColor.rgb * fragColor.rgb : albedo.rgb;
            vec3 surface = mix(shade, albedo.rgb, ndl);

            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * ndl;
            vec3 h = normalize(v - sunDir);
            vec3 specular = sunColor * pow(max(dot(n, h), 0.0), 32.0) * 0.12 * ndl;

            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPos;
                float len = length(d);
                float fall = clamp(1.0 - len / max(pointRange[i], 1e-3), 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / max(len, 1e-4)), 0.0);
            }

            vec3 color = surface * light + specular + emissive;
            float fog = 1.0 - exp(-fogDensity * dist);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, albedo.a);
        }
        """;

    public Shader Shader { get; private set; }

    private readonly int _viewProj, _sunDir, _sunColor, _sky, _ground,
        _pointCount, _pointPos, _pointColor, _pointRange, _viewPos, _fogColor, _fogDensity;

    /// <summary>
    /// Kept between frames so that SetScene allocates no arrays.
    /// </summary>
    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointRangeBuf = new float[MaxPointLights];

    public LitShader()
    {
        // When the variable contains "flat" (case-sensitive), a fragment shader without lighting
        // or fog is used, while the vertex stage stays the same.
        var fs = (Environment.GetEnvironmentVariable("FORMRUNNER_PROFILE") ?? "").Contains("flat")
            ? "#version 330\nflat in vec4 baseColor;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main(){ finalColor = baseColor * fragColor; }\n" : FragmentSource;
        var shader = Raylib.LoadShaderFromMemory(VertexSource, fs);
        Shader = shader;
        // A uniform the linked program does not use, such as the lights in the flat variant, gets
        // location -1, and setting it later has no effect.
        _viewProj = Raylib.GetShaderLocation(shader, "viewProj");
        _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _sky = Raylib.GetShaderLocation(shader, "skyColor");
        _ground = Raylib.GetShaderLocation(shader, "groundColor");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPos = Raylib.GetShaderLocation(shader, "pointPos");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(shader, "pointRange");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
    }

    /// <summary>True when the GPU compiled our program (raylib falls back to its default one).</summary>
    public bool IsOwnProgram => Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The frame's uniforms; <paramref name="viewProjection"/> is row-vector (System.Numerics) style.</summary>
    public void SetScene(SceneLighting l, Vector3 viewPos, in Matrix4x4 viewProjection)
    {
        var s = Shader;
        // The shader multiplies matrix by column vector, while System.Numerics multiplies row
        // vector by matrix, so the matrix has to be transposed here.
        Raylib.SetShaderValueMatrix(s, _viewProj, Matrix4x4.Transpose(viewProjection));
        Raylib.SetShaderValue(s, _sunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky, l.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _ground, l.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _fogDensity, l.FogDensity, ShaderUniformDataType.Float);
        // Lights past the limit are dropped in list order, not by distance or brightness: a
        // PointCount of 6 sends the first 4.
        int n = Math.Min(l.PointCount, MaxPointLights);
        for (int i = 0; i < MaxPointLights; i++)
        {
            // Unused slots are overwritten so that no light from an earlier frame stays in the
            // buffers, which are uploaded whole.
            _pointPosBuf[i] = i < n ? l.PointPositions[i] : Vector3.Zero;
            _pointColorBuf[i] = i < n ? l.PointColors[i] : Vector3.Zero;
            _pointRangeBuf[i] = i < n ? l.PointRanges[i] : 1f;
        }
        Raylib.SetShaderValue(s, _pointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, _pointPos, _pointPosBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, _pointColor, _pointColorBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, _pointRange, _pointRangeBuf, ShaderUniformDataType.Float, MaxPointLights);
    }

    /// <summary>
    /// The shader is reset to default after unloading, so its id becomes 0 and a second call
    /// returns at once.
    /// </summary>
    public void Dispose()
    {
        if (Shader.Id == 0) return;
        Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>The lights and atmosphere of one frame, gathered by the renderer.</summary>
public sealed class SceneLighting
{
    /// <summary>
    /// Must be unit length, because the fragment shader uses it in dot products without
    /// normalising. It points along the light's travel, so a negative y shines down; the default
    /// comes to about (0.32, -0.81, 0.49).
    /// </summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Vector3 SunColor;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 FogColor;
    /// <summary>
    /// Fog covers 1 - exp(-density * distance) of the colour: 0 means none, and 0.1 at distance 10
    /// covers about 63%.
    /// </summary>
    public float FogDensity;
    /// <summary>
    /// Only the first PointCount entries of the three arrays below are read; the same index in each
    /// describes one light.
    /// </summary>
    public int PointCount;
    public readonly Vector3[] PointPositions = new Vector3[LitShader.MaxPointLights];
    public readonly Vector3[] PointColors = new Vector3[LitShader.MaxPointLights];
    public readonly float[] PointRanges = new float[LitShader.MaxPointLights];
}
