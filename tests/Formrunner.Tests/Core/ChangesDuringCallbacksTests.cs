/*
 * Runs callbacks that destroy, switch or add things while the world is in the middle of a pass,
 * and checks that the pass still reaches the rest. Each entry of Cases pairs a step that sets
 * hooks on a fresh Scene with a check that runs after the root was added and one frame has passed;
 * some checks then trigger the change themselves. ReloadCases does the same for a scene load, with
 * hooks that fire as the old roots are torn down. The last test covers a sequence asked for on an
 * inactive object.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// Callbacks that change the tree the engine is walking: each case builds a small scene, lets
/// one callback destroy, switch or add something, and checks the pass went on over what it had
/// and left every object consistent.
/// </summary>
public class ChangesDuringCallbacksTests
{
    public sealed class Scene
    {
        public readonly World World = new();
        public readonly List<string> Journal = new();
        public readonly SceneObject Root = new("root");
        public readonly SceneObject A, B, C;
        /// <summary>
        /// One recorder for each of the three sibling objects; cases set their hooks on these and
        /// read the result from the shared Journal.
        /// </summary>
        public readonly Recorder Ra, Rb, Rc;

        public Scene()
        {
            A = new SceneObject("a", Root);
            B = new SceneObject("b", Root);
            C = new SceneObject("c", Root);
            Ra = Rec(A, "a"); Rb = Rec(B, "b"); Rc = Rec(C, "c");
        }

        /// <summary>
        /// Also used by cases to put a second or third recorder on an object, before or after the
        /// tree has joined the world.
        /// </summary>
        public Recorder Rec(SceneObject o, string label)
        {
            var r = o.Add<Recorder>();
            r.Label = label;
            r.Journal = Journal;
            return r;
        }
    }

    public static TheoryData<string, Action<Scene>, Action<Scene>> Cases => new()
    {
        {
            "a child destroying its object in its creation leaves its siblings woken",
            s => s.Ra.OnCreateDo = r => r.World.DestroyNow(r.Owner),
            s =>
            {
                Assert.Contains("b.activate", s.Journal);
                Assert.Contains("c.activate", s.Journal);
                // Activation already happens while the root is added, but the start entries need
                // the frame that follows, so these lines show that the siblings also got through
                // their set-up.
                Assert.Contains("b.start", s.Journal);
                Assert.Contains("c.start", s.Journal);
                Assert.True(s.A.IsDestroyed);
            }
        },
        {
            "a component destroying its sibling component in its creation",
            s =>
            {
                var second = s.Rec(s.A, "a2");
                var third = s.Rec(s.A, "a3");
                // The hook captures the middle of three components, so the creation pass over A
                // loses an entry just ahead of its current place and must still reach a3.
                s.Ra.OnCreateDo = r => r.World.DestroyNow(second);
            },
            s =>
            {
                Assert.DoesNotContain("a2.create", s.Journal);
                Assert.Contains("a3.activate", s.Journal);
                Assert.Contains("b.activate", s.Journal);
            }
        },
        {
            "a destruction callback destroying a sibling component",
            s => s.Ra.OnDestroyedDo = r => r.World.DestroyNow(r.Owner.Components.OfType<Recorder>().Last(x => x != r)),
            s =>
            {
                // Added here, to a live object, so that a2 is the last recorder of A and therefore
                // the one the hook picks when A is destroyed on the next line.
                s.Rec(s.A, "a2");
                s.World.DestroyNow(s.A);
                Assert.True(s.A.IsDestroyed);
                Assert.All(s.A.Components, c => Assert.True(c.IsDestroyed));
                Assert.Contains("a2.destroyed", s.Journal);
                // The hook destroys part of an object whose own destruction is under way; that
                // must not bring the first component round a second time.
                Assert.Equal(1, s.Journal.Count(e => e == "a.destroyed"));
                Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
            }
        },
        {
            "a destruction callback destroying the next sibling object",
            s => s.Ra.OnDestroyedDo = r => r.World.DestroyNow(s.B),
            s =>
            {
                s.World.DestroyNow(s.Root);
                Assert.True(s.B.IsDestroyed && s.C.IsDestroyed);
                // B can be reached twice, by the hook on a and by the destruction of the root's
                // children, yet its callback may run only once.
                Assert.Equal(1, s.Journal.Count(e => e == "b.destroyed"));
                Assert.Contains("c.destroyed", s.Journal);
                Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
            }
        },
        {
            "switching itself on again inside its deactivation is refused",
            s => s.Ra.OnDeactivateDo = r => r.Owner.SetActive(true),
            s =>
            {
                // The collider gives a second witness beside the flags: its registration has to
                // follow the object's real state, even after the refused call.
                var box = s.A.Add<BoxCollider>();
                Assert.True(box.IsRegistered);
                s.A.SetActive(false);
                Assert.False(s.A.ActiveSelf);
                Assert.False(s.A.ActiveInHierarchy);
                Assert.False(box.IsRegistered);
                Assert.False(s.Ra.IsActiveAndEnabled);
                // The refusal is a single log entry and not an exception, so the switching off
                // that was in progress completes.
                Assert.Equal(1, s.World.Log.Count("'a' is being deactivated: cannot switch it on now"));
                s.Journal.Clear();
                s.World.Frame(0.02f);
                Assert.DoesNotContain("a.frame", s.Journal);
                // Later on it switches on as usual.
                s.Ra.OnDeactivateDo = null;
                s.A.SetActive(true);
                Assert.True(box.IsRegistered);
                Assert.Contains("a.activate", s.Journal);
            }
        },
        {
            "switching itself off inside its activation is refused",
            s => { s.A.SetActive(false); s.Ra.OnActivateDo = r => r.Owner.SetActive(false); },
            s =>
            {
                // A was switched off before it joined the world, so this call is its first
                // activation and the one in which the hook asks for the opposite.
                s.A.SetActive(true);
                Assert.True(s.A.ActiveInHierarchy);
                Assert.True(s.Ra.IsActiveAndEnabled);
                // The refused call leaves A on, and the frame below confirms that its callbacks do
                // run.
                Assert.Equal(1, s.World.Log.Count("'a' is being activated: cannot switch it off now"));
                s.Journal.Clear();
                s.World.Frame(0.02f);
                Assert.Contains("a.frame", s.Journal);
            }
        },
        {
            "a creation that switches off the next sibling",
            s => s.Ra.OnCreateDo = _ => s.B.SetActive(false),
            s =>
            {
                // B was off before the pass came to it, so it was not created at all; switching it
                // on below makes up for that.
                Assert.DoesNotContain("b.create", s.Journal);
                Assert.Contains("c.activate", s.Journal);
                s.B.SetActive(true);
                Assert.Contains("b.activate", s.Journal);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pass_goes_on_over_what_it_had(string name, Action<Scene> arrange, Action<Scene> check)
    {
        var s = new Scene();
        // Hooks must be in place before the root is added, because creation and activation run
        // inside that call.
        arrange(s);
        s.World.Add(s.Root);
        s.World.Frame(0.02f);
        // The world logs a failing callback instead of letting it out, so a list changed during
        // its own walk would show up only as this text in the log. The check has not run yet, so
        // changes it makes itself are not covered here.
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Collection was modified"));
        check(s);
        // The root is either destroyed, as one check does on purpose, or still belongs to this
        // world; the case name is the message shown on failure.
        Assert.True(s.Root.IsDestroyed || s.Root.World == s.World, name);
    }

    public static TheoryData<string, Action<World, SceneObject, SceneObject>> ReloadCases => new()
    {
        { "a destruction callback destroys another root", (w, first, second) => Hook(first, r => w.DestroyNow(second)) },
        { "a destruction callback destroys an earlier root", (w, first, second) => Hook(second, r => w.DestroyNow(first)) },
        { "a destruction callback makes a new root", (w, first, second) => Hook(first, r => w.Add(new SceneObject("late"))) },
        { "a deactivation makes a new root", (w, first, second) => first.Get<Recorder>()!.OnDeactivateDo = _ => w.Add(new SceneObject("late")) },
        { "a destruction callback adds a child", (w, first, second) => Hook(first, r => w.Add(new SceneObject("late")).SetParent(second)) },
    };

    /// <summary>
    /// Needs a Recorder on the object, which the scene builder in the reload test gives to each
    /// root it makes.
    /// </summary>
    private static void Hook(SceneObject o, Action<Recorder> onDestroyed) => o.Get<Recorder>()!.OnDestroyedDo = onDestroyed;

    [Theory]
    [MemberData(nameof(ReloadCases))]
    public void A_reload_clears_the_old_scene_whatever_its_callbacks_do(string name, Action<World, SceneObject, SceneObject> hook)
    {
        var w = new World();
        int loads = 0;
        // The builder runs once for each load, and the counter goes into the names: the first load
        // gives scene1.0 and scene1.1, the second scene2.0 and scene2.1, so leftovers are easy to
        // tell from new roots.
        w.Scenes.Register(0, (_, roots) =>
        {
            loads++;
            for (int i = 0; i < 2; i++)
            {
                var o = new SceneObject($"scene{loads}.{i}");
                o.Add<Recorder>();
                roots.Add(o);
            }
        });
        var kept = w.Add(new SceneObject("kept"));
        kept.SurvivesSceneLoad = true;
        w.LoadSceneNow(0);
        var first = w.Roots.First(r => r.Name == "scene1.0");
        var second = w.Roots.First(r => r.Name == "scene1.1");
        hook(w, first, second);
        w.Frame(0.02f);

        // This second load destroys the first scene, and that is when the hook fires.
        w.LoadSceneNow(0);
        w.Frame(0.02f);

        // Sorting by name leaves the order of roots out of the test. A root called "late" would
        // make the list longer, so objects made during the teardown must be gone as well.
        Assert.Equal(new[] { "kept", "scene2.0", "scene2.1" }, w.Roots.Select(r => r.Name).OrderBy(x => x));
        Assert.True(first.IsDestroyed && second.IsDestroyed, name);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_sequence_started_on_an_inactive_object_is_noted_in_the_log()
    {
        var (w, o, r) = Fixture.One("quiet");
        w.Add(o);
        o.SetActive(false);
        // The call still returns a sequence object, so the caller can ask IsRunning without a null
        // check.
        var s = r.StartSequence(r.Steps("s", 0));
        Assert.False(s.IsRunning);
        // Even the first step must not run; a started sequence would have written entries
        // beginning with "s.".
        Assert.DoesNotContain(r.Journal, e => e.StartsWith("s."));
        Assert.Equal(1, w.Log.Count("a sequence of Recorder on 'quiet' is not started: 'quiet' is not active"));
    }
}
