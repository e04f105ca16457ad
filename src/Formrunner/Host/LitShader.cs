using System.Numerics;
using Mesh = Formrunner.Platform.Mesh;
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
    // per-instance ones follow: the model matrix's top three rows, colour, dim colour, emission.
    // PERF: the software GL fetches every instance attribute for every vertex; a model matrix
    // only turns, scales and moves, so its bottom row (0, 0, 0, 1) is never sent.
    public const int ModelLocation = 8, ModelRows = 3, BaseLocation = 11, DimLocation = 12, EmissiveLocation = 13;
    /// <summary>Floats per instance: three rows of the model matrix and three colours.</summary>
    public const int InstanceFloats = 4 * ModelRows + 4 + 4 + 4;

    // PERF: a software rasterizer pays per pixel for every instruction of the fragment shader
    // and for every value it interpolates. The sun, the sky/ground ambient, the highlight and the
    // fog change slowly across a triangle of our meshes, so they are lit per vertex: most things
    // get their final colour there, and their pixels only interpolate it. Point lights fall off
    // within one large ground triangle: what a point light reaches is lit by it per vertex when it
    // is small beside the light's range, else per pixel by a third program. Only those two carry
    // the light loop.
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec4 instRow0;      // the model matrix, row by row
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instBase;
        layout(location = 12) in vec4 instDim;      // a > 0: the shaded side takes this colour
        layout(location = 13) in vec4 instEmissive;
        uniform mat4 viewProj;
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        #ifdef POINT_LIGHTS
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragLit;           // the colour without the point lights, fogged
        out vec3 fragSurface;       // what a point light's colour is multiplied by, fogged
        flat out float alpha;
        #else
        out vec4 fragColor;
        #endif
        #ifdef VERTEX_POINTS
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointReach[4];    // one over the range
        #endif
        void main()
        {
            vec4 local = vec4(vertexPosition, 1.0);
            vec4 world = vec4(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local), 1.0);
            // Model matrices carry no shear (scale, turn, move), so the inverse transpose is
            // the matrix itself with each axis divided by its squared length.
            mat3 m = transpose(mat3(instRow0.xyz, instRow1.xyz, instRow2.xyz));
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-12))));
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 light = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * ndl;
            // PERF: the eye's distance and direction from one square root, and the highlight's
            // 32nd power as five squarings: the vertex work runs on the thread that submits.
            vec3 toEye = viewPos - world.xyz;
            float eye2 = max(dot(toEye, toEye), 1e-12);
            float invEye = inversesqrt(eye2);
            vec3 h = normalize(toEye * invEye - sunDir);
            float hi = max(dot(n, h), 0.0);
            hi *= hi; hi *= hi; hi *= hi; hi *= hi; hi *= hi;
            vec3 specular = sunColor * (hi * 0.12 * ndl);
            float fog = clamp(1.0 - exp(-fogDensity * eye2 * invEye), 0.0, 1.0);
            vec4 albedo = instBase * vertexColor;
            vec3 shade = instDim.a > 0.0 ? instDim.rgb * vertexColor.rgb : albedo.rgb;
            vec3 surface = mix(shade, albedo.rgb, ndl);
            #ifdef VERTEX_POINTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - world.xyz;
                float d2 = dot(d, d);
                float inv = inversesqrt(max(d2, 1e-8));
                float fall = clamp(1.0 - d2 * inv * pointReach[i], 0.0, 1.0);
                light += pointColor[i] * (fall * fall * max(dot(n, d) * inv, 0.0));
            }
            #endif
            #ifdef POINT_LIGHTS
            // PERF: the fog folded in here, so the pixels add the point lights to two colours.
            fragPos = world.xyz;
            fragNormal = n;
            fragLit = mix(surface * light + specular + instEmissive.rgb, fogColor, fog);
            fragSurface = surface * (1.0 - fog);
            alpha = albedo.a;
            #else
            fragColor = vec4(mix(surface * light + specular + instEmissive.rgb, fogColor, fog), albedo.a);
            #endif
            gl_Position = viewProj * world;
        }
        """;

    private const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // PERF: the software GL runs a loop whose length is only known when drawing at a high price
    // per pixel, so there is one program per number of lights, each with the loop unrolled; the
    // lights that reach a thing are packed into the first slots.
    private const string PointLitFragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragLit;
        in vec3 fragSurface;
        flat in float alpha;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointReach[4];    // one over the range
        out vec4 finalColor;
        void main()
        {
            vec3 light = vec3(0.0);
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float d2 = dot(d, d);
                float inv = inversesqrt(max(d2, 1e-8));
                float fall = clamp(1.0 - d2 * inv * pointReach[i], 0.0, 1.0);
                light += pointColor[i] * (fall * fall * max(dot(n, d) * inv, 0.0));
            }
            finalColor = vec4(fragLit + fragSurface * light, alpha);
        }
        """;

    /// <summary>
    /// The program for a way of lighting, given the point lights (a bit each, by their index in
    /// the scene) that reach what it is to draw: only those are looped over.
    /// </summary>
    public Shader For(Lighting lighting, int lights)
    {
        if (lighting == Lighting.Vertex) return _plain.Shader;
        var p = lighting == Lighting.VertexPoints ? _vertexPoints : PixelProgram(BitOperations.PopCount((uint)lights));
        if (p.Frame != _frame)
        {
            Common(p, _scene!, _viewPos, _viewProj);
            p.Frame = _frame;
            p.Lights = -1;
        }
        if (p.Lights != lights) Reaching(p, lights);
        return p.Shader;
    }

    // Made at first use (or by the warm-up): most levels never light a thing by more than one.
    private Program PixelProgram(int lights)
    {
        int k = Math.Clamp(lights, 1, MaxPointLights) - 1;
        return _points[k] ??= new Program("#define POINT_LIGHTS\n", $"#version 330\n#define LIGHTS {k + 1}\n" + PointLitFragment);
    }

    private sealed class Program
    {
        public Shader Shader;
        /// <summary>The lights (a bit each) its point uniforms hold now, and the frame its view was set for.</summary>
        public int Lights = -1;
        public long Frame = -1;
        public int ViewProj, SunDir, SunColor, Sky, Ground, PointCount, PointPos, PointColor, PointReach, ViewPos, FogColor, FogDensity;

        public Program(string defines, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory("#version 330\n" + defines + VertexSource, fragment);
            Shader = shader;
            ViewProj = Raylib.GetShaderLocation(shader, "viewProj");
            SunDir = Raylib.GetShaderLocation(shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(shader, "sunColor");
            Sky = Raylib.GetShaderLocation(shader, "skyColor");
            Ground = Raylib.GetShaderLocation(shader, "groundColor");
            PointCount = Raylib.GetShaderLocation(shader, "pointCount");
            PointPos = Raylib.GetShaderLocation(shader, "pointPos");
            PointColor = Raylib.GetShaderLocation(shader, "pointColor");
            PointReach = Raylib.GetShaderLocation(shader, "pointReach");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        }
    }

    private readonly Program _plain, _vertexPoints;
    private readonly Program?[] _points = new Program?[MaxPointLights];
    private SceneLighting? _scene;
    private Vector3 _viewPos;
    private Matrix4x4 _viewProj;
    private long _frame;

    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointReachBuf = new float[MaxPointLights];

    public LitShader()
    {
        _plain = new Program("", VertexLitFragment);
        _vertexPoints = new Program("#define VERTEX_POINTS\n", VertexLitFragment);
        PixelProgram(1);
    }

    /// <summary>True when the GPU compiled our program (raylib falls back to its default one).</summary>
    public bool IsOwnProgram => _plain.Shader.Id != Rlgl.GetShaderIdDefault() && _vertexPoints.Shader.Id != Rlgl.GetShaderIdDefault()
        && PixelProgram(1).Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The frame's uniforms for the programs; <paramref name="viewProjection"/> is row-vector (System.Numerics) style.</summary>
    public void SetScene(SceneLighting l, Vector3 viewPos, in Matrix4x4 viewProjection)
    {
        _viewProj = Matrix4x4.Transpose(viewProjection);
        _viewPos = viewPos;
        _scene = l;
        _frame++;
        Common(_plain, l, viewPos, _viewProj);
    }

    // PERF: the light loop is the point-lit programs' main cost, per vertex and above all per pixel;
    // a light whose range misses a thing adds nothing to it, so it is left out of the loop.
    private void Reaching(Program p, int lights)
    {
        var l = _scene!;
        int n = 0;
        for (int i = 0; i < Math.Min(l.PointCount, MaxPointLights); i++)
        {
            if ((lights & 1 << i) == 0) continue;
            _pointPosBuf[n] = l.PointPositions[i];
            _pointColorBuf[n] = l.PointColors[i];
            _pointReachBuf[n] = 1f / MathF.Max(l.PointRanges[i], 1e-3f);
            n++;
        }
        for (int i = n; i < MaxPointLights; i++)
        {
            _pointPosBuf[i] = Vector3.Zero;
            _pointColorBuf[i] = Vector3.Zero;
            _pointReachBuf[i] = 1f;
        }
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.PointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, p.PointPos, _pointPosBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, p.PointColor, _pointColorBuf, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(s, p.PointReach, _pointReachBuf, ShaderUniformDataType.Float, MaxPointLights);
        p.Lights = lights;
    }

    private static void Common(Program p, SceneLighting l, Vector3 viewPos, in Matrix4x4 viewProjection)
    {
        var s = p.Shader;
        Raylib.SetShaderValueMatrix(s, p.ViewProj, viewProjection);
        Raylib.SetShaderValue(s, p.SunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.SunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Sky, l.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Ground, l.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogDensity, l.FogDensity, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var p in new[] { _plain, _vertexPoints, _points[0], _points[1], _points[2], _points[3] })
        {
            if (p == null || p.Shader.Id == 0 || p.Shader.Id == Rlgl.GetShaderIdDefault()) continue;
            Raylib.UnloadShader(p.Shader);
            p.Shader = default;
        }
    }
}

