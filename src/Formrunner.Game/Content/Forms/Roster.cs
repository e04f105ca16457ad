using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>One form of the roster: everything that makes it what it is, as plain data.</summary>
public sealed class FormSpec
{
    public required int Index { get; init; }
    public required string Name { get; init; }

    /// <summary>Normal running speed; the human is authored 0 and gets 4 at the go.</summary>
    public required float SpeedX { get; init; }
    public required float WaterSpeed { get; init; }
    public float Gravity { get; init; } = 20f;
    public bool Flying { get; init; }
    public bool Slider { get; init; }
    /// <summary>Upward speed on a climbable wall; 0 for a form that cannot climb.</summary>
    public float ClimbSpeed { get; init; }
    public bool Escapes { get; init; }
    public bool Destroys { get; init; }
    public bool OpensGate { get; init; }
    public bool StopsFire { get; init; }

    public required float Radius { get; init; }
    public required float Height { get; init; }
    /// <summary>How far the model reaches ahead of the capsule's axis (nose, horn, trunk).</summary>
    public required float Reach { get; init; }

    public required Color Body { get; init; }
    public required Color Accent { get; init; }
    public required Color Detail { get; init; }
    /// <summary>The rival's scheme of the same animal: told apart at a glance, still the animal.</summary>
    public required Color RivalBody { get; init; }
    public required Color RivalAccent { get; init; }
    public required Color RivalDetail { get; init; }

    /// <summary>Half the model's width with wings and ears out; never narrower than the capsule.</summary>
    public float Span { get; init; }
    /// <summary>How far the model reaches behind the capsule's axis (tail, fluke).</summary>
    public float Tail { get; init; }
    public float HalfWidth => MathF.Max(Radius, Span);
    public float Behind => MathF.Max(Radius, Tail);

    public bool Climbs => ClimbSpeed > 0f;

    public bool Has(Ability ability) => ability switch
    {
        Ability.None => true,
        Ability.Climb => Climbs,
        Ability.Fly => Flying,
        Ability.Escape => Escapes,
        Ability.Destroy => Destroys,
        Ability.OpenGate => OpensGate,
        Ability.StopFire => StopsFire,
        _ => false,
    };

    /// <summary>Speed the run cycle is timed for: the human runs at the go's 4.</summary>
    public float CycleSpeed => SpeedX > 0f ? SpeedX : Roster.StartSpeed;

    // ---- placement and probes, derived so that they stay consistent with the model ----------

    /// <summary>The form's root relative to the runner's reference point.</summary>
    public Vector3 Offset => Vector3.Zero;

    /// <summary>Wall probe: the nose stops a little short of the wall.</summary>
    public float ProbeLength => Reach + 0.35f;

    /// <summary>Longer than the wall probe, so the climbable wall is seen first.</summary>
    public float ClimbProbeLength => ProbeLength + 0.4f;

    /// <summary>x against a wall's reference: inside the probe's reach, so the new form is
    /// halted again at once, and clear of the wall.</summary>
    public float WallOffset => -(Reach + 0.2f);

    /// <summary>Height of the root under the water's surface: about half the body under.</summary>
    public float SwimOffset => -Math.Clamp(Height * 0.45f, 0.25f, 0.8f);

    /// <summary>Layers the probes ignore: volumes nobody should see, and for flyers the barriers
    /// that only keep walkers back.</summary>
    public int ProbeIgnoreMask => Flying
        ? (1 << PhysicsWorld.IgnoreRaysLayer) | (1 << ObstacleLayers.FlyOver)
        : 1 << PhysicsWorld.IgnoreRaysLayer;
}

/// <summary>Collision layers the obstacles use beside the engine's ignore-rays layer.</summary>
public static class ObstacleLayers
{
    /// <summary>Walls that halt walkers before a chasm; the flyers' probes leave them out.</summary>
    public const int FlyOver = 8;
}

/// <summary>
/// The forms of both runners, by animal index. Every ability is carried by at least one form,
/// 11 and 12 are the two biggest (the camera zooms out for them), and only the human opens gates.
/// </summary>
public static class Roster
{
    public const int Human = 0;
    public const float StartSpeed = 4f;
    /// <summary>Flyers sink at 2 u/s in the air and rise at 3 u/s in a flying zone.</summary>
    public const float FlyerGravity = 100f;

    private static Color Hex(string h) => Color.FromHex(h);

