/*
 * A scripted scene runs in a world and records what happens in a Trace, and traces of separate
 * runs are compared entry by entry. Arena lays the ground and spawns Hoppers, Zones note contacts,
 * and all of them draw random numbers through Traced, which logs each draw. Run owns one world and
 * feeds it frame times and key presses from a generator with a fixed seed, so two runs can differ
 * only through the world's seed. Adding, removing or reordering a draw changes everything recorded
 * after it.
 */
using System.Numerics;
using Formrunner.Platform;
using Xunit.Abstractions;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// A headless world is a function of its seed and its inputs: a scripted scene of movers, random
/// timed sequences, spawns, destroys and trigger contacts, run twice, gives the same trace to the
/// bit, alone or with another world interleaved frame by frame; another seed gives another trace.
/// </summary>
public class DeterminismTests(ITestOutputHelper output)
{
    /// <summary>
    /// Game time, not wall time. The last frame may end a little past it.
    /// </summary>
    private const double GameSeconds = 30;

    /// <summary>Everything the scene did, in order: positions as raw bits, random draws, contacts.</summary>
    private sealed class Trace
    {
        /// <summary>
        /// A flat list of a tag followed by its values. Tags are not unique, as hopper 10 writes
        /// its position under 20 like a contact; that does no harm, because traces are compared and
        /// never parsed.
        /// </summary>
        public readonly List<long> Entries = new();
        /// <summary>
        /// These only serve to show that the scene was busy. The comparison uses Entries alone.
        /// </summary>
        public int Draws, Spawns, Destroys, Jumps, Contacts, WindFlips;

        public void Add(long tag, long value) { Entries.Add(tag); Entries.Add(value); }
        public void Add(long tag, Vector3 v)
        {
            Entries.Add(tag);
            // Bits tell apart values that compare as equal, such as 0 and -0.
            Entries.Add(BitConverter.SingleToInt32Bits(v.X));
            Entries.Add(BitConverter.SingleToInt32Bits(v.Y));
            Entries.Add(BitConverter.SingleToInt32Bits(v.Z));
        }
    }

    private abstract class Traced : Component
    {
        /// <summary>
        /// Has to be set in the object initializer, because OnCreate may already draw.
        /// </summary>
        public Trace Trace = null!;

        /// <summary>
        /// The argument types choose the overload: Draw(0, 3) takes this one and logs tag 1,
        /// Draw(0.3f, 2f) takes the float one and logs tag 2.
        /// </summary>
        protected int Draw(int a, int b)
        {
            int v = World.Random.Range(a, b);
            Trace.Add(1, v);
            Trace.Draws++;
            return v;
        }

        protected float Draw(float a, float b)
        {
            float v = World.Random.Range(a, b);
            Trace.Add(2, BitConverter.SingleToInt32Bits(v));
            Trace.Draws++;
            return v;
        }
    }

    /// <summary>Lays random blocks and zones, then spawns hoppers at random times and retires old ones.</summary>
    private sealed class Arena : Traced
    {
        public readonly List<Hopper> Hoppers = new();
        public float Wind = 1f;
        private int _next;

