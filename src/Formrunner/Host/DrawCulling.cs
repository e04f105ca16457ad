using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>What the camera sees this frame: its planes, where it stands, how large a unit looks and how thick the fog is.</summary>
public sealed class ViewCull
{
    public readonly Vector4[] Planes = new Vector4[6];
    public Vector3 Position;
    /// <summary>Pixels on screen of one unit of size at a distance of one unit.</summary>
    public float FocalPixels = 800f;
    public float FogDensity;

    public void Set(Vector3 position, in Matrix4x4 viewProjection, float fovDegrees, int height, float fogDensity)
    {
        Frustum.FromViewProjection(viewProjection, Planes);
        Position = position;
        FocalPixels = Math.Max(1, height) * 0.5f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        FogDensity = fogDensity;
    }

    /// <summary>The view of a camera at a pose over a screen, as the renderer draws it (no shake).</summary>
    public void Set(Camera cam, int width, int height, float fogDensity)
    {
        var t = cam.Transform;
        float aspect = cam.Aspect > 0f ? cam.Aspect : (height > 0 ? (float)width / height : 1f);
        SceneRenderer.ViewProjection(t.Position, t.Rotation, cam.FieldOfView, aspect, MathF.Max(cam.Near, 0.01f), MathF.Max(cam.Far, cam.Near + 0.1f),
            out var view, out var proj);
        Set(t.Position, view * proj, cam.FieldOfView, height, fogDensity);
    }
}

/// <summary>
/// Whether a mesh is worth drawing this frame and at what detail, for every renderer alike: what
/// lies outside the view, covers less than a pixel or is lost in the fog is left out; the rest
/// gets fewer triangles the smaller it is on screen. Content needs to do nothing to get it.
/// </summary>
public static class DrawCulling
{
    public const int Outside = -1, Tiny = -2, Fogged = -3;

    /// <summary>Radius on screen, in pixels, below which a thing is left out: it would not fill a pixel.</summary>
    public const float MinPixels = 0.5f;
    /// <summary>Fog share from which a thing is left out: it differs from the horizon by at most 1.5 % (four steps of 255).</summary>
    public const float MaxFog = 0.985f;
    /// <summary>
    /// Radius on screen, in pixels, from which a mesh gets each level of detail, full first; below
    /// the last, the coarsest. The round primitives' chords miss the true curve by a pixel and a half
    /// at most over each band (two at level 4: two rings from pole to pole miss it by 0.29 of the
    /// radius), by a pixel (1.4 at level 4) as they are judged (<see cref="CurveMargin"/>).
    /// </summary>
    public static readonly float[] DetailPixels = [72f, 40f, 16f, 7f, 3f];
    /// <summary>How much larger than its curve's radius a round primitive is judged.</summary>
    public const float CurveMargin = 1.5f;
    public const int Levels = 6;

    /// <summary>The detail (0 full .. <see cref="Levels"/> - 1) for a mesh at a placement, or why it is left out (a negative code).</summary>
    public static int Choose(ViewCull view, Mesh mesh, in Matrix4x4 world, out float distance)
        => Choose(view, mesh, world, out distance, out _, out _);

    /// <summary>The same, with the sphere round the placed mesh that it was judged by.</summary>
    public static int Choose(ViewCull view, Mesh mesh, in Matrix4x4 world, out float distance, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(mesh.BoundsCenter, world);
        var half = mesh.BoundsSize * 0.5f;
        var scale = new Vector3(RowLength(world, 0), RowLength(world, 1), RowLength(world, 2));
        radius = (half * scale).Length();
        distance = Vector3.Distance(world.Translation, view.Position);
        if (!Frustum.Touches(view.Planes, centre, radius)) return Outside;
        float toCentre = Vector3.Distance(centre, view.Position);
        float near = toCentre - radius;
        if (near <= 0f) return 0; // the camera is inside it
        float pixels = radius * view.FocalPixels / toCentre;
        if (pixels < MinPixels) return Tiny;
        if (view.FogDensity > 0f && 1f - MathF.Exp(-view.FogDensity * near) >= MaxFog) return Fogged;
        // The round primitives' segments follow their curve, whose radius is half their width, well
        // inside the sphere round their bounds (by 1.7 for a ball, far more for a post): judged by
        // that sphere they get more segments than their outline needs. Judged by the curve a little
        // enlarged, the thresholds' pixel and a half of chord error becomes one; never by more than
        // the sphere (a long thin ball's tips would ask for more than it ever had).
        float curve = CurveRadius(mesh.Kind, scale);
        if (curve > 0f) pixels = MathF.Min(curve * CurveMargin, radius) * view.FocalPixels / toCentre;
        int level = 0;
        while (level < DetailPixels.Length && pixels < DetailPixels[level]) level++;
        return level;
    }

