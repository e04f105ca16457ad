/*
 * Draws contact sheets of the forms and obstacles with a software renderer and saves them as
 * pictures, asserting nothing about the look. The form sheets build a fresh model per cell, turn
 * it side on, pick a scale from its size and draw it into its own rectangle of one shared
 * SoftShot. The obstacle sheet builds a segment in two themes and draws its colliders over it.
 * Each test first skips itself unless Wanted is true.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>
/// Debug pictures of the forms and obstacles, for looking at by hand: set FORMRUNNER_SHOTS=1
/// and they land in /tmp as forms-*.png.
/// </summary>
[Collection(OneAtATime.Name)]
public class ContentShots
{
    private static readonly Color Sky = new(0.78f, 0.88f, 0.96f);
    private static bool Wanted => Environment.GetEnvironmentVariable("FORMRUNNER_SHOTS") == "1";

    [SkippableFact]
    public void Lineup()
    {
        Skip.IfNot(Wanted);
        const int cell = 150;
        // Each form takes two cells, one above the other, so 7 by 4 cells have room for 14 forms.
        var shot = new SoftShot(cell * 7, cell * 4, Sky);
        for (int i = 0; i < Roster.Count; i++)
        {
            var s = Roster.Get(i);
            var form = new SceneObject(s.Name);
            // Models are built facing +z. The quarter turn points them along x, the way the track
            // runs, so that a view with no yaw shows them from the side.
            form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
            FormModels.Build(form, s);
            // Both figures are constants, so the scale is 120 / 2.6, about 46 pixels per unit, for
            // every form, and their relative sizes can be compared.
            float scale = cell * 0.8f / MathF.Max(2.6f, 1.2f);
            // The integer division comes first, so rows advance in pairs: form 9 goes to column 2,
            // row 2, with its second view in row 3.
            int col = i % 7, row = i / 7 * 2;
            var centre = new Vector3(0f, 1.1f, 0f);
            shot.Draw(form, SoftShot.View.Make(centre, 0f, 0f, scale, col * cell, row * cell, cell, cell));
            shot.Draw(form, SoftShot.View.Make(centre, -40f, -20f, scale, col * cell, (row + 1) * cell, cell, cell));
        }
        shot.Save("/tmp/forms-lineup.png");
    }

    // Every form in plain grey, from behind as the race camera sees it (left) and from the side
    // (right): the shape alone has to name the animal.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Silhouettes(int width, int height)
    {
        Skip.IfNot(Wanted);
        var grey = new Color(0.55f, 0.55f, 0.57f);
        const int cols = 3;
        // This rounds up so that a part-filled last row still gets space: 13 forms would need 5
        // rows.
        int rows = (Roster.Count + cols - 1) / cols;
        int cw = width / cols, ch = height / rows;
        var shot = new SoftShot(width, height, Sky);
        for (int i = 0; i < Roster.Count; i++)
        {
            var s = Roster.Get(i);
            var form = new SceneObject(s.Name);
            form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
            FormModels.Build(form, s);
            int x0 = i % cols * cw, y0 = i / cols * ch;
            // Each view is half a cell wide, so 0.45 of the cell is nine tenths of the view. The
            // smaller scale wins, which keeps both the height and the width of the form inside.
            float fit = MathF.Min(ch * 0.8f / s.Height, cw * 0.45f / (s.HalfWidth * 2f));
            var centre = new Vector3(0f, s.Height * 0.5f, 0f);
            // Seen from the side, the length from tail to nose counts instead of the width. The
            // side view may be drawn smaller than the rear view but never larger.
            float sideFit = MathF.Min(fit, cw * 0.45f / (s.Reach + s.Behind));
            shot.Draw(form, SoftShot.View.Make(centre, -90f, -12f, fit, x0, y0, cw / 2, ch), flat: grey);
            // The centre shifts to the middle of the form's length. With a reach of 1 and 0.6
            // behind, the span -0.6..1 is centred on 0.2.
            shot.Draw(form, SoftShot.View.Make(centre + new Vector3((s.Reach - s.Behind) * 0.5f, 0f, 0f), 0f, -8f, sideFit, x0 + cw / 2, y0, cw / 2, ch), flat: grey);
        }
        shot.Save($"/tmp/forms-silhouettes-{width}x{height}.png");
    }

    [SkippableFact]
    public void Portraits()
    {
        Skip.IfNot(Wanted);
        const int cell = 230;
        var shot = new SoftShot(cell * 5, cell * 3, Sky);
        for (int i = 0; i < Roster.Count; i++)
        {
            var s = Roster.Get(i);
            var form = new SceneObject(s.Name);
            form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
            FormModels.Build(form, s);
            // The view is centred on the form's origin, not on the middle of its length, so the
            // reach is doubled to leave the same space on both sides.
            float scale = cell * 0.62f / MathF.Max(s.Height, s.Reach * 2f);
            shot.Draw(form, SoftShot.View.Make(new Vector3(0f, s.Height * 0.5f, 0f), 55f, -15f, scale, i % 5 * cell, i / 5 * cell, cell, cell));
        }
        shot.Save("/tmp/forms-portraits.png");
    }

    /// <summary>
    /// Each entry is an animation state and the seconds to run after entering it. Run appears twice
    /// to show two moments of the stride.
    /// </summary>
    private static readonly (string State, float At)[] Poses =
    {
        ("Idle", 0.2f), ("Run", 0.1f), ("Run", 0.35f), ("Climb", 0.1f), ("Grab", 0.3f), ("Swim", 0.2f), ("Slide", 0.2f),
        ("Attack", 0.1f), ("FireDown", 1.5f), ("OpenGate", 0.5f), ("Win0", 0.17f), ("Win1", 0.35f), ("Defeat", 1f),
    };

    [SkippableFact]
    public void Poses_of_every_form()
    {
        Skip.IfNot(Wanted);
        const int cell = 84;
        var shot = new SoftShot(cell * Poses.Length, cell * Roster.Count, Sky);
        for (int i = 0; i < Roster.Count; i++)
        {
            var s = Roster.Get(i);
            for (int p = 0; p < Poses.Length; p++)
            {
                // Each pose gets its own world, form and animator, so nothing from the previous
                // pose carries over into the next.
                var world = new World();
                var form = new SceneObject(s.Name);
                form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
                FormModels.Build(form, s);
                var animator = form.Add(new Animator { Controller = FormModels.Controller(i) });
                world.Add(form);
                world.Frame(0.01f);
                string state = Poses[p].State;
                // Hold the parameters that keep the machine in the state it is shown in.
                if (state != "Idle") animator.SetFloat(Vocabulary.Params.Speed, 4f);
                animator.SetBool(Vocabulary.Params.Swimming, state == "Swim");
                animator.SetBool(Vocabulary.Params.Sliding, state == "Slide");
                // The parameters are set before Play, so the first update in the new state already
                // sees them and has no cause to move on.
                animator.Play(state);
                // The pose is reached in steps of a hundredth of a second, so FireDown at 1.5
                // takes about 150 of them.
                world.Run(Poses[p].At, 1f / 100f);
                // The floor of 1.4 gives all forms lower than 1.12 the same scale, 42 pixels per
                // unit, so small ones still look small.
                float scale = cell * 0.7f / MathF.Max(1.4f, s.Height * 1.25f);
                shot.Draw(form, SoftShot.View.Make(new Vector3(0f, s.Height * 0.55f, 0f), -25f, -12f, scale, p * cell, i * cell, cell, cell));
            }
        }
        shot.Save("/tmp/forms-poses.png");
    }

    [SkippableTheory]
    [MemberData(nameof(KindNames))]
    public void Obstacle(string kind)
    {
        Skip.IfNot(Wanted);
        var k = ObstacleLibrary.Get(kind);
        var desc = new SegmentSpec { Kind = kind, Coins = 4, Animals = new[] { 3, 5, 6 } };
        float len = k.LengthOf(desc);
        var shot = new SoftShot(900, 620, Sky);
        int row = 0;
        foreach (var theme in new[] { Theme.Meadow, Theme.Volcano })
        {
            // The segment is drawn as built; this test runs no frames on it.
            var root = k.Build(desc, Lane.Player, new TrackContext(theme));
            // The length plus two spare units spans 880 of the 900 pixels. A segment 20 long is
            // drawn at 40 pixels per unit.
            float ppu = 880f / (len + 2f);
            // Each theme takes a band 310 high, 220 for the side view and 90 for the view from
            // above, and two bands fill the 620 of the picture.
            var side = SoftShot.View.Make(new Vector3(len * 0.5f, 0.8f, 0f), 0f, 0f, ppu, 0, row * 310, 900, 220);
            shot.Draw(root, side);
            Volumes(shot, root, side);
            var top = SoftShot.View.Make(new Vector3(len * 0.5f, 0f, 0f), 0f, -90f, ppu, 0, row * 310 + 220, 900, 90);
            shot.Draw(root, top);
            row++;
        }
        shot.Save($"/tmp/forms-obstacle-{kind}.png");
    }

    /// <summary>
    /// Each kind name is wrapped in its own array because the theory expects one argument array per
    /// case.
    /// </summary>
    public static IEnumerable<object[]> KindNames() => ObstacleLibrary.Kinds.Select(k => new object[] { k });

    private static void Volumes(SoftShot shot, SceneObject root, SoftShot.View view)
    {
        var boxes = new List<BoxCollider>();
        root.GetAllInChildren(boxes);
        foreach (var b in boxes)
        {
            var o = b.Owner;
            var t = o.Transform;
            // The box is given in its owner's space, so two opposite corners are taken into the
            // world. A turned owner can swap which corner is the lower one, hence the Min and Max
            // when the outline is drawn.
            var min = t.TransformPoint(b.Center - b.Size * 0.5f);
            var max = t.TransformPoint(b.Center + b.Size * 0.5f);
            // The first match wins, so tags go before the trigger test: a coin that is a trigger
            // is outlined in yellow, not blue.
            var c = o.Tag == Vocabulary.Tags.Wall ? Color.Red
                : o.Tag == Vocabulary.Tags.Climable_Wall ? new Color(1f, 0.5f, 0f)
                : o.Tag == Vocabulary.Tags.Coins ? new Color(1f, 0.85f, 0f)
                : b.IsTrigger ? new Color(0.1f, 0.2f, 0.9f) : new Color(0.25f, 0.25f, 0.25f);
            shot.Outline(view, Vector3.Min(min, max), Vector3.Max(min, max), c);
        }
        var wm = new List<WallManager>();
        root.GetAllInChildren(wm);
        // The red dot marks the reference point each wall manager holds, which has no collider of
        // its own in the outlines.
        foreach (var w in wm) shot.Dot(view, w.X_pos_Reference.Transform.Position, Color.Red, 3);
    }
}