        protected internal override void OnCreate()
        {
            // The floor's top lies at y 0 and the walls' inner faces at x -40 and 40, so the
            // hoppers stay between them.
            Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 12f));
            Solid("WallLeft", new Vector3(-40.5f, 3f, 0f), new Vector3(1f, 8f, 12f));
            Solid("WallRight", new Vector3(40.5f, 3f, 0f), new Vector3(1f, 8f, 12f));
            // C# evaluates arguments from left to right, so each block draws x, y and z of its
            // position and then its three sizes, in that order on every run.
            for (int i = 0; i < 12; i++)
                Solid($"Block{i}", new Vector3(Draw(-35f, 35f), Draw(0.2f, 1.5f), Draw(-4f, 4f)), new Vector3(Draw(0.5f, 3f), Draw(0.4f, 2f), Draw(0.5f, 3f)));
            for (int i = 0; i < 4; i++)
            {
                var zone = new SceneObject($"Zone{i}") { Layer = PhysicsWorld.IgnoreRaysLayer };
                zone.Transform.LocalPosition = new Vector3(Draw(-30f, 30f), 1f, 0f);
                var box = zone.Add<BoxCollider>();
                box.IsTrigger = true;
                // As deep as the floor and reaching from y 0 to 2, so a hopper running along X
                // passes through the zone or jumps over it, but not around it.
                box.Size = new Vector3(Draw(2f, 6f), 2f, 12f);
                zone.Add(new Zone { Trace = Trace, Id = i });
                Owner.AddChild(zone);
            }
        }

        protected internal override void OnStart() => StartSequence(Spawning());

        private IEnumerator<Wait> Spawning()
        {
            while (true)
            {
                yield return Wait.For(Draw(0.2f, 1.2f));
                var o = new SceneObject($"Hopper{_next}");
                o.Transform.LocalPosition = new Vector3(Draw(-30f, 30f), Draw(2f, 6f), Draw(-3f, 3f));
                o.Add<CapsuleMover>();
                // The id is taken and then raised, so it matches the number in the object's name,
                // and no id is used twice.
                var h = o.Add(new Hopper { Trace = Trace, Id = _next++, Arena = this });
                Owner.AddChild(o);
                Hoppers.Add(h);
                Trace.Spawns++;
                // The draw happens only with more than six hoppers alive, so the number of draws
                // depends on the state of the scene. Any drift between two runs thus spreads
                // quickly through the trace.
                if (Hoppers.Count > 6 && Draw(0, 3) > 0)
                {
                    // The oldest hopper is at index 0. It leaves the list in the same step, so
                    // OnFrame does not read a destroyed object.
                    World.Destroy(Hoppers[0].Owner);
                    Hoppers.RemoveAt(0);
                    Trace.Destroys++;
                }
                if (Draw(0, 4) == 0) yield return Wait.NextFrame;
            }
        }

        /// <summary>The scripted key flips the wind that every hopper runs with.</summary>
        protected internal override void OnFrame()
        {
            if (World.Input.KeyPressed(Key.Space))
            {
                Wind = -Wind;
                Trace.WindFlips++;
                Trace.Add(3, World.Time.FrameCount);
            }
            foreach (var h in Hoppers)
            {
                Trace.Add(10 + h.Id, h.Transform.Position);
                // Mover is filled in by the hopper's OnStart, which therefore has to run before
                // the arena's next OnFrame.
                Trace.Add(5, h.Mover!.IsGrounded ? 1 : 0);
            }
        }

        private void Solid(string name, Vector3 position, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = position;
            o.Add<BoxCollider>().Size = size;
            Owner.AddChild(o);
        }
    }

    private sealed class Hopper : Traced
    {
        public int Id;
        public Arena Arena = null!;
        public CapsuleMover? Mover;
        private Vector3 _velocity;
        private bool _jump;

        protected internal override void OnStart()
        {
            Mover = Get<CapsuleMover>();
            _velocity = new Vector3(Draw(-6f, 6f), 0f, Draw(-1f, 1f));
            StartSequence(Jumping());
        }

        private IEnumerator<Wait> Jumping()
        {
            while (true)
            {
                yield return Wait.For(Draw(0.3f, 2f));
                // Only a request: the physics step carries it out on the next grounded step, and
                // requests made in the air merge into one jump.
                _jump = true;
            }
        }

        protected internal override void OnPhysicsStep()
        {
            float dt = World.Time.Delta;
            _velocity.Y -= 20f * dt;
            // Wind shifts the move by 0.5 units a second and is kept out of _velocity, so it does
            // not build up from step to step.
            var move = _velocity * dt + new Vector3(Arena.Wind * 0.5f * dt, 0f, 0f);
            Mover!.Move(move);
            if (Mover.IsGrounded)
            {
                // Grounded is read after the move. Setting Y to 0 keeps gravity from piling up
                // while standing; a jump at 8 against a gravity of 20 rises about 1.6 units and
                // lasts about 0.8 s.
                _velocity.Y = _jump ? 8f : 0f;
                if (_jump) Trace.Jumps++;
                _jump = false;
            }
            // Hitting a wall or the side of a block turns the hopper round, so it keeps crossing
            // zones.
            if ((Mover.CollisionFlags & CollisionFlags.Sides) != 0) _velocity.X = -_velocity.X;
        }
    }

    private sealed class Zone : Traced
    {
        public int Id;
        protected internal override void OnTriggerBegin(Collider other) => Note(20, other);
        protected internal override void OnTriggerEnd(Collider other) => Note(21, other);

        private void Note(int tag, Collider other)
        {
            var h = other.Owner.Get<Hopper>();
            // Zone and hopper share one number: zone 2 met by hopper 7 gives 2007. A collider
            // without a hopper counts as -1.
            Trace.Add(tag, Id * 1000 + (h?.Id ?? -1));
            // The time is stored as a whole number of physics steps, which shows in which step the
            // contact fell even when a frame runs several.
            Trace.Add(4, (long)Math.Round(World.Time.PhysicsTime / World.PhysicsStep));
            Trace.Contacts++;
        }
    }

    /// <summary>One world playing the scene; the frame times and key presses are scripted, the same for every run.</summary>
    private sealed class Run
    {
        public readonly World World;
        public readonly Trace Trace = new();
        /// <summary>
        /// Seeded apart from the world, so runs with seeds 5 and 6 still get the same frame times.
        /// </summary>
        private readonly GameRandom _script = new(99);
        private int _frame;

        public Run(int seed)
        {
            World = new World(new WorldOptions { Seed = seed });
            var root = new SceneObject("Arena");
            root.Add(new Arena { Trace = Trace });
            World.Add(root);
        }

        public bool Done => World.Time.Now >= GameSeconds;

        public void Frame()
        {
            _frame++;
            // Mostly steady frames of varied length, now and then a stall past the cap.
            float dt = _frame % 97 == 0 ? 0.3f : _script.Range(1f / 200f, 1f / 15f);
            // The key goes down before every 37th frame and is released after it, so one frame
            // sees the press.
            if (_frame % 37 == 0) World.Input.PressKey(Key.Space);
            World.Frame(dt);
            World.Input.ReleaseKey(Key.Space);
        }

        public Trace Play()
        {
            while (!Done) Frame();
            return Trace;
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_trace_to_the_bit_and_another_seed_another()
    {
        var alone = new Run(5).Play();

        // Two more of the same seed, a frame of one then a frame of the other: no state is shared.
        var a = new Run(5);
        var b = new Run(5);
        // Both worlds advance in turn within one process, so a static shared between them would
        // make their traces part from that of the run alone.
        while (!a.Done || !b.Done)
        {
            if (!a.Done) a.Frame();
            if (!b.Done) b.Frame();
        }

        // Traces of an idle scene would agree without proving anything, so the scene must have
        // done a minimum of each kind of work.
        Assert.True(alone.Spawns > 20 && alone.Destroys > 5 && alone.Jumps > 20 && alone.Contacts > 10 && alone.WindFlips > 20,
            $"the scene did too little: {alone.Spawns} spawns, {alone.Destroys} destroys, {alone.Jumps} jumps, {alone.Contacts} contacts, {alone.WindFlips} wind flips");
        output.WriteLine($"{alone.Entries.Count} trace entries: {alone.Draws} draws, {alone.Spawns} spawns, {alone.Destroys} destroys, {alone.Jumps} jumps, {alone.Contacts} contacts, {alone.WindFlips} wind flips");
        Assert.True(alone.Entries.Count > 20_000, $"{alone.Entries.Count} entries");
        AssertSame(alone, a.Trace);
        AssertSame(alone, b.Trace);

        var other = new Run(6).Play();
        Assert.NotEqual(alone.Entries, other.Entries);
        // The first eight entries are four draws, each a tag and a value, all for the first block.
        // The seeds have to differ from the very start.
        Assert.NotEqual(alone.Entries.Take(8), other.Entries.Take(8));
    }

    private static void AssertSame(Trace expected, Trace actual)
    {
        // The common part is compared first, so that a failure names the first entry that differs.
        // The count afterwards catches a trace that merely stops early.
        int n = Math.Min(expected.Entries.Count, actual.Entries.Count);
        for (int i = 0; i < n; i++)
            if (expected.Entries[i] != actual.Entries[i])
                Assert.Fail($"the traces part at entry {i} of {expected.Entries.Count}: {expected.Entries[i]} and {actual.Entries[i]}");
        Assert.Equal(expected.Entries.Count, actual.Entries.Count);
    }
}
