using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>The two lanes: the track runs along +x, the lanes lie side by side across z.</summary>
public enum Lane { Player, Enemy }

public static class Lanes
{
    /// <summary>Lane centres across the track. The player's lane is on the left as the camera looks down +x.</summary>
    public const float PlayerZ = 2f;
    public const float EnemyZ = -2f;
    public const float Width = 3.4f;
    /// <summary>Height of the ground's top face.</summary>
    public const float GroundY = 0f;
    /// <summary>Where the runners stand at the start.</summary>
    public const float StartX = 0f;

    public static float Z(Lane lane) => lane == Lane.Player ? PlayerZ : EnemyZ;
    public static string RunnerTag(Lane lane) => lane == Lane.Player ? Vocabulary.Tags.Player : Vocabulary.Tags.Enemy;
}

/// <summary>What a runner needs to get past an obstacle (the checker and the bots use it).</summary>
public enum Ability { None, Climb, Fly, Escape, Destroy, OpenGate, StopFire }

/// <summary>One segment of a level's track, as the level file gives it.</summary>
public sealed class SegmentSpec
{
    public string Kind = "run";
    /// <summary>Length along x in world units; 0 means the kind's own length.</summary>
    public float Length;
    /// <summary>Coin pickups laid along the segment.</summary>
    public int Coins;
    /// <summary>Height of a wall (climb, fly), where the kind uses one.</summary>
    public float Height;
    /// <summary>The three animals a reset marker deals.</summary>
    public int[] Animals = Array.Empty<int>();
    /// <summary>Climbing holds written by the hold tool, per lane.</summary>
    public List<HoldSpec> Holds = new();
}

/// <summary>One climbing hold as the hold tool wrote it: placed in the obstacle's own space.</summary>
public sealed class HoldSpec
{
    /// <summary>The lane whose wall it dresses; null for both.</summary>
    public Lane? Lane;
    /// <summary>The slot it hangs on (index among the wall's slots), or -1.</summary>
    public int Slot = -1;
    public string Template = "";
    public Vector3 Position;
    /// <summary>Euler degrees (z, x, y order).</summary>
    public Vector3 Rotation;
    /// <summary>Colour variant, or -1 for the template's own material.</summary>
    public int Variant = -1;
}

/// <summary>Shared things an obstacle needs while it is built.</summary>
public sealed class TrackContext
{
    public TrackContext(Theme theme) => Theme = theme;
    public Theme Theme { get; }
    /// <summary>The templates and colours climbing walls dress themselves with.</summary>
    public HoldLibrary Holds = HoldLibrary.Shared;
    /// <summary>Clip of a fire wall's own burning sound, if the sound library is loaded.</summary>
    public AudioClip? FireBurningClip;
}

/// <summary>
/// An obstacle kind: builds one lane's copy of a segment. The root it returns is placed by the
/// level builder at the segment's start (x) on the lane's centre (z); the obstacle extends from
/// local x = 0 to x = <see cref="LengthOf"/>.
/// </summary>
public interface IObstacleKind
{
    string Kind { get; }
    /// <summary>The ability a form needs to pass; None for open run, water, ice, reset.</summary>
    Ability Needs { get; }
    float LengthOf(SegmentSpec desc);
    SceneObject Build(SegmentSpec desc, Lane lane, TrackContext context);

    /// <summary>
    /// The part of a segment, from its start, where a fitting form is needed: from the volume that
    /// hands a form its ability (the climb's foot, the charge's run-up, the water's edge) to where
    /// the form may be left again. Null where no form of its own is asked for (open run, markers).
    /// </summary>
    (float From, float To)? FormZone(float length);
    /// <summary>How far into the segment a fitting form must already be worn: a little before the first place that halts a form without the ability.</summary>
    float ReadyBy { get; }
    /// <summary>How fast a form passes the segment, roughly; the bots pick their forms by it.</summary>
    float Pace(FormSpec form);
    /// <summary>The lowest a runner may stand in the segment: the ground, a pit's floor, or minus infinity where runners go under.</summary>
    float LowestY { get; }
    /// <summary>Where, from the segment's start, it deals the buttons its animals; null when it deals none.</summary>
    float? DealsAt { get; }
}

/// <summary>Level looks. A theme colours the ground, sky, fog and decor.</summary>
public enum Theme { Meadow, Snow, Desert, Volcano, Night, Cave }
