/*
 * Covers materials, the World's rendering lists and particle effect playback. Material tests work
 * on renderers alone and check when a renderer copies its shared material and when a change
 * counts. The system tests add components to a World, switch them on and off, and read the lists
 * and the main camera back from Rendering. The particle tests start an effect and step game time
 * to see when it ends.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Models;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_and_the_shared_one_is_untouched()
    {
        var shared = new Material("Skin", Color.Red);
        shared.SetColor(Material.DimColorProperty, Color.Black);
        var r = new MeshRenderer { SharedMaterial = shared };

        // The first read of Material makes the copy and installs it in place of the shared one,
        // which is why SharedMaterial returns the copy from then on. Later reads must return that
        // same object, or earlier colour changes would be lost.
        var own = r.Material;
        own.Color = Color.Blue;
        own.SetColor(Material.DimColorProperty, Color.White);

        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        Assert.True(r.HasOwnMaterial);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Black, shared.GetColor(Material.DimColorProperty));
    }

    [Fact]
    public void The_copy_carries_every_setting_of_the_shared_material()
    {
        // Each value is set explicitly so that a field the copy forgets shows up as a difference.
        // A new setting on Material needs a value here and a place in the tuple below, or its loss
        // goes unnoticed.
        var shared = new Material("Lava", Color.Red) { RenderQueue = 3100, Transparent = true, Emission = 0.7f };
        shared.SetColor("_Glow", Color.Yellow);
        var own = new SpriteRenderer { SharedMaterial = shared }.Material;
        Assert.Equal((3100, true, 0.7f, Color.Red, Color.Yellow),
            (own.RenderQueue, own.Transparent, own.Emission, own.Color, own.GetColor("_Glow")));
    }

    [Fact]
    public void Renderers_sharing_a_material_see_one_recolour_until_one_takes_its_own()
    {
        var shared = new Material("Character", Color.White);
        var a = new MeshRenderer { SharedMaterial = shared };
        var b = new MeshRenderer { SharedMaterial = shared };

        shared.Color = Color.Green;
        shared.SetColor(Material.DimColorProperty, Color.Blue);
        Assert.Equal(Color.Green, a.SharedMaterial.Color);
        Assert.Equal(Color.Blue, b.SharedMaterial.GetColor(Material.DimColorProperty));

        // The copy is taken while the shared material is green, so turning the shared one red
        // afterwards reaches b and no longer a.
        var own = a.Material;
        shared.Color = Color.Red;
        Assert.Equal(Color.Green, own.Color);
        Assert.Equal(Color.Red, b.SharedMaterial.Color);
    }

    [Fact]
    public void Swapping_the_material_and_reading_the_own_one_copies_the_new_one()
    {
        var white = new Material("White", Color.White);
        var r = new MeshRenderer();
        // This read gives the renderer a material of its own, so the assignment that follows has
        // one to replace. Assigning to Material installs the given object as shared, and the next
        // read copies it afresh.
        _ = r.Material;
        r.Material = white;       // the flash swaps a shared material in
        Assert.Same(white, r.SharedMaterial);
        Assert.False(r.HasOwnMaterial);
        var own = r.Material;
        Assert.NotSame(white, own);
        Assert.Same(own, r.Material);
    }

    [Fact]
    public void The_main_colour_answers_to_its_property_name()
    {
        var m = new Material("M", Color.Red);
        Assert.Equal(Color.Red, m.GetColor(Material.MainColorProperty));
        m.SetColor(Material.MainColorProperty, Color.Blue);
        Assert.Equal(Color.Blue, m.Color);
        Assert.True(m.HasColor(Material.MainColorProperty));
        Assert.False(m.HasColor(Material.DimColorProperty));
        // A colour that was never set reads as white, so HasColor is the way to tell an absent
        // colour from one set to white.
        Assert.Equal(Color.White, m.GetColor(Material.DimColorProperty));
    }

    [Fact]
    public void Version_moves_only_on_real_changes()
    {
        var m = new Material("M", Color.Red);
        int v = m.Version;
        // A recolourer writes the same values every frame.
        for (int i = 0; i < 3; i++) { m.Color = Color.Red; m.SetColor(Material.DimColorProperty, Color.Black); }
        // Writing red over red changes nothing. The dim colour is new on the first pass and the
        // same on the next two, so three passes add one step. The four different values below
        // bring the total to five.
        Assert.Equal(v + 1, m.Version);
        m.RenderQueue = 3001;
        m.Color = Color.Blue;
        m.Emission = 0.5f;
        m.Transparent = true;
        Assert.Equal(v + 5, m.Version);
    }
}

public class RenderingSystemTests
{
    [Fact]
    public void Lists_hold_the_live_enabled_components_of_each_kind()
    {
        var w = new World();
        var o = new SceneObject("Thing");
        var mesh = o.Add<MeshRenderer>();
        var sprite = o.Add<SpriteRenderer>();
        var light = o.Add<Light>();
        var fx = o.Add<ParticleEffect>();
        var cam = o.Add<Camera>();
        w.Add(o);
        // Mesh and sprite are both live, yet Renderers counts one: sprites are listed apart in
        // SpriteRenderers.
        Assert.Equal((1, 1, 1, 1, 1), Counts(w));
        Assert.Same(mesh, w.Rendering.Renderers[0]);
        Assert.Same(sprite, w.Rendering.SpriteRenderers[0]);
        Assert.Same(light, w.Rendering.Lights[0]);
        Assert.Same(fx, w.Rendering.ParticleEffects[0]);
        Assert.Same(cam, w.Rendering.Cameras[0]);

        light.Enabled = false; // a blinking light
        Assert.Empty(w.Rendering.Lights);
        light.Enabled = true;
        // Deactivating the owner takes out all five components although each keeps Enabled true,
        // so reactivating it brings them all back without touching them.
        o.SetActive(false);
        Assert.Equal((0, 0, 0, 0, 0), Counts(w));
        o.SetActive(true);
        Assert.Equal((1, 1, 1, 1, 1), Counts(w));
        w.DestroyNow(o);
        Assert.Equal((0, 0, 0, 0, 0), Counts(w));
    }

    // Switching renderers off and on again keeps the others in the order they came, puts the
    // returning ones at the end, and never lists one twice.
    [Theory]
    [InlineData(new[] { 0 }, "1 2 3 4 0")]
    [InlineData(new[] { 4 }, "0 1 2 3 4")]
    [InlineData(new[] { 2, 0 }, "1 3 4 2 0")]
    [InlineData(new[] { 3, 3, 1 }, "0 2 4 3 1")]
    public void Renderers_switched_off_and_on_keep_the_order_of_the_rest(int[] cycled, string expected)
    {
        var w = new World();
        var rs = new MeshRenderer[5];
        for (int i = 0; i < rs.Length; i++)
        {
            var o = new SceneObject(i.ToString());
            rs[i] = o.Add<MeshRenderer>();
            w.Add(o);
        }
        foreach (var i in cycled)
        {
            // The renderer is switched off twice over, by its owner and by itself. Reactivating
            // the owner must not list it while it is still disabled, and the repeated Enabled =
            // true must not list it a second time.
            rs[i].Owner.SetActive(false);
            rs[i].Enabled = false;
            rs[i].Owner.SetActive(true);
            rs[i].Enabled = true;
            rs[i].Enabled = true;
        }
        var names = new List<string>();
        foreach (var r in w.Rendering.Renderers) names.Add(r.Owner.Name);
        Assert.Equal(expected, string.Join(" ", names));
    }

    [Fact]
    public void A_hidden_renderer_stays_listed_but_is_not_shown()
    {
        var w = new World();
        var r = new SceneObject("R").Add<MeshRenderer>();
        w.Add(r.Owner);
        // Visible differs from Enabled: it changes IsShown but leaves the list, and so the
        // renderer's place in the order, alone.
        r.Visible = false;
        Assert.Single(w.Rendering.Renderers);
        Assert.False(r.IsShown);
    }

    [Fact]
    public void The_main_camera_is_the_marked_one_else_the_first_live_one()
    {
        var w = new World();
        Assert.Null(w.Rendering.MainCamera);
        var a = new SceneObject("A").Add<Camera>();
        var b = new SceneObject("B").Add<Camera>();
        w.Add(a.Owner);
        w.Add(b.Owner);
        Assert.Same(a, w.Rendering.MainCamera);
        b.IsMain = true;
        Assert.Same(b, w.Rendering.MainCamera);
        // A marked camera counts only while it is enabled, so the choice falls back to the first
        // live one, although IsMain is still set on b.
        b.Enabled = false;
        Assert.Same(a, w.Rendering.MainCamera);
    }

    [Fact]
    public void The_camera_aspect_follows_the_window_unless_set()
    {
        var w = new World();
        var cam = new SceneObject("Cam").Add<Camera>();
        w.Add(cam.Owner);
        w.Screen.Width = 750;
        w.Screen.Height = 1000;
        Assert.Equal(0.75f, cam.Aspect);
        // An assigned aspect holds through window changes. After ResetAspect the window decides
        // again: 100 / 1000 gives 0.1.
        cam.Aspect = 0.46f;
        w.Screen.Width = 100;
        Assert.Equal(0.46f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(0.1f, cam.Aspect);
    }

    private static (int, int, int, int, int) Counts(World w)
        => (w.Rendering.Renderers.Count, w.Rendering.SpriteRenderers.Count, w.Rendering.Lights.Count,
            w.Rendering.ParticleEffects.Count, w.Rendering.Cameras.Count);
}

public class ParticleEffectTests
{
    private const float Dt = 1f / 60f;

    private static (World, ParticleEffect) Effect(float duration, bool looping, bool playOnActivate = false, bool active = true)
    {
        var w = new World();
        var o = new SceneObject("FX");
        var p = o.Add(new ParticleEffect { Duration = duration, Looping = looping, PlayOnActivate = playOnActivate });
        // Deactivation comes before the object joins the world, so an effect with PlayOnActivate
        // does not start by being added.
        if (!active) o.SetActive(false);
        w.Add(o);
        return (w, p);
    }

    /// <summary>
    /// At 60 frames a second, 59 frames come to about 0.98 s and 60 to a full second, which
    /// brackets the end of a one-second effect. The looping case runs 600 frames, twenty times its
    /// duration.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 59, true)]
    [InlineData(1f, false, 60, false)]   // stops in the frame at which Duration has passed
    [InlineData(0.5f, false, 30, false)]
    [InlineData(0.5f, true, 600, true)]  // looping plays on
    public void Is_playing_follows_the_duration_in_game_time(float duration, bool looping, int frames, bool expected)
    {
        var (w, p) = Effect(duration, looping);
        p.Play();
        w.RunFrames(frames, Dt);
        Assert.Equal(expected, p.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_duration_and_tells_the_host()
    {
        var (w, p) = Effect(1f, false);
        p.Play();
        w.Run(0.75f);
        p.Play();
        Assert.Equal(2, p.PlayCount);
        // By now 1.5 s have passed since the first Play but only 0.75 s since the second, so the
        // effect still plays only if the time started over. Another 0.3 s makes 1.05 s and ends
        // it.
        w.Run(0.75f);
        Assert.True(p.IsPlaying);
        w.Run(0.3f);
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_and_deactivation_end_it(bool deactivate)
    {
        // The effect loops, so its duration cannot end it and the stop must come from the call
        // under test. The half second run afterwards shows that it does not start up again.
        var (w, p) = Effect(1f, true);
        p.Play();
        w.Frame(Dt);
        if (deactivate) p.Owner.SetActive(false); else p.Stop();
        Assert.False(p.IsPlaying);
        w.Run(0.5f);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Play_on_activate_plays_at_activation_and_an_inactive_effect_ignores_play()
    {
        var (w, p) = Effect(1f, false, playOnActivate: true, active: false);
        p.Play();
        Assert.False(p.IsPlaying);
        p.Owner.SetActive(true);
        Assert.True(p.IsPlaying);
        // The Play call made while inactive is dropped altogether: it is neither counted nor saved
        // up for the activation, which accounts for the one play.
        Assert.Equal(1, p.PlayCount);
    }
}
