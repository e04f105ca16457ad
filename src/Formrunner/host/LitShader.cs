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

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec4 dimColor;      // a > 0: the shaded side takes this colour
        uniform vec3 emissive;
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
            vec3 lit = albedo.rgb;
            vec3 shade = dimColor.a > 0.0 ? dimColor.rgb * fragColor.rgb : albedo.rgb;
            vec3 surface = mix(shade, lit, ndl);

            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * ndl;
            vec3 h = normalize(v - sunDir);
            vec3 spec = sunColor * pow(max(dot(n, h), 0.0), 32.0) * 0.12 * ndl;

            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPos;
                float len = length(d);
                float fall = clamp(1.0 - len / max(pointRange[i], 1e-3), 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / max(len, 1e-4)), 0.0);
            }

            vec3 color = surface * light + spec + emissive;
            float fog = 1.0 - exp(-fogDensity * dist);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, albedo.a);
        }
        """;

    public Shader Shader { get; private set; }
    public Material Material { get; private set; }

    private readonly int _baseColor, _dimColor, _emissive, _sunDir, _sunColor, _sky, _ground,
        _pointCount, _pointPos, _pointColor, _pointRange, _viewPos, _fogColor, _fogDensity;

    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointRangeBuf = new float[MaxPointLights];

    public LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Bind the standard names ourselves rather than rely on which ones raylib fills in.
        shader.Locs[(int)ShaderLocationIndex.VertexPosition] = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        shader.Locs[(int)ShaderLocationIndex.VertexNormal] = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = -1;
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        Shader = shader;
        _baseColor = Raylib.GetShaderLocation(shader, "baseColor");
        _dimColor = Raylib.GetShaderLocation(shader, "dimColor");
        _emissive = Raylib.GetShaderLocation(shader, "emissive");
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

        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        Material = mat;
    }

    /// <summary>True when the GPU compiled our program (raylib falls back to its default one).</summary>
    public bool IsOwnProgram => Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetScene(in SceneLighting l, Vector3 viewPos)
    {
        var s = Shader;
        Raylib.SetShaderValue(s, _sunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky, l.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _ground, l.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _fogDensity, l.FogDensity, ShaderUniformDataType.Float);
        int n = Math.Min(l.PointCount, MaxPointLights);
        for (int i = 0; i < MaxPointLights; i++)
        {
            _pointPosBuf[i] = i < n ? l.PointPositions[i] : Vector3.Zero;
            _pointColorBuf[i] = i < n ? l.PointColors[i] : Vector3.Zero;
            _pointRangeBuf[i] = i < n ? l.PointRanges[i] : 1f;
        }
        Raylib.SetShaderValue(s, _pointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, _pointPos, _pointPosBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, _pointColor, _pointColorBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, _pointRange, _pointRangeBuf, ShaderUniformDataType.Float, MaxPointLights);
    }

    public void SetSurface(Vector4 baseColor, Vector4 dimColor, Vector3 emissive)
    {
        var s = Shader;
        Raylib.SetShaderValue(s, _baseColor, baseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _dimColor, dimColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _emissive, emissive, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (Shader.Id == 0) return;
        // The material shares the shader; free the material's maps only, then the shader.
        var mat = Material;
        mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(mat);
        Raylib.UnloadShader(Shader);
        Shader = default;
        Material = default;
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
