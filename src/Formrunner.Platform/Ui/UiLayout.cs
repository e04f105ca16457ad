using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// On-demand layout of one element: walks up to its canvas and back down. Cheap (a few
/// multiplies per level) and never stale, so callers may read rectangles right after changing
/// a field; the per-frame walks of <see cref="UiSystem"/> lay out a whole canvas in one pass.
/// </summary>
internal static class UiLayout
{
    public const float DefaultWidth = 1080f;
    public const float DefaultHeight = 1920f;

    public static Canvas? CanvasOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var c = o.Get<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    public static Rect CanvasRectOf(SceneObject o)
    {
        Resolve(o, out var frame, out var local, out _);
        return frame.Apply(local);
    }

    public static Rect ScreenRectOf(SceneObject o)
    {
        Resolve(o, out var frame, out var local, out var mapping);
        return mapping.ToScreen(frame.Apply(local));
    }

    /// <summary>The element's frame (its layout units to canvas units), its rectangle in that
    /// frame, and how its canvas sits in the window. Outside any canvas an element is laid out
    /// as if on a reference canvas at the root.</summary>
    public static void Resolve(SceneObject o, out UiFrame frame, out Rect local, out CanvasMapping mapping)
    {
        var canvas = o.Get<Canvas>();
        if (canvas != null)
        {
            frame = UiFrame.Identity;
            local = canvas.CanvasRect;
            mapping = canvas.Mapping;
            return;
        }
        UiFrame pf;
        Rect pr;
        if (o.Parent != null) Resolve(o.Parent, out pf, out pr, out mapping);
        else
        {
            pf = UiFrame.Identity;
            pr = new Rect(0f, 0f, DefaultWidth, DefaultHeight);
            var s = o.World?.Screen;
            mapping = s == null ? CanvasMapping.Identity : CanvasMapping.Fit(DefaultWidth, DefaultHeight, s.Width, s.Height);
        }
        var r = o.Get<UiRect>();
        if (r == null) { frame = pf; local = pr; return; }
        r.Layout(pf, pr, mapping, out frame, out local);
    }

    /// <summary>Product of the alphas of the enabled panel groups from the object up to its canvas.</summary>
    public static float GroupAlpha(SceneObject? o)
    {
        float a = 1f;
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PanelGroup g && g.Enabled && !g.IsDestroyed) a *= g.Alpha;
            if (o.Get<Canvas>() != null) break;
        }
        return a;
    }

    /// <summary>False if an enabled panel group from the object up to its canvas is not interactable.</summary>
    public static bool GroupsInteractable(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PanelGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
            if (o.Get<Canvas>() != null) break;
        }
        return true;
    }

    public static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
