using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>What every kind shares: its length rule, the root it lays its parts in, and open ground's answers to the bots and the checker.</summary>
public abstract class ObstacleKind : IObstacleKind
{
    public abstract string Kind { get; }
    public abstract Ability Needs { get; }
    /// <summary>Length when the level gives none.</summary>
    public abstract float DefaultLength { get; }
    /// <summary>The shortest length at which the obstacle still works.</summary>
    public virtual float MinLength => DefaultLength;

    /// <summary>The shortest length for this segment's own parameters (a taller wall may need more).</summary>
    public virtual float MinLengthOf(SegmentSpec desc) => MinLength;

    public float LengthOf(SegmentSpec desc) => MathF.Max(MinLengthOf(desc), desc.Length > 0f ? desc.Length : DefaultLength);

    public SceneObject Build(SegmentSpec desc, Lane lane, TrackContext context)
    {
        var root = Parts.Root(Kind, lane);
        Lay(root, desc, lane, context, Palette.Of(context.Theme), LengthOf(desc));
        return root;
    }

    public (float From, float To)? FormZone(float length) => Zone(length) is var (from, to) && to > from ? (from, to) : null;

    /// <summary>Where a fitting form is needed, from the segment's start; an empty span asks for none.</summary>
    protected virtual (float From, float To)? Zone(float length) => null;

    public virtual float ReadyBy => 0f;

    /// <summary>How far before the first halting place a fitting form is due.</summary>
    protected const float ReadyGap = 2f;

    /// <summary>On open ground a form goes at its running speed.</summary>
    public virtual float Pace(FormSpec form) => form.CycleSpeed;

    public virtual float LowestY => Lanes.GroundY;

    public virtual float? DealsAt => null;

    internal abstract void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length);
}

/// <summary>Every obstacle kind by its name in the level files.</summary>
public static class ObstacleLibrary
{
    private static readonly ObstacleKind[] s_all =
    {
        new RunKind(), new ClimbKind(), new FlyKind(), new LavaKind(), new WaterKind(), new IceKind(),
        new BreakKind(), new EscapeKind(), new GateKind(), new FireKind(), new ResetKind(),
    };

    private static readonly Dictionary<string, ObstacleKind> s_byName = MakeIndex();

    private static Dictionary<string, ObstacleKind> MakeIndex()
    {
        var d = new Dictionary<string, ObstacleKind>(StringComparer.Ordinal);
        foreach (var k in s_all) d.Add(k.Kind, k);
        return d;
    }

    /// <summary>Every kind by its name, for the level builder.</summary>
    public static IReadOnlyDictionary<string, IObstacleKind> All { get; } = MakeAll();

    private static Dictionary<string, IObstacleKind> MakeAll()
    {
        var d = new Dictionary<string, IObstacleKind>(StringComparer.Ordinal);
        foreach (var k in s_all) d.Add(k.Kind, k);
        return d;
    }

    /// <summary>The kinds' names, in a fixed order.</summary>
    public static IReadOnlyList<string> Kinds { get; } = Array.ConvertAll(s_all, k => k.Kind);

    public static bool TryGet(string kind, out IObstacleKind obstacle)
    {
        bool found = s_byName.TryGetValue(kind, out var k);
        obstacle = k!;
        return found;
    }

    public static IObstacleKind Get(string kind)
        => s_byName.TryGetValue(kind, out var k)
            ? k
            : throw new KeyNotFoundException($"no obstacle kind '{kind}' (known: {string.Join(", ", Kinds)})");
}
