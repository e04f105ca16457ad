/*
 * Turns a parsed level into a tree of scene objects. Build works out the segment starts first,
 * because the finish camera, ground, finish lines, podiums and scenery are all placed from that
 * array. Segment objects come from the obstacle kinds in the LevelKit, looked up by name, while
 * private helpers make the ground, finish and podium under a lane root and the cues under a root
 * of their own. Positions under a lane root are local, so the same x serves both lanes and the
 * root supplies z. Materials are static and shared between levels.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Levels;

/// <summary>What the level builder needs from the rest of the content.</summary>
public sealed class LevelKit
{
    /// <summary>
    /// Keyed by the segment's Kind text. A kind without an entry throws KeyNotFoundException in
    /// SegmentStarts, before any lane is built.
    /// </summary>
    public required IReadOnlyDictionary<string, IObstacleKind> Kinds;
    /// <summary>
    /// Build reads just FireBurningClip and Holds from here; the theme comes from the level file.
    /// </summary>
    public required TrackContext Context;
    public Sprite? WinSprite;
    public Sprite? DefeatSprite;
}

/// <summary>
/// Lays a level file out as a level template: per lane the segments one after another from
/// the start, then the finish line, a run-out and the podium; the opponent's cues on its
/// lane; the level root carries <see cref="LevelManager"/>.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Ground before the first segment, so the runners start on open track.</summary>
    public const float StartPad = 6f;
    public const float RunOut = 14f;
    public const float PodiumAfterFinish = 9f;

    /// <summary>
    /// Nothing is built here: the delegate holds on to level and kit and runs Build when the
    /// template calls it. Changes made to either object before then show up in the result, and a
    /// missing kind fails at that point.
    /// </summary>
    public static Template ToTemplate(LevelFile level, LevelKit kit)
        => new(Vocabulary.Paths.LevelPrefix + level.Number, () => Build(level, kit));

    /// <summary>The x at which each segment starts (the same on both lanes), and the finish x last.</summary>
    public static float[] SegmentStarts(LevelFile level, LevelKit kit)
    {
        // One entry more than there are segments, so the finish has a place at the end. With
        // lengths 10 and 20 and StartX = s, the result is s+2, s+12, s+32. Without segments the
        // finish is at s+2.
        var xs = new float[level.Segments.Count + 1];
        float x = Lanes.StartX + 2f;
        for (int i = 0; i < level.Segments.Count; i++)
        {
            xs[i] = x;
            // LengthOf must agree with what the kind's Build really lays down, or neighbouring
            // segments overlap or leave a gap.
            x += kit.Kinds[level.Segments[i].Kind].LengthOf(level.Segments[i]);
        }
        xs[^1] = x;
        return xs;
    }

    /// <summary>The root of segment <paramref name="index"/> on a lane of a level built here, or null.</summary>
    public static SceneObject? SegmentObject(SceneObject level, Lane lane, int index)
    {
        var laneRoot = level.FindChild(LaneName(lane));
        if (laneRoot == null) return null;
        // Must match the name Build gives a segment. The underscore is part of the prefix, so
        // index 1 looks for "01_" and cannot hit "10_...", and the lane's "Ground" and
        // "FinishLine" children do not match either.
        var prefix = index.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_";
        foreach (var c in laneRoot.Children)
            if (c.Name.StartsWith(prefix, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>
    /// Used both to name the lane roots and to find them again in SegmentObject, so the two cannot
    /// drift apart.
    /// </summary>
    private static string LaneName(Lane lane) => lane == Lane.Player ? "PlayerLane" : "EnemyLane";

    public static SceneObject Build(LevelFile level, LevelKit kit)
    {
        var root = new SceneObject("Level_" + level.Number);
        var lm = root.Add<LevelManager>();
        // Needs at least three entries in Animals, or this throws; the parser lets through exactly
        // three.
        lm.Animal1 = level.Animals[0];
        lm.Animal2 = level.Animals[1];
        lm.Animal3 = level.Animals[2];

        // A new context per build, carrying this level's theme, so levels of different themes can
        // share one kit.
        var context = new TrackContext(level.Theme) { FireBurningClip = kit.Context.FireBurningClip, Holds = kit.Context.Holds };
        var starts = SegmentStarts(level, kit);
        float finishX = starts[^1];
        // Made before the lanes because both finish lines are handed this one camera object.
        var finishView = new SceneObject("FinishCamera", root);
        finishView.Transform.Position = new Vector3(finishX + PodiumAfterFinish + 9f, 4.2f, 0f);
        // Reads the position set just above, so the order matters. The direction comes out as (-9,
        // -3, 0): back along the track and down at the podium.
        finishView.Transform.Rotation = MathX.LookRotation(
            new Vector3(finishX + PodiumAfterFinish, 1.2f, 0f) - finishView.Transform.Position, Vector3.UnitY);

        foreach (var lane in new[] { Lane.Player, Lane.Enemy })
        {
            var laneRoot = new SceneObject(LaneName(lane), root);
            laneRoot.Transform.LocalPosition = new Vector3(0f, 0f, Lanes.Z(lane));
            // Open track from StartX - 6 to StartX + 2, 8 units long. No ground is laid here
            // between the first segment and the finish; that stretch is left to the segments.
            Ground(laneRoot, Lanes.StartX - StartPad, starts[0], level.Theme);
            for (int i = 0; i < level.Segments.Count; i++)
            {
                var desc = level.Segments[i];
                var seg = kit.Kinds[desc.Kind].Build(desc, lane, context);
                // Replaces whatever name the kind gave its object. SegmentObject finds segments by
                // this two-digit number, for example "03_" for the fourth one.
                seg.Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i:00}_{desc.Kind}");
                laneRoot.AddChild(seg);
                // Counted from the lane root, so a kind must build its object with x = 0 at the
                // segment's start.
                seg.Transform.LocalPosition = new Vector3(starts[i], 0f, 0f);
            }
            // 14 + 9 = 23 units past the finish, which puts the podium 14 units before the end of
            // the ground.
            Ground(laneRoot, finishX, finishX + RunOut + PodiumAfterFinish, level.Theme);
            FinishLine(laneRoot, lane, finishX, finishView, kit);
            Podium(laneRoot, lane, finishX + PodiumAfterFinish);
        }

        Scenery.Build(root, level.Theme, Lanes.StartX - StartPad, finishX + RunOut + PodiumAfterFinish, level.Number);

        var cues = new SceneObject("Cues", root);
        // The cue root sits at x = 0 on the opponent's lane, so a cue's At is an x along the level
        // and not an offset into a segment.
        cues.Transform.LocalPosition = new Vector3(0f, 0f, Lanes.EnemyZ);
        foreach (var c in level.Cues) Cue(cues, c);
        // Gets the whole root, so it has to come after the lanes have been filled.
        Parts.SpinCoins(root);
        return root;
    }

    /// <summary>
    /// One material per theme, kept for the life of the process. Read and written under its own
    /// lock.
    /// </summary>
    private static readonly Dictionary<Theme, Material> s_ground = new();

    public static Material GroundMaterial(Theme theme)
    {
        // The lock covers both the lookup and the insert, so two threads asking for a new theme
        // still end up with the same material.
        lock (s_ground)
        {
            if (s_ground.TryGetValue(theme, out var m)) return m;
            var c = theme switch
            {
                Theme.Snow => new Color(0.86f, 0.9f, 0.96f),
                Theme.Desert => new Color(0.9f, 0.76f, 0.5f),
                Theme.Volcano => new Color(0.34f, 0.27f, 0.26f),
                Theme.Night => new Color(0.22f, 0.3f, 0.42f),
                Theme.Cave => new Color(0.42f, 0.36f, 0.32f),
                _ => new Color(0.45f, 0.75f, 0.35f),
            };
            m = new Material("Ground_" + theme, c);
            s_ground[theme] = m;
            return m;
        }
    }

    private static void Ground(SceneObject laneRoot, float x0, float x1, Theme theme)
    {
        var g = new SceneObject("Ground", laneRoot);
        float len = x1 - x0;
        // The box is 1 high and centred half a unit below GroundY, which puts its upper face
        // exactly at GroundY.
        g.Transform.LocalPosition = new Vector3((x0 + x1) / 2f, Lanes.GroundY - 0.5f, 0f);
        var box = g.Add<BoxCollider>();
        box.Size = new Vector3(len, 1f, Lanes.Width);
        // The look is a scaled child, so the collider keeps its own size in plain units.
        var look = new SceneObject("Look", g);
        look.Transform.LocalScale = new Vector3(len, 1f, Lanes.Width);
        var lr = look.Add<MeshRenderer>();
        lr.Mesh = Mesh.Box;
        lr.SharedMaterial = GroundMaterial(theme);
    }

    /// <summary>
    /// The materials below are shared by the finish lines and podiums of every level built, so
    /// changing one at run time recolours them all.
    /// </summary>
    private static readonly Material s_checkerA = new("FinishWhite", Color.White);
    private static readonly Material s_checkerB = new("FinishBlack", new Color(0.1f, 0.1f, 0.12f));
    private static readonly Material s_post = new("FinishPost", new Color(0.95f, 0.3f, 0.25f));
    private static readonly Material s_beaconLamp = new("FinishBeacon", new Color(1f, 0.85f, 0.35f)) { Emission = 1f };
    private static readonly Material s_podium = new("Podium", new Color(0.95f, 0.95f, 1f));
    private static readonly Material s_podiumWin = new("PodiumWin", new Color(1f, 0.82f, 0.2f)) { Emission = 0.25f };
    private static readonly Material s_podiumDefeat = new("PodiumDefeat", new Color(0.55f, 0.58f, 0.65f));

    private static void FinishLine(SceneObject laneRoot, Lane lane, float x, SceneObject finishView, LevelKit kit)
    {
        var line = new SceneObject("FinishLine", laneRoot);
        line.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var trigger = line.Add<BoxCollider>();
        trigger.IsTrigger = true;
        // Centre 1.5 and height 3 make the trigger reach from 0 to 3 above the lane root, across
        // the full lane width.
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(0.6f, 3f, Lanes.Width);
        line.Layer = PhysicsWorld.IgnoreRaysLayer;
        var fc = line.Add<FinishCollider>();
        fc.FinishCamera = finishView;
        // The kit's sprites may be null; a null is passed on unchanged.
        fc.WinSprite = kit.WinSprite!;
        fc.DefeatSprite = kit.DefeatSprite!;

        // Checkered strip and an arch.
        for (int i = 0; i < 8; i++)
        {
            var tile = new SceneObject("Check" + i, line);
            // Eight tiles side by side fill the lane exactly. With a width of 4 each is 0.5 wide,
            // with centres from -1.75 to 1.75. The 0.01 lifts the strip's centre just above the
            // lane root's height.
            tile.Transform.LocalPosition = new Vector3(0f, 0.01f, -Lanes.Width / 2f + (i + 0.5f) * Lanes.Width / 8f);
            tile.Transform.LocalScale = new Vector3(0.8f, 0.02f, Lanes.Width / 8f);
            var r = tile.Add<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = i % 2 == 0 ? s_checkerA : s_checkerB;
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new SceneObject("Post", line);
            post.Transform.LocalPosition = new Vector3(0f, 1.6f, side * (Lanes.Width / 2f - 0.1f));
            post.Transform.LocalScale = new Vector3(0.25f, 1.6f, 0.25f);
            var r = post.Add<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.SharedMaterial = s_post;
        }
        // Lamps on the posts blink in turn.
        foreach (float side in new[] { -1f, 1f })
            Beacons.Beacon(line, side < 0 ? "BeaconLeft" : "BeaconRight", new Vector3(0f, 3.35f, side * (Lanes.Width / 2f - 0.1f)),
                s_beaconLamp, new Color(1f, 0.85f, 0.35f), startsOn: side < 0);
        var banner = new SceneObject("Banner", line);
        banner.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        banner.Transform.LocalScale = new Vector3(0.3f, 0.5f, Lanes.Width);
        var br = banner.Add<MeshRenderer>();
        br.Mesh = Mesh.Box;
        br.SharedMaterial = s_checkerA;

        fc.Confetti_Left = Confetti(line, "Confetti_Left", -1f);
        fc.Confetti_Right = Confetti(line, "Confetti_Right", 1f);

        // Has no visible part: it marks the finish point on this lane, and the tag tells the two
        // lanes apart.
        var end = new SceneObject(lane == Lane.Player ? "PlayerEnd" : "EnemyEnd", line);
        end.Tag = lane == Lane.Player ? Vocabulary.Tags.PlayerFinishTransform : Vocabulary.Tags.EnemyFinishTransform;
    }

    private static SceneObject Confetti(SceneObject parent, string name, float side)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0f, 3.2f, side * (Lanes.Width / 2f - 0.1f));
        var p = o.Add<ParticleEffect>();
        // Works together with SetActive(false) at the end: the burst waits until the object is
        // activated, then plays once, as Looping is off.
        p.PlayOnActivate = true;
        p.Looping = false;
        p.Duration = 2.5f;
        p.Burst = 60;
        p.EmissionRate = 40f;
        p.Lifetime = 2.2f;
        p.Speed = 6f;
        p.Spread = 1f;
        p.Gravity = 5f;
        p.StartSize = 0.22f;
        p.EndSize = 0.18f;
        p.StartColor = new Color(1f, 0.85f, 0.2f);
        p.EndColor = new Color(0.3f, 0.6f, 1f, 0.2f);
        o.SetActive(false);
        return o;
    }

    private static void Podium(SceneObject laneRoot, Lane lane, float x)
    {
        var stand = new SceneObject("PodiumStand", laneRoot);
        stand.Transform.LocalPosition = new Vector3(x, -0.35f, 0f);
        var body = new SceneObject("Body", stand);
        body.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        body.Transform.LocalScale = new Vector3(2.2f, 0.7f, 2.2f);
        var renderer = body.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Cylinder;
        renderer.SharedMaterial = s_podium;
        var top = new SceneObject("Top", stand);
        // The stand is at -0.35, so this 0.1 thick collider spans -0.1 to 0 and its upper face is
        // level with the lane root's origin.
        top.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var solid = top.Add<BoxCollider>();
        solid.Size = new Vector3(2.2f, 0.1f, 2.2f);

        var trigger = new SceneObject("Podium", stand);
        trigger.Layer = PhysicsWorld.IgnoreRaysLayer;
        // Ends up centred at 1.05 and 2 high, from 0.05 to 2.05, just above the solid top.
        trigger.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var box = trigger.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 2f, Lanes.Width);
        var pm = trigger.Add<PodiumManager>();
        // Uses the same lane-root x as the stand. The stand is built at height -0.35, so the win
        // height lies 0.6 above that and the defeat height 0.25 below it.
        pm.WinPos = new Vector3(x, 0.25f, 0f);
        pm.DefeatPos = new Vector3(x, -0.6f, 0f);
        pm.Podium = renderer;
        pm.WinMat = s_podiumWin;
        pm.DefeatMat = s_podiumDefeat;
    }

    private static void Cue(SceneObject parent, CueSpec c)
    {
        var o = new SceneObject($"Cue_{c.At:0.#}", parent) { Tag = Vocabulary.Tags.EnemyMorpher };
        o.Layer = PhysicsWorld.IgnoreRaysLayer;
        o.Transform.LocalPosition = new Vector3(c.At, 1f, 0f);
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.4f, 2f, Lanes.Width);
        // A single form gets the plain component. Any other count, an empty list included, goes to
        // the list version, which receives its own copy of the numbers.
        if (c.Forms.Length == 1) o.Add<EnemyMorpher>().Animal_Index = c.Forms[0];
        else o.Add<EnemyMorpherMultiple>().Animal_Index.AddRange(c.Forms);
    }
}