    /// <summary>
    /// Radius of the curve a round primitive's segments cut, stretched by <paramref name="scale"/> along
    /// its axes (by the largest stretch of its round axes: a chord's gap grows with it at most); 0 for other meshes.
    /// </summary>
    public static float CurveRadius(MeshKind kind, Vector3 scale) => kind switch
    {
        MeshKind.Sphere or MeshKind.Capsule => 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)),
        MeshKind.Cylinder => 0.5f * MathF.Max(scale.X, scale.Z),
        _ => 0f,
    };

    private static float RowLength(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}

/// <summary>
/// The flat faces of a box and the caps and side quads of a cylinder that an eye can see. A flat
/// face turned away from the eye is dropped by the GL's culling anyway, but a software GL first
/// pays for its vertices and its setup; a box shows three faces at most, a cylinder one cap and
/// less than half its sides.
/// </summary>
public static class FacingCull
{
    public const int All = -1;
    /// <summary>The box's faces by their outward normals; a box's face mask has bit i for face i.</summary>
    public static readonly Vector3[] BoxFaces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    public const int AllBoxFaces = (1 << 6) - 1;
    public const int TopCap = 1, BottomCap = 2;
    /// <summary>
    /// A cylinder's mask holds its caps in bits 0 and 1 and the side quads seen, a run of them
    /// round the axis: the first in bits 2 to 6, how many in bits 7 to 11 (none there: all sides).
    /// </summary>
    private const int SideShift = 2, CountShift = 7, SideBits = 31;
    /// <summary>How far past a face's plane (in the mesh's own units) the eye must be to see it: a hair less than on it.</summary>
    private const float Margin = 1e-3f;

    /// <summary>
    /// The faces of a box or the caps of a cylinder placed by <paramref name="world"/> (scale, turn,
    /// move: no shear) that face <paramref name="eye"/>; <see cref="All"/> for other meshes, and for
    /// an eye inside a box.
    /// </summary>
    public static int Faces(MeshKind kind, in Matrix4x4 world, Vector3 eye) => Faces(kind, world, eye, -1);

    /// <summary>
    /// The same, and for a cylinder drawn at <paramref name="detail"/> the run of side quads the eye
    /// is on the outer side of (the rest face away from it); a negative detail keeps all sides.
    /// </summary>
    public static int Faces(MeshKind kind, in Matrix4x4 world, Vector3 eye, int detail)
    {
        if (kind is not (MeshKind.Box or MeshKind.Cylinder)) return All;
        // The eye in the mesh's own frame: the rows are its axes, scaled, and at right angles.
        var d = eye - world.Translation;
        if (!Local(d, new Vector3(world.M21, world.M22, world.M23), out float ly)) return All;
        if (kind == MeshKind.Cylinder)
        {
            const float h = 1f;
            int caps = (ly > h - Margin ? TopCap : 0) | (ly < -h + Margin ? BottomCap : 0);
            if (detail < 0 || !Local(d, new Vector3(world.M11, world.M12, world.M13), out float cx)
                || !Local(d, new Vector3(world.M31, world.M32, world.M33), out float cz)) return caps;
            return caps | Sides(cx, cz, Primitives.Detail[Math.Min(detail, Primitives.Detail.Length - 1)].Segments);
        }
        if (!Local(d, new Vector3(world.M11, world.M12, world.M13), out float lx)
            || !Local(d, new Vector3(world.M31, world.M32, world.M33), out float lz)) return All;
        const float half = 0.5f;
        int mask = (lx > half - Margin ? 1 : 0) | (lx < -half + Margin ? 2 : 0)
            | (ly > half - Margin ? 4 : 0) | (ly < -half + Margin ? 8 : 0)
            | (lz > half - Margin ? 16 : 0) | (lz < -half + Margin ? 32 : 0);
        return mask == 0 ? All : mask;
    }

