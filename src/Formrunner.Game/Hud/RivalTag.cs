using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// The rival's name tag: it floats over the rival while the rival runs near the player, and
/// while the player's camera is down in a burrow, where rock hides the rival, it marks where the
/// rival is, kept on the screen's edge when the rival is out of the view.
/// </summary>
public sealed class RivalTag : Component
{
    /// <summary>Along the track, the distance within which the tag shows.</summary>
    public const float NearDistance = 9f;
    /// <summary>Canvas units kept clear along the screen's edges.</summary>
    public const float EdgeMargin = 110f;

    public Canvas Canvas = null!;
    public UiRect Tag = null!;
    public UiText Name = null!;
    /// <summary>The text the rival's identity writes its name into.</summary>
    public UiText Source = null!;
    public Animator CameraChild = null!;
    public List<SceneObject> RivalForms = new();
    public List<SceneObject> PlayerForms = new();
    /// <summary>How high over its form's root each form's tag floats, by animal index.</summary>
    public List<float> Heights = new();

    public bool Shown => Tag.Scale.X > 0f;

    protected override void OnFrame()
    {
        int rival = ShownForm(RivalForms), player = ShownForm(PlayerForms);
        var cam = World.Rendering.MainCamera;
        bool show = false;
        if (rival >= 0 && player >= 0 && cam != null)
        {
            var at = RivalForms[rival].Transform.Position + new Vector3(0f, Heights[rival], 0f);
            bool hidden = CameraChild.IsInState("Low") || CameraChild.IsInState("GoDown");
            // Not through the countdown's sweep: the camera turns faster than a tag can follow.
            bool sweeping = CameraChild.IsInState("Entry");
            bool near = MathF.Abs(at.X - PlayerForms[player].Transform.Position.X) < NearDistance;
            if (!sweeping && (near || hidden) && Place(cam, at, clamp: hidden)) show = true;
        }
        // PERF: shown and hidden by its scale; switching the object on and off would allocate.
        if (Shown != show) Tag.Scale = show ? Vector3.One : Vector3.Zero;
        if (show && !ReferenceEquals(Name.Text, Source.Text)) Name.Text = Source.Text;
    }

    private static int ShownForm(List<SceneObject> forms)
    {
        for (int i = 0; i < forms.Count; i++) if (forms[i].ActiveSelf) return i;
        return -1;
    }

    // The point on the canvas over the rival; false when it lies behind the camera or, unless
    // clamped to the edges, off the screen.
    private bool Place(Camera cam, Vector3 at, bool clamp)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(at - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z < 0.2f)
        {
            // Behind the camera: marked on the bottom edge, on its side.
            if (!clamp) return false;
            local = new Vector3(local.X, -100f, 0.2f);
        }
        float tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = cam.Aspect;
        var ndc = new Vector2(local.X / (local.Z * tan * aspect), local.Y / (local.Z * tan));
        var screen = World.Screen;
        // Window pixels as the canvas counts them: y up from the bottom.
        var pixel = new Vector2((ndc.X * 0.5f + 0.5f) * screen.Width, (ndc.Y * 0.5f + 0.5f) * screen.Height);
        var p = Canvas.ScreenToCanvas(pixel);
        var r = Canvas.CanvasRect;
        // Above the morph buttons, below the progress bar.
        var lo = new Vector2(r.X + EdgeMargin, r.Y + EdgeMargin * 3.5f);
        var hi = new Vector2(r.X + r.Width - EdgeMargin, r.Y + r.Height - EdgeMargin * 4f);
        if (!clamp && (p.X < lo.X || p.X > hi.X || p.Y < lo.Y || p.Y > hi.Y)) return false;
        Tag.AnchoredPosition = Vector2.Clamp(p, lo, hi);
        return true;
    }
}
