using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

[Collection(OneAtATime.Name)]
public class ShadowTests
{
    private static List<BlobShadow> Shadows(RunnerParts runner)
        => runner.Root.GetAllInChildren<BlobShadow>();

    private static GameSession Session(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "shadow-" + Guid.NewGuid().ToString("N"));
        var s = GameSession.Create(new SessionOptions { DataDir = dir, Seed = 1 });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        s.Load();
        return s;
    }

    [Fact]
    public void Every_form_has_one_shadow_beside_it_not_below_it()
    {
        var parts = RunnerFactory.Build(Lane.Player, new SceneObject("Rig"), new Animator());
        var shadows = Shadows(parts);
        Assert.Equal(Roster.Count, shadows.Count);
        foreach (var form in parts.Forms)
        {
            Assert.Single(shadows, s => s.Target == form);
            Assert.DoesNotContain(shadows, s => s.Owner.IsDescendantOf(form));
        }
    }

    // A whole race with morphs on and off the ground, in and out of water: a shadow is shown
    // exactly while its form is, at that form's feet, and the morph's flash never reaches it;
    // from the very frame of the morph, though the morph swaps forms after the frame callbacks.
    [Theory]
    [InlineData(1, BotKind.Perfect)]
    [InlineData(2, BotKind.Late)]
    public void A_shadow_shows_with_its_form_at_its_feet_through_the_morphs(int level, BotKind bot)
    {
        var s = Session(level);
        var runners = new[] { s.Refs.Player, s.Refs.Enemy };
        var shadows = runners.Select(Shadows).ToArray();
        int flashesSeen = 0, failures = 0;
        string? first = null;
        var d = new RaceDriver(s, bot);
        d.Watch = _ =>
        {
            for (int r = 0; r < runners.Length; r++)
                foreach (var shadow in shadows[r])
                {
                    var form = shadow.Target;
                    if (form.GetAllInChildren<MeshRenderer>().Any(m => m.SharedMaterial == RunnerFactory.FlashMaterial)) flashesSeen++;
                    string? fault =
                        shadow.Body.IsShown != form.ActiveInHierarchy ? (form.ActiveInHierarchy ? "no shadow under " : "a shadow without ") + form.Name :
                        !shadow.Body.IsShown ? null :
                        Vector3.Distance(shadow.Transform.Position, form.Transform.Position) > 0.05f ? $"{form.Name}'s shadow left behind" :
                        shadow.Body.SharedMaterial == RunnerFactory.FlashMaterial ? $"{form.Name}'s shadow flashed white" : null;
                    if (fault == null) continue;
                    failures++;
                    first ??= $"t={s.World.Time.Now:0.00} runner {r}: {fault}";
                }
        };
        d.Run(70);
        Assert.True(flashesSeen > 0, "no morph flash happened: the case shows nothing");
        Assert.True(failures == 0, $"{failures} faulty frames, first at {first}");
    }

    // Only a shown form moves its effects; a hidden form never moves, so every effect, its
    // form's shown or not, must stand at its form after each frame, as if it followed it always.
    [Theory]
    [InlineData(1, BotKind.Perfect)]
    [InlineData(6, BotKind.Late)]
    public void An_effect_stands_at_its_form_after_every_frame_shown_or_hidden(int level, BotKind bot)
    {
        var s = Session(level);
        var effects = new[] { s.Refs.Player, s.Refs.Enemy }.SelectMany(r => r.Root.GetAllInChildren<FollowForm>()).ToList();
        Assert.Equal(2 * 2 * Roster.Count, effects.Count);
        int failures = 0, played = 0;
        string? first = null;
        var d = new RaceDriver(s, bot);
        d.Watch = _ =>
        {
            foreach (var e in effects)
            {
                if (e.Get<ParticleEffect>()!.IsPlaying) played++;
                var want = e.Target.Transform.Position + e.Offset;
                if (Vector3.Distance(e.Transform.Position, want) <= 1e-3f) continue;
                failures++;
                first ??= $"t={s.World.Time.Now:0.00} {e.Owner.Name} at {e.Transform.Position}, its form at {want} ({(e.Target.ActiveInHierarchy ? "shown" : "hidden")})";
            }
        };
        d.Run(70);
        Assert.True(played > 0, "no effect played: the case shows nothing");
        Assert.True(failures == 0, $"{failures} misplaced effects, first at {first}");
    }
}