    /// <summary>Side quads in a cylinder's mask (0: all of them).</summary>
    public static int SideCount(int faces) => faces == All ? 0 : faces >> CountShift & SideBits;

    /// <summary>The first side quad in a cylinder's mask, counted round from +x towards +z.</summary>
    public static int FirstSide(int faces) => faces == All ? 0 : faces >> SideShift & SideBits;

    /// <summary>Whether side quad <paramref name="quad"/> of <paramref name="segments"/> is in a cylinder's mask.</summary>
    public static bool HasSide(int faces, int quad, int segments)
    {
        int count = SideCount(faces);
        return count == 0 || ((quad - FirstSide(faces)) % segments + segments) % segments < count;
    }

    /// <summary>
    /// A cylinder's placement turned about its own axis so that the run of side quads in
    /// <paramref name="faces"/> starts at the first: the tube is the same every quad round, so one
    /// mesh per run's length serves every eye (and is drawn as one batch). Meshes are not textured
    /// here, so only the caps' fans start at another corner.
    /// </summary>
    public static Matrix4x4 FromFirstSide(ref int faces, in Matrix4x4 world, int detail)
    {
        int first = FirstSide(faces);
        if (SideCount(faces) == 0 || first == 0) return world;
        faces &= ~(SideBits << SideShift);
        int segments = Primitives.Detail[Math.Min(detail, Primitives.Detail.Length - 1)].Segments;
        return Matrix4x4.CreateRotationY(-first * MathF.Tau / segments) * world;
    }

    // Side quad i of n lies in the plane at cos(pi / n) / 2 from the axis, facing the angle (i + 1/2) 2 pi / n.
    private static readonly float[][] SideCos = SideTable(MathF.Cos), SideSin = SideTable(MathF.Sin);

    private static float[][] SideTable(Func<float, float> f)
    {
        var table = new float[Primitives.Detail.Max(d => d.Segments) + 1][];
        for (int n = 1; n < table.Length; n++)
        {
            table[n] = new float[n];
            for (int i = 0; i < n; i++) table[n][i] = f((i + 0.5f) * MathF.Tau / n);
        }
        return table;
    }

    private static int Sides(float x, float z, int segments)
    {
        var cos = SideCos[segments];
        var sin = SideSin[segments];
        float plane = 0.5f * MathF.Cos(MathF.PI / segments) - Margin;
        // What the eye sees of a convex ring of quads is one run of them: its first is seen after one that is not.
        int first = -1, count = 0;
        for (int i = 0; i < segments; i++)
        {
            if (x * cos[i] + z * sin[i] <= plane) continue;
            count++;
            int prev = i == 0 ? segments - 1 : i - 1;
            if (x * cos[prev] + z * sin[prev] <= plane) first = i;
        }
        // Inside the tube or seeing every side (not one run): all are drawn.
        if (count == 0 || count == segments || first < 0) return 0;
        return first << SideShift | count << CountShift;
    }

    // A squashed flat axis leaves its faces' side undecided: then everything is drawn.
    private static bool Local(Vector3 d, Vector3 axis, out float local)
    {
        float len2 = axis.LengthSquared();
        local = len2 > 1e-20f ? Vector3.Dot(d, axis) / len2 : 0f;
        return len2 > 1e-20f && float.IsFinite(local);
    }
}
