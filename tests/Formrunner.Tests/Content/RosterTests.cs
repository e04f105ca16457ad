/*
 * Checks the roster's form data against what is built from it: the runner that RunnerFactory
 * assembles for a lane, and the model and animation controller that FormModels makes for a form.
 * Some cases read Roster alone and compare its numbers with each other. The others build a fresh
 * runner through the Runner helper and walk its Forms, where a form's place in the list must match
 * its roster index. One loop often covers the whole roster, so many assertions carry the form's
 * name to tell which one failed.
 */
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;
using P = Formrunner.Game.Vocabulary.Params;

namespace Formrunner.Tests.Content;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so this class and
/// ShadowTests, which carries the same collection name, take turns.
/// </summary>
[Collection(OneAtATime.Name)]
public class RosterTests
{
    /// <summary>
    /// A new rig and animator for each call, so no case sees objects another case has changed.
    /// </summary>
    private static RunnerParts Runner(Lane lane) => RunnerFactory.Build(lane, new SceneObject("Rig"), new Animator());

    /// <summary>
    /// Read from the enum itself, so an ability added there becomes a new case without an edit
    /// here. None is left out, as no form has to carry it.
    /// </summary>
    public static IEnumerable<object[]> Abilities()
        => Enum.GetValues<Ability>().Where(a => a != Ability.None).Select(a => new object[] { a });

    [Theory]
    [MemberData(nameof(Abilities))]
    public void Every_ability_is_carried_by_some_form(Ability ability)
        => Assert.Contains(Roster.Forms, f => f.Has(ability));

    [Fact]
    public void Forms_11_and_12_are_the_two_biggest()
    {
        // Both big forms must beat each smaller one in height and in radius, and a tie fails. They
        // are not compared with each other.
        foreach (var f in Roster.Forms.Where(f => f.Index < 11))
            foreach (var big in new[] { Roster.Get(11), Roster.Get(12) })
            {
                Assert.True(big.Height > f.Height, $"{big.Name} is not taller than {f.Name}");
                Assert.True(big.Radius > f.Radius, $"{big.Name} is not wider than {f.Name}");
            }
    }

    [Theory]
    [InlineData(Lane.Player)]
    [InlineData(Lane.Enemy)]
    public void Only_the_human_opens_gates(Lane lane)
    {
        var parts = Runner(lane);
        for (int i = 0; i < Roster.Count; i++)
        {
            // The component and the flag are checked apart, so the human must have both and every
            // other form neither, in either lane.
            bool opener = parts.Forms[i].Has<OpenGateManager>();
            Assert.Equal(i == Roster.Human, opener);
            Assert.Equal(i == Roster.Human, parts.Forms[i].Get<ButtonAnimalFeatures>()!.canOpenGate);
        }
    }

    [Theory]
    [InlineData(Lane.Player)]
    [InlineData(Lane.Enemy)]
    public void Button_flags_agree_with_the_ability_components_on_every_form(Lane lane)
    {
        var parts = Runner(lane);
        foreach (var form in parts.Forms)
        {
            // Each flag is compared with the presence of its component in both directions: a flag
            // without its component fails, and so does a component without its flag. A form
            // lacking ButtonAnimalFeatures altogether fails here with a null reference.
            var f = form.Get<ButtonAnimalFeatures>()!;
            Assert.True(f.canFly == form.Has<Flying>(), form.Name + ": canFly");
            Assert.True(f.canClimb == form.Has<Climbing>(), form.Name + ": canClimb");
            Assert.True(f.canEscape == form.Has<EscapingManager>(), form.Name + ": canEscape");
            Assert.True(f.canDestroy == form.Has<DestroyingManager>(), form.Name + ": canDestroy");
            Assert.True(f.canOpenGate == form.Has<OpenGateManager>(), form.Name + ": canOpenGate");
            Assert.True(f.canStopFire == form.Has<WaterSpraying>(), form.Name + ": canStopFire");
            // A flyer that the motion does not treat as one would fall like a stone, and the reverse.
            Assert.True(form.Get<MovementManager>()!.Flying_Animal == f.canFly, form.Name + ": Flying_Animal");
        }
    }

