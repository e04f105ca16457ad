/*
 * Checks the order in which frame callbacks run after the tree has been edited, by comparing
 * strings of recorder labels. Scene builds a fixed tree, runs one frame so the world is already
 * live, and then takes edits as short text commands through Do. Frame empties the shared journal,
 * runs one more frame and turns the entries into a string such as "a b1 b2 c d". A test chains
 * commands with '|', and they all land between two frames unless the test runs a frame itself.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// The frame list after objects and components leave it (switched off, destroyed) and come
/// back: always the live components in tree order, as a fresh walk of the tree gives.
/// </summary>
public class CallbackListTests
{
    private sealed class Scene
    {
        public readonly World W = new();
        public readonly List<string> Journal = new();
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly Dictionary<string, Recorder> Recorders = new();

        public Scene()
        {
            // A { a, B { b1, b2 }, C { c } }, D { d }
            var a = Obj("A", null, "a");
            // Objects have capital names and recorders lower-case labels, so "B" and "b1" can
            // share one command language without clashing.
            Obj("B", a, "b1", "b2");
            Obj("C", a, "c");
            var d = Obj("D", null, "d");
            W.Add(a);
            W.Add(d);
            // One frame runs before any edit, so the commands act on components that have already
            // been through a pass.
            Frame();
        }

        private SceneObject Obj(string name, SceneObject? parent, params string[] recorders)
        {
            var o = new SceneObject(name, parent);
            foreach (var label in recorders)
            {
                // All recorders write to the one journal, which is what makes the order across
                // objects visible.
                var r = o.Add(new Recorder { Label = label, Journal = Journal });
                Recorders[label] = r;
            }
            Objects[name] = o;
            return o;
        }

        /// <summary>One frame; the labels whose frame callback ran, in order.</summary>
        public string Frame()
        {
            // Without the clearing, entries of creation, edits and earlier frames would be read as
            // part of this frame.
            Journal.Clear();
            W.Frame(Fixture.Dt);
            return string.Join(" ", Journal.Where(e => e.EndsWith(".frame")).Select(e => e[..^".frame".Length]));
        }

        public void Do(string op)
        {
            var (verb, what) = (op.Split(' ')[0], op.Split(' ')[1]);
            switch (verb)
            {
                case "hide": Objects[what].SetActive(false); break;
                case "show": Objects[what].SetActive(true); break;
                case "disable": Recorders[what].Enabled = false; break;
                case "enable": Recorders[what].Enabled = true; break;
                // The object name is tried first: "C" destroys a whole object, while "b2" is no
                // object and falls through to the recorder. A name in neither lookup throws.
                case "destroy": if (Objects.TryGetValue(what, out var o)) W.DestroyNow(o); else W.DestroyNow(Recorders[what]); break;
                // "move C>D": C goes last under D; "move C>" makes it a root.
                case "move":
                    // "C>" splits into "C" and an empty string, and the empty target becomes a
                    // null parent.
                    var to = what.Split('>')[1];
                    Objects[what.Split('>')[0]].SetParent(to.Length == 0 ? null : Objects[to]);
                    break;
                // "add e>B": a new object with recorder e, last under B.
                case "add":
                    var (label, under) = (what.Split('>')[0], Objects[what.Split('>')[1]]);
                    Obj(label.ToUpperInvariant(), under, label);
                    break;
                // "plain E>D": a new object with no recorder under D, then "give E e" adds one later.
                case "plain": Obj(what.Split('>')[0], Objects[what.Split('>')[1]]); break;
                // This recorder is not entered in Recorders, so a later "disable e" would not find
                // it.
                case "give": Objects[what].Add(new Recorder { Label = what.ToLowerInvariant(), Journal = Journal }); break;
                default: throw new ArgumentException(op);
            }
        }
    }

    /// <summary>
    /// Worked case: "move C&gt;" puts C after D at the top, then "move B&gt;C" puts B below C, so
    /// the walk gives a, d, c, b1, b2.
    /// </summary>
    [Theory]
    [InlineData("hide B", "a c d")]
    [InlineData("hide A", "d")]
    [InlineData("disable b1", "a b2 c d")]
    [InlineData("destroy C", "a b1 b2 d")]
    [InlineData("destroy b2", "a b1 c d")]
    [InlineData("destroy D", "a b1 b2 c")]
    [InlineData("hide B|disable c|destroy D", "a")]
    [InlineData("hide B|show B", "a b1 b2 c d")]
    [InlineData("disable b1|hide C|enable b1", "a b1 b2 d")]
    [InlineData("hide A|show A|hide C", "a b1 b2 d")]
    [InlineData("move C>D", "a b1 b2 d c")]
    [InlineData("move C>|move B>C", "a d c b1 b2")]
    [InlineData("move D>B", "a b1 b2 d c")]
    [InlineData("hide D|move C>D", "a b1 b2")]
    [InlineData("add e>C", "a b1 b2 c e d")]
    [InlineData("plain E>D|give E", "a b1 b2 c d e")]
    [InlineData("plain E>D|move C>E|destroy E", "a b1 b2 d")]
    public void After_changes_in_one_frame_the_list_is_the_live_components_in_tree_order(string ops, string expected)
    {
        var s = new Scene();
        Assert.Equal("a b1 b2 c d", s.Frame());
        foreach (var op in ops.Split('|')) s.Do(op);
        Assert.Equal(expected, s.Frame());
        // The second frame has no edits before it and must give the same order, so the result has
        // to hold beyond the frame that first sees the change.
        Assert.Equal(expected, s.Frame());
    }

    [Theory]
    [InlineData("hide B", "show B")]
    [InlineData("disable b1", "enable b1")]
    [InlineData("hide A", "show A")]
    [InlineData("disable b2|disable b1|hide D", "enable b2|show D|enable b1")]
    [InlineData("hide C|disable a", "show C|enable a")]
    public void What_comes_back_takes_its_own_place_again(string off, string on)
    {
        var s = new Scene();
        foreach (var op in off.Split('|')) s.Do(op);
        // This frame runs with the parts missing, so the return is a separate change and not one
        // that cancels out between two frames.
        s.Frame();
        foreach (var op in on.Split('|')) s.Do(op);
        Assert.Equal("a b1 b2 c d", s.Frame());
    }

    [Fact]
    public void A_component_switched_off_by_an_earlier_one_this_frame_does_not_run()
    {
        var s = new Scene();
        // "a" comes before "c" in tree order, so C goes off in the middle of the pass, before its
        // turn. In the second frame the call repeats on an object already off.
        s.Recorders["a"].OnFrameDo = _ => s.Objects["C"].SetActive(false);
        Assert.Equal("a b1 b2 d", s.Frame());
        Assert.Equal("a b1 b2 d", s.Frame());
    }
}
