/*
 * Builds a small two-lane world around one obstacle and steps it frame by frame, so tests can
 * watch real runners meet it. The constructor does the whole setup in order: shared race state is
 * cleared, the sound board, camera rig and runners are made and wired, one form per runner is
 * shown, both lanes are laid out, and the finished roots enter the world. Tests then advance time
 * through RunUntilPast or World and read positions and movement by lane and form index.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>
/// One obstacle on a short track, with the real runners of the roster: a sound board, the camera
/// rig with both morph components, ground before and after, and one form of each runner shown.
/// The obstacle starts at <see cref="Start"/> on each lane.
/// </summary>
internal sealed class ObstacleRun
{
    public const float Start = 2f;
    public const float RunOut = 40f;

    public readonly World World;
    public readonly SceneObject Rig;
    public readonly MetamorphManager Morph;
    public readonly EnemyMetamorph EnemyMorph;
    public readonly RunnerParts Player;
    public readonly RunnerParts Enemy;
    public readonly float Length;
    public readonly SceneObject Level;

    /// <param name="playerForm">The player's form shown, or -1 for none.</param>
    /// <param name="enemyForm">The opponent's form shown, or -1 for none.</param>
    public ObstacleRun(string kind, int playerForm, int enemyForm = -1, SegmentSpec? desc = null, Theme theme = Theme.Meadow)
    {
        RaceState.ResetForNewWorld();
        World = new World(new WorldOptions { Seed = 3 });
        World.Add(Board());

        Rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        var cameraChild = new SceneObject("CameraChild", Rig).Add(new Animator { Controller = CameraMoves.Controller });
        var progress = Rig.Add(new ProgressManager { Enabled = false });
        Rig.Add(new CameraFollow { Enabled = false });
        Morph = Rig.Add<MetamorphManager>();
        EnemyMorph = new SceneObject("EnemyMorph", Rig).Add(new EnemyMetamorph { metamorphManager = Morph, progressManager = progress });

        Player = RunnerFactory.Build(Lane.Player, Rig, cameraChild);
        Enemy = RunnerFactory.Build(Lane.Enemy, EnemyMorph.Owner, cameraChild);
        Wire(Morph.Animals, Morph.VFX, Morph.Water_VFX, Player);
        Wire(EnemyMorph.Animals, EnemyMorph.VFX, EnemyMorph.Water_VFX, Enemy);
        // The offsets and the flash material are set on Morph alone; EnemyMorph holds Morph in its
        // metamorphManager field.
        Morph.Offsets.AddRange(RunnerFactory.Offsets);
        Morph.wall_Offsets.AddRange(RunnerFactory.WallOffsets);
        Morph.Swiming_Offsets.AddRange(RunnerFactory.SwimOffsets);
        Morph.white_mat = RunnerFactory.FlashMaterial;
        Show(Player, playerForm);
        Show(Enemy, enemyForm);

        // The builder is looked up by kind, not by the spec's Kind, so a spec passed in must name
        // the same kind.
        desc ??= new SegmentSpec { Kind = kind };
        var obstacle = ObstacleLibrary.Get(kind);
        Length = obstacle.LengthOf(desc);
        Level = new SceneObject("Level");
        // The player's lane goes in first and so is child 0 of Level, the opponent's child 1;
        // tests pick lanes by these indices.
        foreach (var lane in new[] { Lane.Player, Lane.Enemy })
        {
            var laneRoot = new SceneObject(lane + "Lane", Level);
            laneRoot.Transform.LocalPosition = new Vector3(0f, 0f, Lanes.Z(lane));
            var palette = Palette.Of(theme);
            Parts.Ground(laneRoot, palette, lane, -6f, Start);
            var seg = obstacle.Build(desc, lane, new TrackContext(theme));
            // A segment is laid out from its own x 0, so local x 3 ends up at world x 5.
            seg.Transform.LocalPosition = new Vector3(Start, 0f, 0f);
            laneRoot.AddChild(seg);
            Parts.Ground(laneRoot, palette, lane, Start + Length, Start + Length + RunOut);
        }
        // The roots go in after the lists are filled and the forms chosen, so the world's first
        // frame finds the wiring complete.
        World.Add(Rig);
        World.Add(Level);
        World.Add(Player.Root);
        World.Add(Enemy.Root);
    }

    /// <summary>The x where the obstacle ends.</summary>
    public float End => Start + Length;

    public SceneObject Form(Lane lane, int index) => (lane == Lane.Player ? Player : Enemy).Forms[index];
    public MovementManager Motion(Lane lane, int index) => Form(lane, index).Get<MovementManager>()!;
    public float X(Lane lane, int index) => Form(lane, index).Transform.Position.X;

    /// <summary>Runs until the form is past <paramref name="x"/> (true) or the time is up (false).</summary>
    public bool RunUntilPast(Lane lane, int index, float x, float seconds)
    {
        // The position is checked after each step, so at least one frame runs even if the form is
        // already past, and zero seconds gives false without a step.
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            World.Frame(1f / 60f);
            if (X(lane, index) > x) return true;
        }
        return false;
    }

    private static void Wire(List<SceneObject> animals, List<ParticleEffect> vfx, List<ParticleEffect> water, RunnerParts parts)
    {
        animals.AddRange(parts.Forms);
        vfx.AddRange(parts.Vfx);
        water.AddRange(parts.WaterVfx);
    }

    /// <summary>
    /// An index of -1 matches no form, so the loop switches them all off and the method returns
    /// before the lookup.
    /// </summary>
    private static void Show(RunnerParts parts, int index)
    {
        for (int i = 0; i < parts.Forms.Count; i++) parts.Forms[i].SetActive(i == index);
        if (index < 0) return;
        // The human stands still until the go; here the race has begun.
        var mm = parts.Forms[index].Get<MovementManager>()!;
        // Only a zero speed is replaced; the other forms keep the pace they were built with.
        if (mm.speed_x == 0f) mm.speed_x = Roster.StartSpeed;
    }

    private static SceneObject Board()
    {
        var o = new SceneObject("SoundBoard");
        var b = new AudioManager();
        // Each call puts another source with its own silent clip on the same object, so the sounds
        // do not share a source.
        AudioSource S(bool loop = false)
        {
            var s = o.Add<AudioSource>();
            s.Clip = AudioClip.Silence("s", 1f);
            s.Loop = loop;
            return s;
        }
        b.SFX_Reset = S(); b.SFX_ResetEnemy = S(); b.SFX_Coins = S(); b.SFX_CoinsEnemy = S();
        b.SFX_IceSkating = S(true); b.SFX_Rocks = S(); b.SFX_RocksEnemy = S();
        b.SFX_LeverPull = S(); b.SFX_GateOpening = S(true); b.SFX_WaterSpray = S(true); b.SFX_WaterSprayEnemy = S(true);
        b.SFX_Pops = S(); b.SFX_Human = S(); b.SFX_Morph = S(); b.SFX_MorphEnemy = S(); b.SFX_Water = S();
        b.Rocks_clips.Add(AudioClip.Silence("rocks", 0.5f));
        // One source per roster entry, so a form's index has a sound to match.
        for (int i = 0; i < Roster.Count; i++) b.SFX_Animals.Add(S());
        o.Add(b);
        return o;
    }
}
