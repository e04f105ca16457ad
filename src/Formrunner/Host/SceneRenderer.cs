using System.Diagnostics;
using System.Numerics;
using Formrunner.Platform;
using Raylib_cs;
using Material = Formrunner.Platform.Material;
using PColor = Formrunner.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Formrunner.Host;

/// <summary>
/// Draws the 3D scene from the live camera. The world is left-handed and GL right-handed, so
/// the view carries a mirror of z (scale 1, 1, -1): the picture keeps x to the right, and the
/// mirror turns every front face's winding on screen, hence front-face culling while drawing.
/// Opaque renderers of one mesh are drawn together as instances (software GL pays dearly per
/// draw call), the runs nearest first; transparent ones far to near, those of one mesh next to
/// each other in one draw.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    public const int TransparentQueue = Material.TransparentQueue;

    private struct DrawItem
    {
        public Component Renderer;
        public Material Material;
        public GpuMesh? Mesh;
        public Matrix4x4 World;
        public float Distance;
        public int Queue;
        public bool Transparent;
        public bool IsSprite;
        /// <summary>How the point lights reach it, and so which program draws it.</summary>
        public Lighting Lighting;
        /// <summary>The point lights that reach it, a bit each.</summary>
        public int Lights;
    }

    /// <summary>Opaque items of one mesh and program, drawn as one instanced draw.</summary>
    private struct Run
    {
        public int First, Count;
    }

    private const int GlFloat = 0x1406;
    private const int InstanceStride = LitShader.InstanceFloats * sizeof(float);

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit;
    private readonly SceneLighting _lighting = new();
    private readonly Texture2D _particleTexture;
    private DrawItem[] _items = new DrawItem[256], _unsorted = new DrawItem[256];
    private ulong[] _keys = new ulong[256];
    private int _itemCount;
    private Run[] _runs = new Run[64], _runsUnsorted = new Run[64];
    private ulong[] _runKeys = new ulong[64];
    private int _runCount, _opaqueEnd;
    private float[] _instances = new float[256 * LitShader.InstanceFloats];
    // PERF: three instance buffers in turn, so writing this frame's never waits for the GPU to
    // finish reading the last frame's.
    private readonly uint[] _instanceBuffers = new uint[3];
    private readonly int[] _instanceBufferBytes = new int[3];
    private int _bufferTurn;
    private uint _instanceBuffer;
    private readonly float[] _pointScore = new float[LitShader.MaxPointLights];
    private readonly MaterialShades _shades = new();

    public SceneRenderer(MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        _lit = new LitShader();
        var img = Raylib.GenImageGradientRadial(64, 64, 0.05f, RColor.White, new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    public Atmosphere Atmosphere { get; set; } = new();
    /// <summary>The UI drawn over the view, whose opaque pictures the view need not shade under.</summary>
    public UiPainter? Cover { get; set; }
    public bool ShaderCompiled => _lit.IsOwnProgram;
    public int LastDrawCount { get; private set; }
    /// <summary>Triangles handed to the GL in instanced draws, all frames so far.</summary>
    public long TrianglesDrawn { get; private set; }
    /// <summary>Renderers left out last frame: outside the view, smaller than a pixel or lost in the fog.</summary>
    public int Culled { get; private set; }
    private readonly ViewCull _view = new();

    /// <summary>The view (with the z mirror) and projection of a camera at a pose, System.Numerics style (row vectors).</summary>
    public static void ViewProjection(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far,
        out Matrix4x4 view, out Matrix4x4 projection)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Mirror the world into GL's right-handed frame, then an ordinary right-handed look-at.
        var m = new Vector3(1, 1, -1);
        view = MirrorZ * Matrix4x4.CreateLookAt(position * m, (position + fwd) * m, up * m);
        projection = Perspective(fovDegrees * MathX.Deg2Rad, aspect, near, far);
    }

    /// <summary>GL perspective (depth -1..1), row-vector layout.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Screen position (pixels, top-left origin) of a world point; false when behind the camera.</summary>
    public static bool Project(Vector3 world, in Matrix4x4 viewProjection, int width, int height, out Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        screen = default;
        if (c.W <= 1e-5f) return false;
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
        return true;
    }

    /// <summary>Draws the scene as it stands: <see cref="Prepare"/> then <see cref="Submit"/>.</summary>
    public void Draw(SceneGather scene, ParticleSimulation particles, ReadOnlySpan<DebrisPiece> debris, DebugLog? rays,
        int width, int height, Vector3 shakeOffset, float shakeRoll)
    {
        Prepare(scene, debris, width, height, shakeOffset, shakeRoll);
        Submit(particles, rays, width, height);
    }

    // What Prepare worked out for Submit.
    private Camera? _camera;
    private Vector3 _camPos;
    private Quaternion _camRot;
    private Matrix4x4 _viewMatrix, _projMatrix, _viewProj;
    private int _debrisFirst, _instanceCount;

    /// <summary>
    /// The frame's work that needs no GL drawing: the view, the lights, what is drawn at what detail
    /// and in what order, the instance data. The window does it while the GL still shades the last
    /// frame; <see cref="Submit"/> draws it, before the world changes again.
    /// </summary>
    public void Prepare(SceneGather scene, ReadOnlySpan<DebrisPiece> debris, int width, int height, Vector3 shakeOffset, float shakeRoll)
    {
        var cam = _camera = scene.Camera;
        _itemCount = 0;
        _runCount = 0;
        _instanceCount = 0;
        if (cam == null) return;
        var atm = Atmosphere;
        SkyFrom(cam.Background);
        var ct = cam.Transform;
        var camPos = _camPos = ct.Position + shakeOffset;
        var camRot = ct.Rotation;
        if (shakeRoll != 0f) camRot = Quaternion.Normalize(camRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shakeRoll));
        _camRot = camRot;
        float aspect = cam.Aspect > 0f ? cam.Aspect : (height > 0 ? (float)width / height : 1f);
        ViewProjection(camPos, camRot, cam.FieldOfView, aspect, MathF.Max(cam.Near, 0.01f), MathF.Max(cam.Far, cam.Near + 0.1f),
            out _viewMatrix, out _projMatrix);
        _viewProj = _viewMatrix * _projMatrix;

        _phaseAt = Stopwatch.GetTimestamp();
        GatherLights(scene, camPos);
        _view.Set(camPos, _viewProj, cam.FieldOfView, height, atm.FogDensity);
        BuildItems(scene, camPos);
        _debrisFirst = _itemCount;
        _instanceCount = FillInstances(debris);
        Mark(ScenePhase.Instances);
    }

    /// <summary>Draws what <see cref="Prepare"/> made ready, with the particles and rays as they stand.</summary>
    public void Submit(ParticleSimulation particles, DebugLog? rays, int width, int height)
    {
        var cam = _camera;
        var atm = Atmosphere;
        _phaseAt = Stopwatch.GetTimestamp();
        if (cam == null)
        {
            Raylib.ClearBackground(ToRaylib(atm.Horizon));
            LastDrawCount = 0;
            return;
        }
        var camPos = _camPos;
        var camRot = _camRot;
        var view = _viewMatrix;
        var proj = _projMatrix;
        Rlgl.DrawRenderBatchActive();
        float camHeight = MathF.Max(camPos.Y, 0.5f);
        var ground = new Vector3(cam.Ground.R, cam.Ground.G, cam.Ground.B);
        Raylib.ClearBackground(ToRaylib(cam.Ground.A > 0f ? Fogged(ground, GroundBands[^1], camHeight) : atm.Horizon));
        Cover?.CoverScene();
        Mark(ScenePhase.Clear);
        int debrisFirst = _debrisFirst;
        int instanceCount = _instanceCount;

        Rlgl.DrawRenderBatchActive();
        BeginView(view, proj);

        UploadInstances(instanceCount);
        _lit.SetScene(_lighting, camPos, _viewProj);
        Mark(ScenePhase.Upload);
        int draws = 0;
        _flushedAt = TrianglesDrawn;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            ref var it = ref _items[run.First];
            if (!DrawProfile.SkipOpaque) draws += DrawRun(it.Mesh!, run.First, run.Count, it.Lighting);
            FlushWhenDue();
        }
        // Debris (fading boxes) after the opaque things, writing depth among themselves.
        draws += DrawInstances(_meshes.Get(Platform.Mesh.Box), debrisFirst, instanceCount - debrisFirst, Lighting.Vertex, 0);
        Mark(ScenePhase.Opaque);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        // PERF: the sky and the painted ground after the opaque things, at the far plane: the early
        // depth test leaves them only the pixels nothing covers, and unblended the software GL
        // never reads the pixels under them.
        if (!DrawProfile.SkipSky) DrawSky(camPos, camRot, _viewProj, width, height, cam.Ground, view, proj);
        Flush();
        Mark(ScenePhase.Sky);
        Rlgl.DisableDepthMask();
        int i = _opaqueEnd;
        while (i < _itemCount)
        {
            ref var it = ref _items[i];
            if (it.IsSprite)
            {
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                DrawSprite((SpriteRenderer)it.Renderer, it.Material);
                draws++;
                i++;
                continue;
            }
            // A run of one mesh in one queue is one draw; blended ones keep their far-to-near order
            // within it, as instances are drawn in order.
            int j = i + 1;
            while (j < _itemCount && !_items[j].IsSprite && SameRun(_items[j], it)) j++;
            if (!DrawProfile.SkipBlended) draws += DrawRun(it.Mesh!, i, j - i, it.Lighting);
            i = j;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();

        Mark(ScenePhase.Blended);
        // Particles: camera-facing quads, blended, no depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (!DrawProfile.SkipParticles) DrawParticles(particles, camRot);
        if (rays != null) DrawRays(rays);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Mark(ScenePhase.Particles);
        LastDrawCount = draws;
    }

    /// <summary>Seconds spent in each part of the drawing, all frames so far (with FORMRUNNER_PROFILE=finish, the GPU's share in each too).</summary>
    public double[] PhaseSeconds { get; } = new double[Enum.GetValues<ScenePhase>().Length];
    private long _phaseAt;

    // PERF: a software GL shades pixels on its own threads only once the frame is flushed, and
    // its flush does not wait: flushing every few thousand triangles, and after the sky, lets it
    // shade what was drawn while this thread goes on handing it the rest.
    public const int FlushTriangles = 3000;
    private readonly bool _flushes = !DrawProfile.NoFlush && SoftwareGl.IsSoftware(SoftwareGl.Renderer());
    private long _flushedAt;

    // The 3D view's matrices on rlgl's stacks (the projection pushed, for EndMode3D to pop), depth
    // tested, front faces culled: see the class comment.
    private static void BeginView(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        LoadView(view, proj);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
    }

    private static void LoadView(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>Hands everything drawn so far to a software GL to shade while the caller goes on.</summary>
    public void HandOver() => Flush();

    private void FlushWhenDue()
    {
        if (TrianglesDrawn - _flushedAt >= FlushTriangles) Flush();
    }

    private void Flush()
    {
        if (!_flushes) return;
        _flushedAt = TrianglesDrawn;
        SoftwareGl.Flush();
    }

    private void Mark(ScenePhase phase)
    {
        if (DrawProfile.FinishParts) { Rlgl.DrawRenderBatchActive(); SoftwareGl.Finish(); }
        long t = Stopwatch.GetTimestamp();
        PhaseSeconds[(int)phase] += (t - _phaseAt) / (double)Stopwatch.Frequency;
        _phaseAt = t;
    }

    // One block of instance data for the frame: the mesh items in draw order (a sprite's slot
    // is left unused), then the debris pieces. Returns the number of instances.
    private int FillInstances(ReadOnlySpan<DebrisPiece> debris)
    {
        int n = _itemCount + debris.Length;
        if (_instances.Length < n * LitShader.InstanceFloats) Array.Resize(ref _instances, Math.Max(n, _instances.Length / LitShader.InstanceFloats * 2) * LitShader.InstanceFloats);
        var d = _instances.AsSpan();
        _shades.NewFrame();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.IsSprite) continue;
            ref readonly var sh = ref _shades.Of(it.Material);
            var c = sh.Base;
            Write(d.Slice(i * LitShader.InstanceFloats), it.World, it.Transparent ? c : new Vector4(c.X, c.Y, c.Z, 1f), sh.Dim, sh.Emissive);
        }
        for (int k = 0; k < debris.Length; k++)
        {
            ref readonly var p = ref debris[k];
            var world = Platform.Transform.Compose(p.Position, p.Rotation, p.Size);
            var c = p.Color;
            Write(d.Slice((_itemCount + k) * LitShader.InstanceFloats), world, new Vector4(c.R, c.G, c.B, p.Alpha), Vector4.Zero, Vector4.Zero);
        }
        return n;
    }

    // The shader's rows are the columns of a row-vector matrix: its first three, the fourth
    // being (0, 0, 0, 1) for anything placed by a transform.
    private static void Write(Span<float> d, in Matrix4x4 m, Vector4 baseColor, Vector4 dim, Vector4 emissive)
    {
        d[0] = m.M11; d[1] = m.M21; d[2] = m.M31; d[3] = m.M41;
        d[4] = m.M12; d[5] = m.M22; d[6] = m.M32; d[7] = m.M42;
        d[8] = m.M13; d[9] = m.M23; d[10] = m.M33; d[11] = m.M43;
        d[12] = baseColor.X; d[13] = baseColor.Y; d[14] = baseColor.Z; d[15] = baseColor.W;
        d[16] = dim.X; d[17] = dim.Y; d[18] = dim.Z; d[19] = dim.W;
        d[20] = emissive.X; d[21] = emissive.Y; d[22] = emissive.Z; d[23] = emissive.W;
    }

    private void UploadInstances(int count)
    {
        int bytes = count * InstanceStride;
        if (bytes == 0) return;
        int k = _bufferTurn = (_bufferTurn + 1) % _instanceBuffers.Length;
        fixed (float* p = _instances)
        {
            if (bytes > _instanceBufferBytes[k])
            {
                if (_instanceBuffers[k] != 0) Rlgl.UnloadVertexBuffer(_instanceBuffers[k]);
                _instanceBufferBytes[k] = Math.Max(bytes, _instances.Length * sizeof(float));
                _instanceBuffers[k] = Rlgl.LoadVertexBuffer(p, _instanceBufferBytes[k], true);
            }
            else Rlgl.UpdateVertexBuffer(_instanceBuffers[k], p, bytes, 0);
        }
        _instanceBuffer = _instanceBuffers[k];
    }

    private static bool SameRun(in DrawItem a, in DrawItem b) => a.Mesh == b.Mesh && a.Queue == b.Queue && a.Lighting == b.Lighting;

    // A run of items, point-lit ones cut where the lights that reach them change (the order kept).
    private int DrawRun(GpuMesh mesh, int first, int count, Lighting lighting)
    {
        if (lighting == Lighting.Vertex) return DrawInstances(mesh, first, count, lighting, 0);
        int draws = 0;
        for (int k = first, end = first + count; k < end;)
        {
            int lights = _items[k].Lights, j = k + 1;
            while (j < end && _items[j].Lights == lights) j++;
            draws += DrawInstances(mesh, k, j - k, lighting, lights);
            k = j;
        }
        return draws;
    }

    // Points the mesh's vertex array at a run of the instance block and draws the run at once.
    private int DrawInstances(GpuMesh mesh, int first, int count, Lighting lighting, int lights)
    {
        if (count <= 0) return 0;
        Rlgl.EnableShader(_lit.For(lighting, lights).Id);
        int offset = first * InstanceStride;
        var parts = mesh.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            if (!Rlgl.EnableVertexArray(parts[p].VaoId)) continue;
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            for (int row = 0; row < LitShader.ModelRows; row++) Attribute(LitShader.ModelLocation + row, offset + row * 16);
            Attribute(LitShader.BaseLocation, offset + LitShader.ModelRows * 16);
            Attribute(LitShader.DimLocation, offset + LitShader.ModelRows * 16 + 16);
            Attribute(LitShader.EmissiveLocation, offset + LitShader.ModelRows * 16 + 32);
            Rlgl.DrawVertexArrayElementsInstanced(0, parts[p].TriangleCount * 3, null, count);
            TrianglesDrawn += parts[p].TriangleCount * count;
        }
        return parts.Length;
    }

    private static void Attribute(int location, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    // The camera's background is the horizon (and the fog); the zenith is a deeper blue of it.
    private void SkyFrom(PColor background)
    {
        var atm = Atmosphere;
        var h = new Vector3(background.R, background.G, background.B);
        atm.Horizon = h;
        atm.SkyTop = Vector3.Lerp(h, new Vector3(0.18f, 0.38f, 0.85f), 0.45f);
    }

    // Distances at which the painted ground's fog is sampled, far to near; nearer than the last
    // the clear colour serves.
    private static readonly float[] GroundBands = [400f, 160f, 90f, 55f, 35f, 22f];

    private void DrawSky(Vector3 camPos, Quaternion camRot, in Matrix4x4 viewProj, int width, int height, PColor ground,
        in Matrix4x4 view, in Matrix4x4 proj)
    {
        var atm = Atmosphere;
        bool land = ground.A > 0f;
        var g = new Vector3(ground.R, ground.G, ground.B);
        float camHeight = MathF.Max(camPos.Y, 0.5f);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float horizonY = height * 0.5f;
        if (Project(camPos + flat * 1000f, viewProj, width, height, out var s)) horizonY = s.Y;
        int h = (int)Math.Clamp(horizonY, 0f, height);

        // Bands in the GL's own screen cube, on its far face (depth 1, where the clear leaves it).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        if (h > 0) Band(0, h, height, atm.SkyTop, atm.Horizon);
        if (land) DrawGround(camPos, flat, viewProj, width, height, h, g, camHeight);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        LoadView(view, proj);
    }

    // One band across the screen from row y0 to row y1, shading from top to bottom.
    private static void Band(int y0, int y1, int height, Vector3 top, Vector3 bottom)
    {
        float a = 1f - 2f * y0 / height, b = 1f - 2f * y1 / height;
        var t = ToRaylib(top);
        var u = ToRaylib(bottom);
        Rlgl.Color4ub(t.R, t.G, t.B, 255);
        Rlgl.Vertex3f(-1f, a, 1f);
        Rlgl.Color4ub(u.R, u.G, u.B, 255);
        Rlgl.Vertex3f(-1f, b, 1f);
        Rlgl.Vertex3f(1f, b, 1f);
        Rlgl.Color4ub(t.R, t.G, t.B, 255);
        Rlgl.Vertex3f(1f, a, 1f);
    }

    // The ground seen at a distance along the flat, fogged as the shader fogs.
    private Vector3 Fogged(Vector3 ground, float d, float camHeight)
        => Vector3.Lerp(ground, Atmosphere.Horizon, 1f - MathF.Exp(-Atmosphere.FogDensity * MathF.Sqrt(d * d + camHeight * camHeight)));

    // PERF: the land beside the track painted in flat bands just below the horizon, fogged by
    // distance as the shader would, over a clear in its near colour: as good as a floor from this
    // camera, with no shaded pixels and little overdraw.
    private void DrawGround(Vector3 camPos, Vector3 flat, Matrix4x4 viewProj, int width, int height, int top, Vector3 ground, float camHeight)
    {
        int y0 = top;
        var c0 = Atmosphere.Horizon;
        for (int i = 0; i < GroundBands.Length && y0 < height; i++)
        {
            float d = GroundBands[i];
            var at = new Vector3(camPos.X, 0f, camPos.Z) + flat * d;
            if (!Project(at, viewProj, width, height, out var s)) continue;
            int y1 = (int)Math.Clamp(s.Y, y0, height);
            var c1 = Fogged(ground, d, camHeight);
            if (y1 > y0) Band(y0, y1, height, c0, c1);
            y0 = y1;
            c0 = c1;
        }
    }

    private void GatherLights(SceneGather scene, Vector3 camPos)
    {
        var l = _lighting;
        var atm = Atmosphere;
        l.SkyColor = atm.AmbientSky;
        l.GroundColor = atm.AmbientGround;
        l.FogColor = atm.Horizon;
        l.FogDensity = atm.FogDensity;
        l.SunColor = Vector3.Zero;
        l.SunDirection = atm.FallbackSunDirection;
        l.PointCount = 0;
        bool sun = false;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var li = lights[i];
            var col = new Vector3(li.Color.R, li.Color.G, li.Color.B) * li.Intensity;
            if (li.Kind == LightKind.Directional)
            {
                if (sun) continue;
                sun = true;
                l.SunColor = col;
                l.SunDirection = Vector3.Normalize(li.Transform.Forward);
                continue;
            }
            // Keep the point lights that matter most to the view: bright and near.
            var pos = li.Transform.Position;
            float score = li.Intensity * li.Range / (1f + Vector3.Distance(pos, camPos));
            int slot = l.PointCount;
            if (slot >= LitShader.MaxPointLights)
            {
                slot = -1;
                float worst = score;
                for (int k = 0; k < LitShader.MaxPointLights; k++)
                    if (_pointScore[k] < worst) { worst = _pointScore[k]; slot = k; }
                if (slot < 0) continue;
            }
            else l.PointCount++;
            l.PointPositions[slot] = pos;
            l.PointColors[slot] = col;
            l.PointRanges[slot] = li.Range;
            _pointScore[slot] = score;
        }
    }

    private void BuildItems(SceneGather scene, Vector3 camPos)
    {
        _itemCount = 0;
        Culled = 0;
        var meshes = scene.Meshes;
        int count = meshes.Count;
        for (int i = 0; i < count; i++)
        {
            // Each renderer, then its object, then its placement and material, fetched ahead.
            if (i + 12 < count) Prefetch.Lines(meshes[i + 12]);
            if (i + 8 < count) Prefetch.Lines(meshes[i + 8].Owner);
            if (i + 4 < count)
            {
                var ahead = meshes[i + 4];
                Prefetch.Lines(ahead.Owner.Transform);
                Prefetch.Lines(ahead.SharedMaterial);
            }
            var r = meshes[i];
            var world = r.Transform.WorldMatrix;
            // PERF: software GL pays for every vertex of every draw: what the camera cannot see is
            // skipped, and what is small on screen gets fewer triangles.
            int detail = DrawCulling.Choose(_view, r.Mesh, world, out float dist, out var centre, out float radius);
            if (detail < 0) { Culled++; continue; }
            int faces = FacingCull.Faces(r.Mesh.Kind, world, camPos, detail);
            if (r.Mesh.Kind == Platform.MeshKind.Cylinder) world = FacingCull.FromFirstSide(ref faces, world, detail);
            var gpu = _meshes.Get(r.Mesh, detail, faces);
            var lit = _lighting.LightingOf(r.Mesh, world, centre, radius, out int lights);
            Add(r, r.SharedMaterial, gpu, world, dist, false, lit, lights);
            var extra = r.ExtraMaterials;
            for (int k = 0; k < extra.Length; k++) if (extra[k] != null) Add(r, extra[k], gpu, world, dist, false, lit, lights);
        }
        var sprites = scene.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite == null) continue;
            var world = s.Transform.WorldMatrix;
            Add(s, s.SharedMaterial, null, world, Vector3.Distance(world.Translation, camPos), true, Lighting.Vertex, 0);
        }
        Mark(ScenePhase.Gather);
        SortItems();
        BuildRuns();
        Mark(ScenePhase.Sort);
    }

    // Items are made in scene order into the spare array, then copied back in draw order.
    private void SortItems()
    {
        int n = _itemCount;
        if (_keys.Length < n) _keys = new ulong[_unsorted.Length];
        for (int i = 0; i < n; i++)
        {
            ref var it = ref _unsorted[i];
            _keys[i] = DrawOrder.Key(i, it.Transparent, it.Queue, it.Mesh?.Id ?? 0, (int)it.Lighting, it.Distance);
        }
        DrawOrder.Sort(_keys.AsSpan(0, n));
        if (_items.Length < n) _items = new DrawItem[_unsorted.Length];
        for (int i = 0; i < n; i++) _items[i] = _unsorted[DrawOrder.IndexOf(_keys[i])];
    }

    // The opaque items (sorted first) cut into runs of one draw each, then put nearest first.
    private void BuildRuns()
    {
        int n = 0;
        int i = 0;
        while (i < _itemCount && !_items[i].Transparent)
        {
            int j = i + 1;
            while (j < _itemCount && !_items[j].Transparent && SameRun(_items[j], _items[i])) j++;
            if (n == _runsUnsorted.Length)
            {
                Array.Resize(ref _runsUnsorted, n * 2);
                Array.Resize(ref _runs, n * 2);
                Array.Resize(ref _runKeys, n * 2);
            }
            // Within a run the items go near to far: its first is its nearest.
            _runsUnsorted[n] = new Run { First = i, Count = j - i };
            // PERF: the runs nearest first, so the software GL's early depth test turns away the
            // pixels of what lies behind them (the ground under the things on it) before they are shaded.
            _runKeys[n] = DrawOrder.Key(n, false, _items[i].Queue, 0, 0, _items[i].Distance);
            n++;
            i = j;
        }
        _opaqueEnd = i;
        _runCount = n;
        DrawOrder.Sort(_runKeys.AsSpan(0, n));
        for (int r = 0; r < n; r++) _runs[r] = _runsUnsorted[DrawOrder.IndexOf(_runKeys[r])];
    }

    private void Add(Component r, Material m, GpuMesh? mesh, in Matrix4x4 world, float dist, bool sprite, Lighting lighting, int lights)
    {
        if (_itemCount == DrawOrder.MaxItems) return;
        if (_itemCount == _unsorted.Length) Array.Resize(ref _unsorted, _unsorted.Length * 2);
        ref var it = ref _unsorted[_itemCount++];
        it.Renderer = r;
        it.Material = m;
        it.Mesh = mesh;
        it.World = world;
        it.Distance = dist;
        it.Queue = m.RenderQueue;
        it.Transparent = m.Transparent || m.RenderQueue >= TransparentQueue || sprite;
        it.IsSprite = sprite;
        it.Lighting = lighting;
        it.Lights = lights;
    }

    private void DrawSprite(SpriteRenderer s, Material m)
    {
        var tex = _textures.Get(s.Sprite!);
        var t = s.Transform;
        float hw = s.Size.X * 0.5f, hh = s.Size.Y * 0.5f;
        var a = t.TransformPoint(new Vector3(-hw, -hh, 0));
        var b = t.TransformPoint(new Vector3(hw, -hh, 0));
        var c = t.TransformPoint(new Vector3(hw, hh, 0));
        var d = t.TransformPoint(new Vector3(-hw, hh, 0));
        var col = s.Color;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(MeshCache.ToByte(col.R), MeshCache.ToByte(col.G), MeshCache.ToByte(col.B), MeshCache.ToByte(col.A));
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Particle quads drawn in a frame at most: the budget of the blending.</summary>
    public const int MaxParticlesDrawn = 1500;
    public int ParticlesDrawn { get; private set; }

    private void DrawParticles(ParticleSimulation sim, Quaternion camRot)
    {
        ParticlesDrawn = 0;
        if (sim.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var ps = sim.Particles;
        int drawn = 0;
        for (int i = 0; i < ps.Length && drawn < MaxParticlesDrawn; i++)
        {
            ref readonly var p = ref ps[i];
            ParticleSimulation.Look(sim.EffectOf(p), p, out float size, out var col);
            if (col.A <= 0.004f || size <= 0f) continue;
            // PERF: every quad is blended over what lies behind it; what is off screen or under a pixel is skipped.
            if (!Frustum.Touches(_view.Planes, p.Position, size * 0.5f)) continue;
            float dist = Vector3.Distance(p.Position, _view.Position);
            if (dist > 1e-3f && size * 0.5f * _view.FocalPixels / dist < DrawCulling.MinPixels) continue;
            drawn++;
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            var c = p.Position;
            Rlgl.Color4ub(MeshCache.ToByte(col.R), MeshCache.ToByte(col.G), MeshCache.ToByte(col.B), MeshCache.ToByte(col.A));
            Vertex(c - r - u, 0, 1);
            Vertex(c + r - u, 1, 1);
            Vertex(c + r + u, 1, 0);
            Vertex(c - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        ParticlesDrawn = drawn;
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawRays(DebugLog log)
    {
        var rays = log.Rays;
        for (int i = 0; i < rays.Length; i++)
        {
            var r = rays[i];
            Raylib.DrawLine3D(r.Origin, r.Origin + r.Direction, ToRaylib(r.Color));
        }
    }

    internal static RColor ToRaylib(PColor c) => new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
    internal static RColor ToRaylib(Vector3 c) => new(MeshCache.ToByte(c.X), MeshCache.ToByte(c.Y), MeshCache.ToByte(c.Z), (byte)255);
    private static Vector4 ToVec4(PColor c, float a) => new(c.R, c.G, c.B, a);

    public void Dispose()
    {
        for (int k = 0; k < _instanceBuffers.Length; k++)
            if (_instanceBuffers[k] != 0) Rlgl.UnloadVertexBuffer(_instanceBuffers[k]);
        Array.Clear(_instanceBuffers);
        _instanceBuffer = 0;
        _lit.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }
}

/// <summary>The parts of the 3D drawing, in the order they run, for the profile.</summary>
public enum ScenePhase { Clear, Gather, Sort, Instances, Upload, Opaque, Sky, Blended, Particles }

/// <summary>The six planes of a view, for leaving out what lies wholly outside it.</summary>
public static class Frustum
{
    /// <summary>Planes (normal pointing inwards, w the offset) of a row-vector view-projection with GL depth.</summary>
    public static void FromViewProjection(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public static bool Touches(Vector4[] planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
