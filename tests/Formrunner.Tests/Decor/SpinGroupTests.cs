/*
 * Checks that objects turned by one SpinGroup end up with bit-for-bit the rotations that a
 * separate Rotate on each would give, and that built levels spin their coins through such a group.
 * The first test puts twin sets of objects in one World, applies the same hiding and showing to
 * both twins, and compares them after each frame. The second builds the levels from the library
 * and matches the coins, found by tag, against the group's members.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

public class SpinGroupTests
{
    /// <summary>
    /// Each row needs more than 35 frames, because the test's last scripted event comes at frame
    /// 35; the shortest has 40. The uneven rows are repeatable: with i = 4, 4 * 37 % 125 is 23, so
    /// that frame lasts 1/43 s.
    /// </summary>
    public static TheoryData<string, float, Vector3, float[]> Cases => new()
    {
        { "coins at 60 fps", 1f, new Vector3(0f, 180f, 0f), Frames(150, _ => 1f / 60f) },
        { "coins at 144 fps", 1f, new Vector3(0f, 180f, 0f), Frames(300, _ => 1f / 144f) },
        { "coins, uneven frames", 1f, new Vector3(0f, 180f, 0f), Frames(200, i => 1f / (20f + (i * 37 % 125))) },
        { "about all three axes", -0.7f, new Vector3(30f, 45f, 60f), Frames(150, i => 1f / (30f + (i * 13 % 90))) },
        { "over the frame cap", 2f, new Vector3(0f, 90f, 0f), Frames(40, i => i % 2 == 0 ? 0.25f : 1f / 60f) },
    };

    private static float[] Frames(int n, Func<int, float> dt) => Enumerable.Range(0, n).Select(dt).ToArray();

    // The group must leave each object exactly where a Rotate of its own would: started together
    // or alone, from other rotations, hidden for a while and shown again.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Spins_each_object_to_the_bit_as_its_own_Rotate_would(string name, float speed, Vector3 euler, float[] frames)
    {
        var world = new World();
        // Object 0 is never hidden and serves as the final check; 1 starts like it but pauses
        // midway; 2 and 3 begin from other rotations; the last joins late.
        var starts = new[] { Quaternion.Identity, Quaternion.Identity, MathX.FromEuler(0f, 0f, 90f), MathX.FromEuler(10f, 20f, 30f), Quaternion.Identity };
        var own = new SceneObject[starts.Length];
        var grouped = new SceneObject[starts.Length];
        var groupRoot = new SceneObject("Group");
        var group = groupRoot.Add(new SpinGroup { speed = speed, eulerAngles = euler });
        for (int i = 0; i < starts.Length; i++)
        {
            own[i] = new SceneObject("Own" + i);
            own[i].Transform.LocalRotation = starts[i];
            own[i].Add(new Rotate { speed = speed, eulerAngles = euler });
            grouped[i] = new SceneObject("Grouped" + i, groupRoot);
            grouped[i].Transform.LocalRotation = starts[i];
            group.Spin(grouped[i]);
        }
        // The last pair starts later, when the others have turned already.
        own[^1].SetActive(false);
        grouped[^1].SetActive(false);
        foreach (var o in own) world.Add(o);
        world.Add(groupRoot);

        for (int f = 0; f < frames.Length; f++)
        {
            // The switches come before world.Frame, so object 1 is hidden for frames 10 to 24,
            // fifteen in all, and the last object is first shown for frame 30.
            if (f == 10) Show(1, false);
            if (f == 25) Show(1, true);
            if (f == 30) Show(starts.Length - 1, true);
            // A member that goes takes nothing of the others with it.
            if (f == 35) world.DestroyNow(grouped[3]);
            world.Frame(frames[f]);
            for (int i = 0; i < starts.Length; i++)
            {
                // The grouped twin of object 3 is destroyed by now, so only the remaining pairs
                // are compared.
                if (f >= 35 && i == 3) continue;
                var a = own[i].Transform.LocalRotation;
                var b = grouped[i].Transform.LocalRotation;
                Assert.True(Bits(a) == Bits(b), $"{name}: object {i} after frame {f}: {b}, its own Rotate gives {a}");
            }
        }
        // Without this the test would also pass if neither side turned at all.
        Assert.NotEqual(Bits(starts[0]), Bits(grouped[0].Transform.LocalRotation));

        void Show(int i, bool shown)
        {
            own[i].SetActive(shown);
            grouped[i].SetActive(shown);
        }
    }

    /// <summary>
    /// Raw bits are stricter than float equality: 0f and -0f differ here, and so do q and -q,
    /// though they stand for the same rotation.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q)
        => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    [Fact]
    public void Every_coin_of_the_ten_levels_is_spun_once_by_its_level()
    {
        var library = new LevelLibrary(LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds), Roster.Count);
        var kit = new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(Theme.Meadow) };
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var root = LevelBuilder.Build(library.Get(n)!, kit);
            var group = Assert.Single(root.GetAllInChildren<SpinGroup>());
            var coins = new List<SceneObject>();
            Collect(root, coins);
            // With no coins, the count and set checks below would hold for an empty group.
            Assert.True(coins.Count > 0, $"level {n} has no coins");
            var members = root.GetAllInChildren<SpinMember>();
            Assert.All(members, m => Assert.Same(group, m.Group));
            Assert.Equal(coins.Count, members.Count);
            // The spun object is the coin's second child, not the tagged coin itself. As the
            // counts are equal too, matching sets mean that no object is a member twice.
            Assert.True(coins.Select(c => c.GetChild(1)).ToHashSet().SetEquals(members.Select(m => m.Owner)),
                $"level {n}: the group spins other objects than the coins");
            // A Rotate left in the level could turn an object in addition to the group.
            Assert.Empty(root.GetAllInChildren<Rotate>());
        }
    }

    /// <summary>
    /// Walks depth first, starting with the given object itself, and goes on below a coin once it
    /// is found.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> coins)
    {
        if (o.Tag == Vocabulary.Tags.Coins) coins.Add(o);
        foreach (var c in o.Children) Collect(c, coins);
    }
}