    public static readonly IReadOnlyList<FormSpec> Forms = new FormSpec[]
    {
        new() { Index = 0, Name = "Human", SpeedX = 0f, WaterSpeed = 1.5f, OpensGate = true,
            Radius = 0.3f, Height = 1.7f, Reach = 0.3f,
            Body = Hex("#3C7BE0"), Accent = Hex("#F2C29B"), Detail = Hex("#2B3350"),
            RivalBody = Hex("#DE483E"), RivalAccent = Hex("#C98E66"), RivalDetail = Hex("#3A2A22") },
        new() { Index = 1, Name = "Monkey", SpeedX = 4.5f, WaterSpeed = 1.2f, ClimbSpeed = 3.5f,
            Tail = 0.6f, Radius = 0.32f, Height = 1.2f, Reach = 0.35f,
            Body = Hex("#8B5A2B"), Accent = Hex("#E8BC86"), Detail = Hex("#4A2E14"),
            RivalBody = Hex("#C46A32"), RivalAccent = Hex("#F0C9A0"), RivalDetail = Hex("#5A2410") },
        new() { Index = 2, Name = "Gecko", SpeedX = 3.5f, WaterSpeed = 1f, ClimbSpeed = 5f,
            Span = 0.34f, Tail = 1.0f, Radius = 0.28f, Height = 0.6f, Reach = 0.5f,
            Body = Hex("#7ED957"), Accent = Hex("#E8F06A"), Detail = Hex("#2F7A25"),
            RivalBody = Hex("#F08A3C"), RivalAccent = Hex("#FFE08A"), RivalDetail = Hex("#A8431E") },
        new() { Index = 3, Name = "Eagle", SpeedX = 5f, WaterSpeed = 0.8f, Flying = true, Gravity = FlyerGravity,
            Span = 0.95f, Tail = 0.62f, Radius = 0.35f, Height = 1.0f, Reach = 0.45f,
            Body = Hex("#6B4423"), Accent = Hex("#F5F5F0"), Detail = Hex("#F2B705"),
            RivalBody = Hex("#3A2E28"), RivalAccent = Hex("#D9A54A"), RivalDetail = Hex("#F2B705") },
        new() { Index = 4, Name = "Bat", SpeedX = 4f, WaterSpeed = 0.6f, Flying = true, Gravity = FlyerGravity, Escapes = true,
            Span = 0.9f, Radius = 0.3f, Height = 0.8f, Reach = 0.3f,
            Body = Hex("#5B4B73"), Accent = Hex("#E58BB0"), Detail = Hex("#2E2440"),
            RivalBody = Hex("#7A3B2E"), RivalAccent = Hex("#F2A07A"), RivalDetail = Hex("#3B1E18") },
        new() { Index = 5, Name = "Rhino", SpeedX = 5f, WaterSpeed = 1f, Destroys = true,
            Tail = 1.05f, Radius = 0.5f, Height = 1.5f, Reach = 1.05f,
            Body = Hex("#8E959C"), Accent = Hex("#EDE4CF"), Detail = Hex("#5E656B"),
            RivalBody = Hex("#A0826C"), RivalAccent = Hex("#F0E0C0"), RivalDetail = Hex("#6B5445") },
        new() { Index = 6, Name = "Penguin", SpeedX = 2.5f, WaterSpeed = 5f, Slider = true,
            Span = 0.42f, Radius = 0.35f, Height = 1.1f, Reach = 0.4f,
            Body = Hex("#22252B"), Accent = Hex("#F4F4F4"), Detail = Hex("#F28C28"),
            RivalBody = Hex("#2A4A7A"), RivalAccent = Hex("#F4F4F4"), RivalDetail = Hex("#F2C428") },
        new() { Index = 7, Name = "Dolphin", SpeedX = 1.5f, WaterSpeed = 8f,
            Span = 0.56f, Tail = 1.3f, Radius = 0.4f, Height = 0.9f, Reach = 0.85f,
            Body = Hex("#5D8FC2"), Accent = Hex("#D5E8F5"), Detail = Hex("#35618F"),
            RivalBody = Hex("#8C92A2"), RivalAccent = Hex("#F2D8DE"), RivalDetail = Hex("#5A5F6E") },
        new() { Index = 8, Name = "Cheetah", SpeedX = 7.5f, WaterSpeed = 1f,
            Tail = 1.4f, Radius = 0.35f, Height = 1.1f, Reach = 0.8f,
            Body = Hex("#E39A32"), Accent = Hex("#F6E2B3"), Detail = Hex("#3B2A18"),
            RivalBody = Hex("#C4702A"), RivalAccent = Hex("#F2D9A8"), RivalDetail = Hex("#22160C") },
        new() { Index = 9, Name = "Mouse", SpeedX = 4f, WaterSpeed = 1f, Escapes = true,
            Tail = 0.8f, Radius = 0.22f, Height = 0.5f, Reach = 0.35f,
            Body = Hex("#B8B3AC"), Accent = Hex("#F2A7B5"), Detail = Hex("#3A3633"),
            RivalBody = Hex("#8A6446"), RivalAccent = Hex("#F2A7B5"), RivalDetail = Hex("#2A1E18") },
        new() { Index = 10, Name = "Frog", SpeedX = 3f, WaterSpeed = 4.5f, ClimbSpeed = 2f,
            Span = 0.38f, Radius = 0.3f, Height = 0.6f, Reach = 0.35f,
            Body = Hex("#3FAE4A"), Accent = Hex("#C4EB7F"), Detail = Hex("#F2D03B"),
            RivalBody = Hex("#3A7FD0"), RivalAccent = Hex("#9FD0FF"), RivalDetail = Hex("#F2D03B") },
        new() { Index = 11, Name = "Elephant", SpeedX = 3.5f, WaterSpeed = 2.5f, StopsFire = true,
            Span = 1.05f, Tail = 1.4f, Radius = 0.8f, Height = 2.6f, Reach = 1.3f,
            Body = Hex("#8D98A6"), Accent = Hex("#E0A9AE"), Detail = Hex("#F1EADB"),
            RivalBody = Hex("#A88F86"), RivalAccent = Hex("#D98A8F"), RivalDetail = Hex("#F1EADB") },
        new() { Index = 12, Name = "Gorilla", SpeedX = 3.5f, WaterSpeed = 1.5f, ClimbSpeed = 3f, Destroys = true,
            Span = 0.84f, Radius = 0.7f, Height = 2.3f, Reach = 0.75f,
            Body = Hex("#3D3936"), Accent = Hex("#A3A09C"), Detail = Hex("#7A6556"),
            RivalBody = Hex("#6A4630"), RivalAccent = Hex("#C09070"), RivalDetail = Hex("#8A6A50") },
    };

    public static int Count => Forms.Count;

    public static FormSpec Get(int index) => Forms[index];

    /// <summary>The form's index by its name (case-insensitive), or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Forms.Count; i++)
            if (string.Equals(Forms[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