    [Theory]
    [InlineData(Lane.Player, "Player", false)]
    [InlineData(Lane.Enemy, "Enemy", true)]
    public void Form_objects_carry_their_index_their_side_and_the_parts_of_a_form(Lane lane, string tag, bool enemy)
    {
        var parts = Runner(lane);
        Assert.Equal(Roster.Count, parts.Forms.Count);
        Assert.Same(parts.Root, parts.Forms[0].Parent);
        Assert.NotNull(parts.Root.Get<PlayerScripts>()!.MainCamera);
        for (int i = 0; i < Roster.Count; i++)
        {
            var form = parts.Forms[i];
            var mm = form.Get<MovementManager>()!;
            Assert.Equal(i, mm.Animal_Pos);
            Assert.Equal(tag, form.Tag);
            // A freshly built runner shows form 0 alone; the rest start switched off.
            Assert.Equal(i == 0, form.ActiveSelf);
            Assert.Equal(enemy, mm.Enemy);
            Assert.Equal(enemy, form.Get<SwimmingManager>()!.Enemy);
            // Forms without a spray skip this block. Where there is one, its water must hang below
            // that same form and not below another.
            if (form.Get<WaterSpraying>() is { } spray)
            {
                Assert.Equal(enemy, spray.Enemy);
                Assert.True(spray.Water.Owner.IsDescendantOf(form));
            }
            Assert.NotNull(form.Get<CapsuleMover>());
            Assert.NotNull(form.Get<WallDetection>());
            Assert.NotNull(form.Get<Sliding>());
            // The listener hears the race from the player's starting form only.
            Assert.Equal(!enemy && i == 0, form.Get<AudioListener>()!.Enabled);
            // Needed before the next check, because Assert.All passes on an empty list.
            Assert.NotEmpty(mm.Legs_Ice_Cubes);
            Assert.All(mm.Legs_Ice_Cubes, c => Assert.False(c.ActiveSelf));
            // The 3 is the number of decimals compared, not a tolerance in degrees.
            Assert.Equal(90f, form.Transform.LocalEulerAngles.Y, 3);
        }
    }

    [Fact]
    public void Per_form_lists_cover_the_roster_and_effects_survive_their_form_being_hidden()
    {
        var parts = Runner(Lane.Player);
        Assert.Equal(Roster.Count, parts.Vfx.Count);
        Assert.Equal(Roster.Count, parts.WaterVfx.Count);
        Assert.Equal(Roster.Count, RunnerFactory.Offsets.Count);
        Assert.Equal(Roster.Count, RunnerFactory.WallOffsets.Count);
        Assert.Equal(Roster.Count, RunnerFactory.SwimOffsets.Count);
        // Switching a form off also switches off everything below it, so an effect parented to a
        // form would vanish at a morph. Hence each must be under the runner's root yet under none
        // of the forms.
        foreach (var fx in parts.Vfx.Concat(parts.WaterVfx))
        {
            Assert.True(fx.Owner.IsDescendantOf(parts.Root));
            Assert.DoesNotContain(parts.Forms, f => fx.Owner.IsDescendantOf(f));
        }
        // Bright, yet the shading still shows the shape of the form that flashes.
        Assert.InRange(RunnerFactory.FlashMaterial.Emission, 0.3f, 0.7f);
        Assert.Equal(Color.White, RunnerFactory.FlashMaterial.Color);
    }

    [Fact]
    public void A_form_placed_at_a_wall_is_clear_of_it_and_halted_by_it_again()
    {
        foreach (var f in Roster.Forms)
        {
            // WallOffset is negative, so its negation is the distance kept from the wall. That gap
            // must exceed both radius and reach yet stay below the probe length: with radius 0.4,
            // reach 0.6 and probe 1.0, an offset of -0.8 passes, while -0.5 leaves the nose in the
            // wall and -1.1 puts the wall out of the probe's sight.
            float gap = -f.WallOffset;
            Assert.True(gap > f.Radius, $"{f.Name}: its capsule would stand in the wall");
            Assert.True(gap > f.Reach, $"{f.Name}: its nose would poke into the wall");
            Assert.True(gap < f.ProbeLength, $"{f.Name}: its probe would not see the wall it was placed at");
            Assert.True(f.ClimbProbeLength > f.ProbeLength, $"{f.Name}: the climbable wall must be seen first");
        }
    }