/// <summary>How a thing is lit: the sun, sky and fog per vertex, and the point lights that reach it per vertex or per pixel.</summary>
public enum Lighting { Vertex, VertexPoints, Pixel }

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

    /// <summary>What lies within this share of a light's range across is lit by it per vertex.</summary>
    public const float SmallShare = 0.1f;

    /// <summary>
    /// How a mesh placed by <paramref name="world"/> (scale, turn, move), whose bounding sphere is
    /// given, is to be lit: by no point light, or by those that reach into its box, per vertex
    /// when it is small beside their range and per pixel when not.
    /// </summary>
    public Lighting LightingOf(Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius) => LightingOf(mesh, world, centre, radius, out _);

    /// <summary>The same, with the lights that reach into the box, a bit each by their index.</summary>
    public Lighting LightingOf(Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius, out int lights)
    {
        var way = Lighting.Vertex;
        lights = 0;
        for (int k = 0; k < PointCount; k++)
        {
            var light = PointPositions[k];
            float range = PointRanges[k];
            float reach = radius + range;
            if (Vector3.DistanceSquared(centre, light) >= reach * reach) continue;
            if (Vector3.DistanceSquared(ClosestInBox(mesh, world, light), light) >= range * range) continue;
            lights |= 1 << k;
            if (radius > range * SmallShare) way = Lighting.Pixel;
            else if (way == Lighting.Vertex) way = Lighting.VertexPoints;
        }
        return way;
    }

    // The point of the placed box round the mesh nearest to p (p itself, for a box squashed flat).
    private static Vector3 ClosestInBox(Mesh mesh, in Matrix4x4 world, Vector3 p)
    {
        var d = p - world.Translation;
        var min = mesh.BoundsCenter - mesh.BoundsSize * 0.5f;
        var max = mesh.BoundsCenter + mesh.BoundsSize * 0.5f;
        var at = world.Translation;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? new Vector3(world.M11, world.M12, world.M13) : i == 1 ? new Vector3(world.M21, world.M22, world.M23) : new Vector3(world.M31, world.M32, world.M33);
            float len2 = axis.LengthSquared();
            if (len2 < 1e-20f) return p;
            float local = Math.Clamp(Vector3.Dot(d, axis) / len2, i == 0 ? min.X : i == 1 ? min.Y : min.Z, i == 0 ? max.X : i == 1 ? max.Y : max.Z);
            at += axis * local;
        }
        return at;
    }
}
