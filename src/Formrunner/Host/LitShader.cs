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
    public const int MaxPointLights = 4;

    // Locations of the per-vertex attributes are raylib's (its meshes bind them there); the
    // per-instance ones follow: model matrix (four columns), colour, dim colour, emission.
    public const int ModelLocation = 8, BaseLocation = 12, DimLocation = 13, EmissiveLocation = 14;
    /// <summary>Floats per instance: the model matrix and three colours.</summary>
    public const int InstanceFloats = 16 + 4 + 4 + 4;

    // PERF: a software rasterizer pays per pixel for every instruction of the fragment shader.
    // The sun, the sky/ground ambient and the highlight change slowly across a triangle of our
    // meshes, so they are lit per vertex, and so is the fog (its curve is all but straight
    // over the length of one of our triangles); the point lights (which fall off within one
    // large ground triangle) stay per pixel, and the point-light loop is only in the program
    // used when the scene has point lights.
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
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragSpecular;
        out float fragSun;
        out float fragFog;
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
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-12))));
            fragNormal = n;
            float ndl = max(dot(n, -sunDir), 0.0);
            fragSun = ndl;
            fragLight = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * ndl;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - sunDir);
            fragSpecular = sunColor * pow(max(dot(n, h), 0.0), 32.0) * 0.12 * ndl;
            fragFog = clamp(1.0 - exp(-fogDensity * length(viewPos - fragPos)), 0.0, 1.0);
            fragColor = vertexColor;
            baseColor = instBase;
            dimColor = instDim;
            emissive = instEmissive.rgb;
            gl_Position = viewProj * world;
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragSpecular;
        in float fragSun;
        in float fragFog;
        flat in vec4 baseColor;
        flat in vec4 dimColor;      // a > 0: the shaded side takes this colour
        flat in vec3 emissive;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * fragColor;
            vec3 shade = dimColor.a > 0.0 ? dimColor.rgb * fragColor.rgb : albedo.rgb;
            vec3 surface = mix(shade, albedo.rgb, fragSun);
            vec3 light = fragLight;

        """;

    private const string FragmentPoints = """
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPos;
                float len = length(d);
                float fall = clamp(1.0 - len / max(pointRange[i], 1e-3), 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / max(len, 1e-4)), 0.0);
            }

        """;

    private const string FragmentTail = """
            vec3 color = surface * light + fragSpecular + emissive;
            finalColor = vec4(mix(color, fogColor, fragFog), albedo.a);
        }
        """;

    /// <summary>The program of the frame (set by <see cref="SetScene"/>): with or without point lights.</summary>
    public Shader Shader { get; private set; }

    private sealed class Program
    {
        public Shader Shader;
        public int ViewProj, SunDir, SunColor, Sky, Ground, PointCount, PointPos, PointColor, PointRange, ViewPos, FogColor, FogDensity;

        public Program(string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
            Shader = shader;
            ViewProj = Raylib.GetShaderLocation(shader, "viewProj");
            SunDir = Raylib.GetShaderLocation(shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(shader, "sunColor");
            Sky = Raylib.GetShaderLocation(shader, "skyColor");
            Ground = Raylib.GetShaderLocation(shader, "groundColor");
            PointCount = Raylib.GetShaderLocation(shader, "pointCount");
            PointPos = Raylib.GetShaderLocation(shader, "pointPos");
            PointColor = Raylib.GetShaderLocation(shader, "pointColor");
            PointRange = Raylib.GetShaderLocation(shader, "pointRange");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        }
    }

    private readonly Program _plain, _points;

    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointRangeBuf = new float[MaxPointLights];

    public LitShader()
    {
        _plain = new Program(FragmentHead + FragmentTail);
        _points = new Program(FragmentHead + FragmentPoints + FragmentTail);
        Shader = _points.Shader;
    }

    /// <summary>True when the GPU compiled our program (raylib falls back to its default one).</summary>
    public bool IsOwnProgram => _plain.Shader.Id != Rlgl.GetShaderIdDefault() && _points.Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The frame's uniforms; <paramref name="viewProjection"/> is row-vector (System.Numerics) style.</summary>
    public void SetScene(SceneLighting l, Vector3 viewPos, in Matrix4x4 viewProjection)
    {
        int n = Math.Min(l.PointCount, MaxPointLights);
        var p = n > 0 ? _points : _plain;
        var s = p.Shader;
        Shader = s;
        Raylib.SetShaderValueMatrix(s, p.ViewProj, Matrix4x4.Transpose(viewProjection));
        Raylib.SetShaderValue(s, p.SunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.SunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Sky, l.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Ground, l.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogDensity, l.FogDensity, ShaderUniformDataType.Float);
        if (n == 0) return;
        for (int i = 0; i < MaxPointLights; i++)
        {
            _pointPosBuf[i] = i < n ? l.PointPositions[i] : Vector3.Zero;
            _pointColorBuf[i] = i < n ? l.PointColors[i] : Vector3.Zero;
            _pointRangeBuf[i] = i < n ? l.PointRanges[i] : 1f;
        }
        Raylib.SetShaderValue(s, p.PointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, p.PointPos, _pointPosBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, p.PointColor, _pointColorBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, p.PointRange, _pointRangeBuf, ShaderUniformDataType.Float, MaxPointLights);
    }

    public void Dispose()
    {
        foreach (var p in new[] { _plain, _points })
        {
            if (p.Shader.Id == 0 || p.Shader.Id == Rlgl.GetShaderIdDefault()) continue;
            Raylib.UnloadShader(p.Shader);
            p.Shader = default;
        }
        Shader = default;
    }
}

/// <summary>The lights and atmosphere of one frame, gathered by the renderer.</summary>
public sealed class SceneLighting
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Vector3 SunColor;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 FogColor;
    public float FogDensity;
    public int PointCount;
    public readonly Vector3[] PointPositions = new Vector3[LitShader.MaxPointLights];
    public readonly Vector3[] PointColors = new Vector3[LitShader.MaxPointLights];
    public readonly float[] PointRanges = new float[LitShader.MaxPointLights];
}
