/*
 * Draws each obstacle kind being passed by a chosen form at four moments of a simulated run, and
 * saves the four views as one picture per kind. An ObstacleRun supplies the level, the player and
 * the world, and the world is advanced between drawings without being rebuilt. Nothing is asserted
 * about the look, and the cases are skipped unless the environment variable is set.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>Debug pictures of forms at work on each obstacle, four moments each (FORMRUNNER_SHOTS=1).</summary>
[Collection(OneAtATime.Name)]
public class ActionShots
{
    [SkippableTheory]
    [InlineData("climb", 1, 0.9f, 1.5f, 2.1f, 2.6f)]
    [InlineData("fly", 3, 1.3f, 2.2f, 2.8f, 3.6f)]
    [InlineData("lava", 4, 1.4f, 2.0f, 2.7f, 3.4f)]
    [InlineData("water", 0, 1.2f, 2.5f, 4.5f, 6.2f)]
    [InlineData("ice", 6, 0.6f, 1.4f, 2.2f, 3.0f)]
    [InlineData("break", 5, 0.8f, 1.05f, 1.3f, 1.8f)]
    [InlineData("escape", 9, 1.0f, 2.0f, 3.0f, 4.0f)]
    [InlineData("gate", 0, 1.5f, 2.2f, 2.9f, 4.2f)]
    [InlineData("fire", 11, 1.8f, 2.8f, 4.6f, 6.0f)]
    [InlineData("reset", 8, 0.1f, 0.3f, 0.5f, 0.7f)]
    public void Action(string kind, int form, float t1, float t2, float t3, float t4)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("FORMRUNNER_SHOTS") == "1");
        var run = new ObstacleRun(kind, form, -1, new SegmentSpec { Kind = kind, Coins = 4, Animals = new[] { 3, 5, 6 } });
        var shot = new SoftShot(1000, 720, new Color(0.78f, 0.88f, 0.96f));
        float[] times = { t1, t2, t3, t4 };
        for (int i = 0; i < 4; i++)
        {
            // Run takes a duration while the rows hold moments, so the clock is subtracted: for
            // climb, 0.9 and then about 0.6 to reach 1.5. The moments must therefore rise along
            // each row.
            run.World.Run(times[i] - (float)run.World.Time.Now);
            // The position is read after the run so that the view moves along with the form.
            var f = run.Form(Lane.Player, form).Transform.Position;
            // The four moments fill a two by two grid, left to right and then down: the last, i =
            // 3, starts at pixel (500, 360).
            var view = SoftShot.View.Make(new Vector3(f.X + 1.5f, f.Y + 1f, Lanes.PlayerZ), -30f, -20f, 60f, (i % 2) * 500, (i / 2) * 360, 500, 360);
            shot.Draw(run.Level, view);
            shot.Draw(run.Player.Root, view);
        }
        shot.Save($"/tmp/forms-action-{kind}.png");
    }
}
