using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

public enum Obstacle { ClimbableWall, Lava, Breakable, EscapeRun, LeverGate, FireWall }

/// <summary>The parts of one laid obstacle that tests look at.</summary>
internal sealed class Laid
{
    /// <summary>The near face of the wall that halts a form without the ability.</summary>
    public float Face;
    public SceneObject Wall = null!;
    public Dictionary<string, SceneObject> Parts = new();
    public SceneObject this[string name] => Parts[name];
}

/// <summary>Each kind of walled obstacle as the levels lay it, in one lane, starting at x.</summary>
internal static class Obstacles
{
    public static Laid Lay(Track t, Obstacle kind, float x, float z = 0f) => kind switch
    {
        Obstacle.ClimbableWall => ClimbableWall(t, x, z),
        Obstacle.Lava => Lava(t, x, z),
        Obstacle.Breakable => Breakable(t, x, z),
        Obstacle.EscapeRun => EscapeRun(t, x, z),
        Obstacle.LeverGate => LeverGate(t, x, z),
        _ => FireWall(t, x, z),
    };

    private static Laid Add(Laid laid, SceneObject part)
    {
        laid.Parts[part.Name] = part;
        return laid;
    }

    /// <summary>A solid climbable block 3 high and 2 deep, its face at x + 3; the climbing volume
    /// covers a form halted before it, the grab volume the last stretch over the top.</summary>
    public static Laid ClimbableWall(Track t, float x, float z)
    {
        float face = x + 3f;
        var laid = new Laid { Face = face, Wall = t.Wall(face, z, Vocabulary.Tags.Climable_Wall, height: 3f, solid: true, depth: 2f) };
        Add(laid, t.Volume(Vocabulary.Volumes.Climbing_Collider, face - 0.75f, 1.5f, z));
        Add(laid, t.Volume(Vocabulary.Volumes.Grab_Collider, face + 0.5f, 1.6f, z, y: 4.75f, height: 1.5f));
        return laid;
    }

    /// <summary>Lava from x + 1 to x + 13 with its restraint stretch inside, and two walls in it.</summary>
    public static Laid Lava(Track t, float x, float z)
    {
        var laid = new Laid { Face = x + 4f, Wall = t.Wall(x + 4f, z) };
        Add(laid, t.Volume(Vocabulary.Volumes.Lava_Collider, x + 7f, 12f, z));
        Add(laid, t.Volume(Vocabulary.Volumes.RestrainCollider, x + 7f, 8f, z));
        var second = t.Wall(x + 9f, z);
        second.Name = "SecondWall";
        Add(laid, second);
        return laid;
    }

    /// <summary>A breaking run: its start, the hit volume before a solid breakable block, its end.</summary>
    public static Laid Breakable(Track t, float x, float z)
    {
        float face = x + 5f;
        var block = t.Wall(face, z, height: 2.5f, solid: true, depth: 1f);
        block.Name = "Rocks";
        block.Add(new MeshRenderer());
        block.Add(new Destructible());
        var laid = new Laid { Face = face, Wall = block };
        Add(laid, t.Volume(Vocabulary.Volumes.Destroying_Collider, x + 1.5f, 1f, z));
        var hit = t.Volume(Vocabulary.Volumes.Destroy_Object, face - 0.4f, 0.6f, z);
        hit.Add(new DestroyCollider { Obstacle_to_Destroy = block });
        Add(laid, hit);
        Add(laid, t.Volume(Vocabulary.Volumes.unDestroying_Collider, face + 3f, 1f, z));
        return laid;
    }

    /// <summary>An escape run: its start, the camera down, a wall, the camera up, and a wall after the run.</summary>
    public static Laid EscapeRun(Track t, float x, float z)
    {
        var laid = new Laid { Face = x + 5f, Wall = t.Wall(x + 5f, z) };
        Add(laid, t.Volume(Vocabulary.Volumes.Escaping_Collider, x + 1.5f, 1f, z));
        Add(laid, t.Volume(Vocabulary.Volumes.Camera_Down, x + 3f, 1f, z));
        Add(laid, t.Volume(Vocabulary.Volumes.Camera_Up, x + 8f, 1f, z));
        var after = t.Wall(x + 11f, z);
        after.Name = "WallAfterRun";
        Add(laid, after);
        return laid;
    }

