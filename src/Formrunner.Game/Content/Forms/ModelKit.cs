using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>What a pivot of a form's model does in the animations.</summary>
internal enum Limb
{
    LegL, LegR, ArmL, ArmR,
    FrontL, FrontR, BackL, BackR,
    WingL, WingR, Tail, Head, Trunk, EarL, EarR,
}

/// <summary>How a form moves when it runs.</summary>
internal enum Gait { Biped, Knuckle, Trot, Sprawl, Hop, Waddle, Bird, Crawl }

/// <summary>A jointed part of a model: its path from the form object, role and rest turn.</summary>
internal sealed record RigPivot(string Path, Limb Role, Vector3 Rest);

/// <summary>The animated skeleton of one model.</summary>
internal sealed class FormRig
{
    public const string BodyPath = "Body";
    public readonly List<RigPivot> Pivots = new();
    public Gait Gait;
    public float Height;

    public bool Has(Limb role)
    {
        foreach (var p in Pivots) if (p.Role == role) return true;
        return false;
    }
}

/// <summary>Builds a model from primitives under a form object, recording its pivots.</summary>
internal sealed class ModelKit
{
    public readonly SceneObject Form;
    public readonly SceneObject Body;
    public readonly FormRig Rig = new();
    public int Renderers { get; private set; }

    public ModelKit(SceneObject form, Gait gait, float height)
    {
        Form = form;
        Body = new SceneObject(FormRig.BodyPath, form);
        Rig.Gait = gait;
        Rig.Height = height;
    }

    /// <summary>A joint under <paramref name="parent"/> (the body when null) that the animations turn.</summary>
    public SceneObject Pivot(string name, Limb role, Vector3 position, SceneObject? parent = null, Vector3 rest = default)
    {
        parent ??= Body;
        var p = new SceneObject(name, parent);
        p.Transform.LocalPosition = position;
        p.Transform.LocalRotation = MathX.FromEuler(rest);
        Rig.Pivots.Add(new RigPivot(PathOf(p), role, rest));
        return p;
    }

    /// <summary>A visible part: <paramref name="size"/> is its full extent along its own axes.</summary>
    public MeshRenderer Part(string name, SceneObject? parent, Mesh mesh, Material material, Vector3 position, Vector3 size, Vector3 euler = default)
    {
        parent ??= Body;
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.FromEuler(euler);
        o.Transform.LocalScale = UnitScale(mesh, size);
        var r = o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        Renderers++;
        return r;
    }

    public MeshRenderer Box(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, Mesh.Box, m, pos, size, euler);

    public MeshRenderer Ball(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, Mesh.Sphere, m, pos, size, euler);

    public MeshRenderer Rod(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, Mesh.Cylinder, m, pos, size, euler);

    public MeshRenderer Capsule(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, Mesh.Capsule, m, pos, size, euler);

    /// <summary>A limb, wide end up (at the joint).</summary>
    public MeshRenderer Limb(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, ShapeMeshes.Limb, m, pos, size, euler);

    /// <summary>A tail or a trunk, thick end down along its own y (turn it to point it).</summary>
    public MeshRenderer Taper(string name, SceneObject? parent, Material m, Vector3 pos, Vector3 size, Vector3 euler = default)
        => Part(name, parent, ShapeMeshes.Taper, m, pos, size, euler);

    /// <summary>Scale that gives a unit primitive the full extent <paramref name="size"/>.</summary>
    public static Vector3 UnitScale(Mesh mesh, Vector3 size)
        => mesh.Kind is MeshKind.Cylinder or MeshKind.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;

    private string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var n = o; n != null && n != Form; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

/// <summary>Samples motion functions into clip keys.</summary>
internal sealed class ClipMaker
{
    private readonly AnimationClip _clip;
    private readonly FormRig _rig;
    private readonly HashSet<string> _rotated = new(StringComparer.Ordinal);
    private bool _bodyMoved;

    public ClipMaker(string name, float length, bool looping, FormRig rig)
    {
        _clip = new AnimationClip(name, length, looping);
        _rig = rig;
        Length = length;
    }

    public float Length { get; }
    public AnimationClip Clip => _clip;

    /// <summary>Turns every pivot of a role: rest plus <paramref name="f"/>(t in seconds).</summary>
    public ClipMaker Turn(Limb role, Func<float, Vector3> f, int samples = 17)
    {
        foreach (var p in _rig.Pivots)
            if (p.Role == role) Turn(p.Path, p.Rest, f, samples);
        return this;
    }

    public ClipMaker TurnBody(Func<float, Vector3> f, int samples = 17)
    {
        Turn(FormRig.BodyPath, Vector3.Zero, f, samples);
        return this;
    }

    public ClipMaker MoveBody(Func<float, Vector3> f, int samples = 17)
    {
        _bodyMoved = true;
        _clip.Position(FormRig.BodyPath, Sample(f, samples, Vector3.Zero));
        return this;
    }

    /// <summary>Keys at exact times (poses that hold).</summary>
    public ClipMaker TurnKeys(Limb role, params (float Time, Vector3 Value)[] keys)
    {
        foreach (var p in _rig.Pivots)
            if (p.Role == role && _rotated.Add(p.Path))
            {
                var k = new (float, Vector3)[keys.Length];
                for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].Time, p.Rest + keys[i].Value);
                _clip.EulerRotation(p.Path, k);
            }
        return this;
    }

    public ClipMaker BodyKeys((float Time, Vector3 Value)[] turn, (float Time, Vector3 Value)[] move)
    {
        if (_rotated.Add(FormRig.BodyPath)) _clip.EulerRotation(FormRig.BodyPath, turn);
        _bodyMoved = true;
        _clip.Position(FormRig.BodyPath, move);
        return this;
    }

    public ClipMaker Event(float time, string operation)
    {
        _clip.Event(time, operation);
        return this;
    }

    /// <summary>Holds everything the clip does not move at rest, so no pose leaks between states.</summary>
    public AnimationClip Finish()
    {
        if (_rotated.Add(FormRig.BodyPath)) _clip.EulerRotation(FormRig.BodyPath, (0f, Vector3.Zero));
        if (!_bodyMoved) _clip.Position(FormRig.BodyPath, (0f, Vector3.Zero));
        foreach (var p in _rig.Pivots)
            if (_rotated.Add(p.Path)) _clip.EulerRotation(p.Path, (0f, p.Rest));
        return _clip;
    }

    private void Turn(string path, Vector3 rest, Func<float, Vector3> f, int samples)
    {
        if (!_rotated.Add(path)) return;
        _clip.EulerRotation(path, Sample(f, samples, rest));
    }

    private (float, Vector3)[] Sample(Func<float, Vector3> f, int samples, Vector3 rest)
    {
        var keys = new (float, Vector3)[samples];
        for (int i = 0; i < samples; i++)
        {
            float t = Length * i / (samples - 1);
            keys[i] = (t, rest + f(t));
        }
        return keys;
    }
}