    /// <summary>
    /// SwimOffset is negative downwards and scales with the body: a form 2 units high must have an
    /// offset between -1.2 and -0.4.
    /// </summary>
    [Fact]
    public void Motion_values_follow_the_design()
    {
        Assert.Equal(0f, Roster.Get(0).SpeedX);
        foreach (var f in Roster.Forms)
        {
            Assert.True(f.Gravity == (f.Flying ? Roster.FlyerGravity : 20f), f.Name);
            // Flyers' probes leave out the walkers' barrier at a chasm; nobody sees the ignore-rays volumes.
            Assert.NotEqual(0, f.ProbeIgnoreMask & (1 << PhysicsWorld.IgnoreRaysLayer));
            // The mask holds one bit per layer, so shifting 1 by the layer number picks its bit.
            // The bit must be set for flyers and clear for walkers.
            Assert.Equal(f.Flying, (f.ProbeIgnoreMask & (1 << ObstacleLayers.FlyOver)) != 0);
            // A capsule of height twice its radius is already a sphere, the shortest shape it can
            // take.
            Assert.True(f.Height >= 2f * f.Radius, f.Name + ": capsule shorter than its width");
            // The body sits in the water, the head above it.
            Assert.InRange(-f.SwimOffset, 0.2f * f.Height, 0.6f * f.Height);
        }
        // The form itself is left out of the maximum, as it could never be greater than its own
        // value. A tie with another form fails.
        Assert.True(Roster.Get(7).WaterSpeed > Roster.Forms.Where(f => f.Index != 7).Max(f => f.WaterSpeed), "the dolphin swims fastest");
        Assert.True(Roster.Get(8).SpeedX > Roster.Forms.Where(f => f.Index != 8).Max(f => f.SpeedX), "the cheetah runs fastest");
    }

    [Fact]
    public void Models_stay_within_a_modest_number_of_renderers()
    {
        foreach (var f in Roster.Forms)
        {
            var form = new SceneObject(f.Name);
            var model = FormModels.Build(form, f);
            int renderers = form.GetAllInChildren<MeshRenderer>().Count;
            // The count the model reports is held against a real count of the tree, so the range
            // below tests what is actually built.
            Assert.Equal(model.Renderers, renderers);
            Assert.InRange(renderers, 6, 30);
        }
    }

    [Fact]
    public void State_machines_declare_every_parameter_the_obstacles_and_podium_set()
    {
        var kinds = new (string Name, AnimParamKind Kind)[]
        {
            (P.Speed, AnimParamKind.Float), (P.Sliding, AnimParamKind.Bool), (P.Swimming, AnimParamKind.Bool),
            (P.Climbing, AnimParamKind.Trigger), (P.Grab, AnimParamKind.Trigger), (P.Attack, AnimParamKind.Trigger),
            (P.unAttack, AnimParamKind.Trigger), (P.FireDown, AnimParamKind.Trigger), (P.opengate, AnimParamKind.Trigger),
            (P.Win, AnimParamKind.Trigger), (P.Defeat, AnimParamKind.Trigger), (P.RandomWinDance, AnimParamKind.Int),
        };
        for (int i = 0; i < Roster.Count; i++)
        {
            var c = FormModels.Controller(i);
            // A missing parameter yields null, which equals no kind, so absence and a wrong type
            // both fail with the form and parameter named.
            foreach (var (name, kind) in kinds)
                Assert.True(c.FindParameter(name)?.Kind == kind, $"{Roster.Get(i).Name}: {name}");
        }
    }

    [Fact]
    public void The_spray_pose_drives_the_jet_within_the_fire_walls_sequence_and_only_on_sprayers()
    {
        for (int i = 0; i < Roster.Count; i++)
        {
            // Every form's controller needs this state with a clip, even a form that cannot spray;
            // for those the clip must simply carry no events.
            var clip = FormModels.Controller(i).FindState("FireDown")!.Clip!;
            var events = clip.Events.Select(e => (e.Operation, e.Time)).ToList();
            if (!Roster.Get(i).StopsFire) { Assert.Empty(events); continue; }
            // Names and order are both compared. The events hold method names as text, and nameof
            // keeps this list in step when a method is renamed.
            Assert.Equal(new[] { nameof(WaterSpraying.Water_Spray), nameof(WaterSpraying.WaterEnd), nameof(WaterSpraying.Water_Stop) },
                events.Select(e => e.Operation));
            // The flames die 2.5 s after the contact, the wall goes at 3.5 s: the jet runs over the first.
            Assert.InRange(events[0].Time, 0f, 0.5f);
            Assert.InRange(events[1].Time, 2.5f, 3.0f);
            Assert.InRange(events[2].Time, events[1].Time, 3.5f);
        }
    }
}
