/*
 * Draws one frame of the gathered scene. Draw takes the camera, shifts and rolls its pose by the
 * shake, and paints the sky; then it refills the lighting and a sorted list of items. Opaque items
 * go first, debris next, then transparent items, particles and debug rays. The item array, the
 * lighting and the light scores are fields rewritten by each Draw, so one call must end before
 * another starts. Depth writes, culling and matrices are changed along the way and put back at the
 * end, and batched geometry has to be flushed before each such change.
 */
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
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const string DimColorProperty = Material.DimColorProperty;
    public const string EmissionColorProperty = "_EmissionColor";
    public const int TransparentQueue = Material.TransparentQueue;

    /// <summary>
    /// One mesh or sprite paired with one material, so a mesh with two extra materials fills three
    /// entries.
    /// </summary>
    private struct DrawItem
    {
        public Component Renderer;
        public Material Material;
        public Matrix4x4 World;
        /// <summary>
        /// Measured from the eye to the object's origin, not to its nearest surface, so a large
        /// mesh sorts by its pivot.
        /// </summary>
        public float Distance;
        public int Queue;
        public bool Transparent;
        public bool IsSprite;
    }

    // PERF: a cached Comparison over a span; Array.Sort with an IComparer makes a delegate per call.
    private static readonly Comparison<DrawItem> Order = (a, b) =>
        {
            // Transparency outranks the queue: an opaque item at queue 2400 still precedes a
            // transparent one at 2000. Draw relies on this to turn depth writes off just once. The
            // span sort is not stable, so full ties may come out in either order.
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            // Opaque near to far (less overdraw), transparent far to near (blending).
            return a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        };

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// The caches belong to the caller; Dispose here releases just the shader and the particle
    /// texture.
    /// </summary>
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly LitShader _lit;
    private readonly SceneLighting _lighting = new();
    private readonly Texture2D _particleTexture;
    /// <summary>
    /// Grows by doubling and keeps its size between frames. Entries from _itemCount on are
    /// leftovers of earlier frames and must not be read.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    /// <summary>
    /// Runs parallel to the point light arrays in _lighting: slot k holds the score of the light in
    /// slot k, valid below PointCount.
    /// </summary>
    private readonly float[] _pointScore = new float[LitShader.MaxPointLights];

    public SceneRenderer(MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        // The shader and the texture below live on the GPU, so the window must be open before a
        // renderer is made.
        _lit = new LitShader();
        // White at the centre, fading to clear white at the rim, so the vertex colour alone tints
        // a particle. The CPU image is freed once uploaded.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.05f, RColor.White, new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Horizon and SkyTop are overwritten from the camera's background in each Draw that has a
    /// camera; values set there by hand last just until then.
    /// </summary>
    public Atmosphere Atmosphere { get; set; } = new();
    public bool ShaderCompiled => _lit.IsOwnProgram;
    /// <summary>
    /// Counts mesh parts, sprites and debris parts; the sky, particles and rays are left out.
    /// </summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The view (with the z mirror) and projection of a camera at a pose, System.Numerics style (row vectors).</summary>
    public static void ViewProjection(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far,
        out Matrix4x4 view, out Matrix4x4 projection)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Mirror the world into GL's right-handed frame, then an ordinary right-handed look-at.
        var m = new Vector3(1, 1, -1);
        // Row vectors apply the mirror first. A camera at (0, 0, -5) facing +z becomes an eye at
        // (0, 0, 5) facing -z, and the world origin lands at view z -5, in front of it.
        view = MirrorZ * Matrix4x4.CreateLookAt(position * m, (position + fwd) * m, up * m);
        projection = Perspective(fovDegrees * MathX.Deg2Rad, aspect, near, far);
    }

    /// <summary>GL perspective (depth -1..1), row-vector layout.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        // Clip w is the distance ahead of the eye. A point at view z = -near gets depth -near /
        // near = -1, and one at -far gets +1. Near and far must differ, or the divisions fail.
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
        // At or behind the eye plane the division by w would blow up or mirror the point, so
        // screen stays zero.
        if (c.W <= 1e-5f) return false;
        // Y flips from up to down: in 800 x 600, normalized (0.5, 0.5) gives (600, 150). Points
        // outside the window still return true.
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
        return true;
    }

    public void Draw(SceneGather scene, ParticleSimulation particles, ReadOnlySpan<DebrisPiece> debris, DebugLog? rays,
        int width, int height, Vector3 shakeOffset, float shakeRoll)
    {
        var cam = scene.Camera;
        var atm = Atmosphere;
        if (cam == null)
        {
            // Without a camera the call ends here, before any matrix or depth state is touched.
            Raylib.ClearBackground(ToRaylib(atm.Horizon));
            LastDrawCount = 0;
            return;
        }
        SkyFrom(cam.Background);
        var ct = cam.Transform;
        var camPos = ct.Position + shakeOffset;
        var camRot = ct.Rotation;
        // The roll is the right-hand factor, so it turns about the camera's own forward axis. The
        // camera's transform is not written, so shake does not build up.
        if (shakeRoll != 0f) camRot = Quaternion.Normalize(camRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shakeRoll));
        // A positive aspect on the camera wins over the window's shape; a window of zero height
        // falls back to 1.
        float aspect = cam.Aspect > 0f ? cam.Aspect : (height > 0 ? (float)width / height : 1f);
        // Keeps the planes apart: near 0.3 with far 0.2 gives far 0.4.
        ViewProjection(camPos, camRot, cam.FieldOfView, aspect, MathF.Max(cam.Near, 0.01f), MathF.Max(cam.Far, cam.Near + 0.1f),
            out var view, out var proj);

        DrawSky(camPos, camRot, view * proj, width, height);
        GatherLights(scene, camPos);
        BuildItems(scene, camPos);

        // Flushes the sky under the 2D matrices; batched vertices take the matrices in force when
        // they are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this saved projection at the end of Draw.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Raylib multiplies column vectors while System.Numerics uses row vectors, hence the
        // transpose here, for the view and for each model matrix.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // front: see the class comment

        _lit.SetScene(_lighting, camPos);
        var lit = _lit.Material;
        bool depthWrites = true;
        int draws = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            // Runs at most once, at the first transparent item. Debris goes in while depth is
            // still written; the flush keeps anything batched earlier on the old depth state.
            if (it.Transparent && depthWrites)
            {
                draws += DrawDebris(debris);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthWrites = false;
            }
            if (it.IsSprite)
            {
                DrawSprite((SpriteRenderer)it.Renderer, it.Material);
                draws++;
                continue;
            }
            var mr = (MeshRenderer)it.Renderer;
            var mat = it.Material;
            var c = mat.Color;
            // An opaque item ignores its material's alpha.
            var baseColor = new Vector4(c.R, c.G, c.B, it.Transparent ? c.A : 1f);
            // W is 1 when the material has a dim colour and 0 when it has none, so a black dim
            // colour still differs from a missing one.
            var dim = mat.HasColor(DimColorProperty) ? ToVec4(mat.GetColor(DimColorProperty), 1f) : Vector4.Zero;
            // Without an emission colour the base colour glows instead; an Emission of 0 turns
            // either into black.
            var emissionColor = mat.HasColor(EmissionColorProperty) ? mat.GetColor(EmissionColorProperty) : c;
            var emissive = new Vector3(emissionColor.R, emissionColor.G, emissionColor.B) * mat.Emission;
            _lit.SetSurface(baseColor, dim, emissive);
            var parts = _meshes.Get(mr.Mesh);
            var model = Matrix4x4.Transpose(it.World);
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p], lit, model);
                draws++;
            }
        }

        // With no transparent item the switch in the loop never ran, so the debris is still to be
        // drawn.
        if (depthWrites) draws += DrawDebris(debris);

        // Particles: camera-facing quads, blended, no depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawParticles(particles, camRot);
        if (rays != null) DrawRays(rays);
        // Particles and rays may still be waiting in the batch, and must be drawn before depth
        // writes and culling come back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        LastDrawCount = draws;
    }

    // The camera's background is the horizon (and the fog); the zenith is a deeper blue of it.
    private void SkyFrom(PColor background)
    {
        var atm = Atmosphere;
        var h = new Vector3(background.R, background.G, background.B);
        atm.Horizon = h;
        // A white background, for example, gives a zenith of about (0.63, 0.72, 0.93).
        atm.SkyTop = Vector3.Lerp(h, new Vector3(0.18f, 0.38f, 0.85f), 0.45f);
    }

    // Debris pieces: lit boxes, fading out at the end of their life (drawn before the
    // transparent things, writing depth so they sort among themselves).
    private int DrawDebris(ReadOnlySpan<DebrisPiece> debris)
    {
        if (debris.Length == 0) return 0;
        var box = _meshes.Get(Platform.Mesh.Box);
        var lit = _lit.Material;
        int n = 0;
        for (int i = 0; i < debris.Length; i++)
        {
            ref readonly var p = ref debris[i];
            float a = p.Alpha;
            // Pieces this faint are skipped whole, so they leave no depth behind either.
            if (a <= 0.01f) continue;
            var c = p.Color;
            _lit.SetSurface(new Vector4(c.R, c.G, c.B, a), Vector4.Zero, Vector3.Zero);
            // Scale, then rotation, then translation in row-vector order; translating first would
            // scale and turn the position too.
            var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            var model = Matrix4x4.Transpose(world);
            for (int k = 0; k < box.Length; k++) { Raylib.DrawMesh(box[k], lit, model); n++; }
        }
        return n;
    }

    private void DrawSky(Vector3 camPos, Quaternion camRot, Matrix4x4 viewProj, int width, int height)
    {
        var atm = Atmosphere;
        Raylib.ClearBackground(ToRaylib(atm.Horizon));
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        // Looking straight up or down leaves no horizontal heading to normalize, so any fixed one
        // serves.
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float horizonY = height * 0.5f;
        // The horizon is where a point 1000 units ahead at eye height lands; if it cannot be
        // projected, half the height stays.
        if (Project(camPos + flat * 1000f, viewProj, width, height, out var s)) horizonY = s.Y;
        // Looking far up puts the horizon below the window and the gradient fills it; looking far
        // down gives 0 and leaves the plain horizon colour.
        int h = (int)Math.Clamp(horizonY, 0f, height);
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, ToRaylib(atm.SkyTop), ToRaylib(atm.Horizon));
    }

    private void GatherLights(SceneGather scene, Vector3 camPos)
    {
        var l = _lighting;
        var atm = Atmosphere;
        l.SkyColor = atm.AmbientSky;
        l.GroundColor = atm.AmbientGround;
        l.FogColor = atm.Horizon;
        l.FogDensity = atm.FogDensity;
        // _lighting is reused, so everything is reset first. With no directional light the sun
        // stays black but keeps a direction.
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
                // The first directional light in the list becomes the sun; later ones are dropped.
                if (sun) continue;
                sun = true;
                l.SunColor = col;
                l.SunDirection = Vector3.Normalize(li.Transform.Forward);
                continue;
            }
            // Keep the point lights that matter most to the view: bright and near.
            var pos = li.Transform.Position;
            // Intensity 2 and range 10 at distance 4 score 20 / 5 = 4. The added 1 avoids dividing
            // by zero at the camera.
            float score = li.Intensity * li.Range / (1f + Vector3.Distance(pos, camPos));
            int slot = l.PointCount;
            if (slot >= LitShader.MaxPointLights)
            {
                // All slots taken: look for the lowest score below the new one. Against 4, 1 and
                // 3, a score of 2 replaces the 1; a tie leaves the earlier light in place.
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
        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var world = r.Transform.WorldMatrix;
            float dist = Vector3.Distance(world.Translation, camPos);
            // Add reads the material at once, so the shared material must not be null; null extras
            // are skipped.
            Add(r, r.SharedMaterial, world, dist, false);
            var extra = r.ExtraMaterials;
            for (int k = 0; k < extra.Length; k++) if (extra[k] != null) Add(r, extra[k], world, dist, false);
        }
        var sprites = scene.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // DrawSprite counts on this check when it uses Sprite without testing it.
            if (s.Sprite == null) continue;
            var world = s.Transform.WorldMatrix;
            Add(s, s.SharedMaterial, world, Vector3.Distance(world.Translation, camPos), true);
        }
        _items.AsSpan(0, _itemCount).Sort(Order);
    }

    private void Add(Component r, Material m, in Matrix4x4 world, float dist, bool sprite)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // The slot may hold an old frame's item, so each field has to be assigned; a new field
        // needs its line here.
        ref var it = ref _items[_itemCount++];
        it.Renderer = r;
        it.Material = m;
        it.World = world;
        it.Distance = dist;
        it.Queue = m.RenderQueue;
        // Sprites count as transparent whatever their material says, so they are drawn after the
        // debris without writing depth.
        it.Transparent = m.Transparent || m.RenderQueue >= TransparentQueue || sprite;
        it.IsSprite = sprite;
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
        // Lets a sprite be seen from both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(MeshCache.ToByte(col.R), MeshCache.ToByte(col.G), MeshCache.ToByte(col.B), MeshCache.ToByte(col.A));
        // V is 1 at the bottom corners because the first pixel row is the top of the picture.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad must be drawn while culling is off, and before the next mesh, which does not go
        // through the batch, to keep the sorted order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(ParticleSimulation sim, Quaternion camRot)
    {
        if (sim.Count == 0) return;
        // Taken from the shaken rotation, so the quads face the view and roll with it.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var ps = sim.Particles;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            ParticleSimulation.Look(sim.EffectOf(p), p, out float size, out var col);
            if (col.A <= 0.004f || size <= 0f) continue;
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
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        // The coordinate comes first because a vertex takes the one last set.
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawRays(DebugLog log)
    {
        var rays = log.Rays;
        for (int i = 0; i < rays.Length; i++)
        {
            var r = rays[i];
            // Direction is used unnormalized: its length is the length of the line.
            Raylib.DrawLine3D(r.Origin, r.Origin + r.Direction, ToRaylib(r.Color));
        }
    }

    internal static RColor ToRaylib(PColor c) => new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
    internal static RColor ToRaylib(Vector3 c) => new(MeshCache.ToByte(c.X), MeshCache.ToByte(c.Y), MeshCache.ToByte(c.Z), (byte)255);
    private static Vector4 ToVec4(PColor c, float a) => new(c.R, c.G, c.B, a);

    public void Dispose()
    {
        _lit.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }
}