    /// <summary>A lever gate: the approach volume, the gate's wall, the lever volume behind it,
    /// the gate with its bulbs and its animation, the end of the restraint, and a wall after it.
    /// The gate's animation calls its handlers at 0.2, 0.5, 0.8, 2.5 s and Resume_Run at 3 s.</summary>
    public static Laid LeverGate(Track t, float x, float z, bool animationEndsTheHold = true)
    {
        float face = x + 4f;
        var wall = t.Wall(face, z);
        var laid = new Laid { Face = face, Wall = wall };
        var approach = t.Volume(Vocabulary.Volumes.OpenGate_Collider, x + 1.5f, 1f, z);
        Add(laid, approach);

        var opening = new AnimationClip("Opening", 3f)
            .Event(0.2f, nameof(OpenGate.Lever_SFX))
            .Event(0.5f, nameof(OpenGate.Bulbs_Change_Mats))
            .Event(0.8f, nameof(OpenGate.PlayGateOpenSFX))
            .Event(2.5f, nameof(OpenGate.StopGateOpenSFX));
        if (animationEndsTheHold) opening.Event(3f, nameof(OpenGate.Resume_Run));
        var controller = new AnimatorController("Gate").AddTrigger(Vocabulary.Params.opengate);
        var closed = controller.AddState("Closed");
        var open = controller.AddState("Opening", opening);
        closed.TransitionTo(open).When(Vocabulary.Params.opengate);

        var gate = new SceneObject("Gate");
        gate.Transform.LocalPosition = new Vector3(face + 3f, 0f, z);
        var bulbs = new MeshRenderer[4];
        string[] names = { "Red_Bulb", "Green_Bulb", "Gate_Red_Bulb", "Gate_Green_Bulb" };
        var red = new Material("Red", new Color(1f, 0f, 0f, 1f));
        for (int i = 0; i < 4; i++)
            bulbs[i] = new SceneObject(names[i], gate).Add(new MeshRenderer { Mesh = Mesh.Sphere, SharedMaterial = red });
        var gateAnimator = gate.Add(new Animator { Controller = controller });
        gate.Add(new OpenGate
        {
            Green_Light = new Material("Green_Light", new Color(0f, 1f, 0f, 1f)),
            No_Light = new Material("No_Light", new Color(0.2f, 0.2f, 0.2f, 1f)),
            Red_Bulb = bulbs[0],
            Green_Bulb = bulbs[1],
            Gate_Red_Bulb = bulbs[2],
            Gate_Green_Bulb = bulbs[3],
            Wall = wall,
            OpenGateCollider = approach,
        });
        t.Level.AddChild(gate);
        Add(laid, gate);

        var lever = t.Volume("Lever", face + 2f, 0.6f, z);
        lever.Add(new PrefabOpenGateManager { Gate = gateAnimator, openGate = gate.Get<OpenGate>()! });
        Add(laid, lever);
        Add(laid, t.Volume(Vocabulary.Volumes.RemoveGateRestrain, face + 5f, 1f, z));
        var after = t.Wall(face + 9f, z);
        after.Name = "WallAfterGate";
        Add(laid, after);
        return laid;
    }

    /// <summary>A fire wall: its volume, reached by a form halted at the wall just behind it,
    /// three burning flames and the burning sound.</summary>
    public static Laid FireWall(Track t, float x, float z, bool withBurningSound = true)
    {
        float face = x + 4f;
        var wall = t.Wall(face, z);
        var laid = new Laid { Face = face, Wall = wall };
        var fire = t.Volume("FireWall", face - 0.5f, 1f, z);
        var flames = new ParticleEffect[3];
        for (int i = 0; i < 3; i++)
        {
            flames[i] = new SceneObject("Fire" + (i + 1), fire).Add(new ParticleEffect { Looping = true, PlayOnActivate = true });
        }
        AudioSource? burning = null;
        if (withBurningSound)
        {
            burning = new SceneObject("FireBurning", fire).Add(new AudioSource { Clip = AudioClip.Silence("burning", 1f), Loop = true, PlayOnActivate = true });
        }
        fire.Add(new FireDownManager { Fire1 = flames[0], Fire2 = flames[1], Fire3 = flames[2], Wall = wall, FireBurning = burning });
        Add(laid, fire);
        return laid;
    }
}
