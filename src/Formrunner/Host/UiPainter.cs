using System.Numerics;
using System.Runtime.InteropServices;
using Formrunner.Platform;
using Raylib_cs;
using PColor = Formrunner.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Formrunner.Host;

/// <summary>
/// Paints the canvases over the 3D view: images (sprite or flat colour, rounded corners,
/// the gradient effect), texts, and the alpha of panel groups. Children paint over their
/// parents; canvases in their sort order. Texts are measured once per change of their string.
/// </summary>
public sealed unsafe class UiPainter : IDisposable
{
    private sealed class TextLayout
    {
        public int Version = -1;
        public int Generation = -1;
        public bool Bold;
        public float WrapWidth = -1f;
        public string? Source;
        public FontBook.Glyph[] Glyphs = new FontBook.Glyph[16];
        public int Count;
        public float[] LineWidths = new float[2];
        public int[] LineEnds = new int[2];
        public int Lines;
        public long SeenFrame;
    }

    private readonly FontBook _fonts;
    private readonly TextureCache _textures;
    private readonly Dictionary<UiText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _stale = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiText> _scratchTexts = new();
    private long _frame;
    private int _height;
    private float _textScale = 1f;

    public UiPainter(FontBook fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public int CachedLayouts => _layouts.Count;
    /// <summary>Cached layers drawn from their picture, and drawn item by item, all frames so far.</summary>
    public long LayersFromPicture { get; private set; }
    public long LayersDrawnWhole { get; private set; }
    public int LayoutsBuilt { get; private set; }

    /// <summary>Asks the fonts for every codepoint of every text in the world, shown or not.</summary>
    public void RegisterTexts(World world)
    {
        _scratchTexts.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(_scratchTexts);
        foreach (var t in _scratchTexts) Want(t.Text);
        _scratchTexts.Clear();
    }

    private void Want(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (_fonts.CanShow(r.Value)) _fonts.Want(r.Value);
    }

    /// <summary>
    /// Lays out this frame's items and repaints the cached layers that need a new picture. Called
    /// before the 3D scene is drawn, so that reading a repainted picture back waits for the layer
    /// alone; <see cref="Draw"/> does it itself when it was not called.
    /// </summary>
    public void Prepare(World world, int height)
    {
        if (_prepared) return;
        _prepared = true;
        _frame++;
        _height = height;
        _textScale = world.Ui.TextScale;
        _fonts.Load();
        world.Ui.CollectDrawList(_items);
        if (!CacheLayers) return;
        bool painting = false;
        int painted = 0;
        int n = _items.Count;
        for (int i = 0; i < n;)
        {
            var layer = _items[i].Layer;
            if (layer == null) { i++; continue; }
            int j = i + 1;
            while (j < n && _items[j].Layer == layer) j++;
            var pic = PictureOf(layer);
            pic.Use = Holds(pic, i, j);
            // PERF: a repaint waits for the GL and reads the layer back (a millisecond or more): when a
            // tap changes every form button at once, they are repainted one a frame, the others drawn
            // as they are meanwhile, so the tap's frame does not stall.
            if (pic.Use && !pic.Drawn && painted == MaxPaintsPerFrame) pic.Use = false;
            else if (pic.Use && !pic.Drawn)
            {
                painted++;
                if (!painting)
                {
                    painting = true;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                }
                pic.Use = Paint(pic, i, j);
            }
            i = j;
        }
        if (painting) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Paints every canvas of the world, laid out by the UI model for the current window size.</summary>
    public void Draw(World world, int height)
    {
        Prepare(world, height);
        _prepared = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // screen space flips winding; nothing here is seen from behind
        int n = _items.Count;
        for (int i = 0; i < n;)
        {
            var layer = _items[i].Layer;
            if (layer == null || !CacheLayers) { DrawItem(i++); continue; }
            int j = i + 1;
            while (j < n && _items[j].Layer == layer) j++;
            var pic = _pictures[layer];
            if (pic.Use)
            {
                LayersFromPicture++;
                DrawPicture(pic);
            }
            else
            {
                LayersDrawnWhole++;
                for (int k = i; k < j; k++) DrawItem(k);
            }
            i = j;
        }
        _items.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (_frame % 120 == 0) Sweep();
    }

    /// <summary>
    /// Marks in the depth buffer, at the near plane, the pixels this frame's layer pictures will
    /// cover wholly, so the 3D view drawn next leaves them unshaded. Only after <see cref="Prepare"/>
    /// (which decides the pictures) and with the depth buffer just cleared; colours stay untouched.
    /// </summary>
    public void CoverScene()
    {
        // PERF: the form buttons and the bars hide a tenth of the screen, where the software GL would
        // otherwise shade the ground and blend particles for nothing.
        if (!_prepared || !CacheLayers) return;
        bool any = false;
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var layer = _items[i].Layer;
            if (layer == null || (i > 0 && _items[i - 1].Layer == layer)) continue;
            var pic = _pictures[layer];
            if (!pic.Use || pic.Texture.Id == 0 || pic.OpaqueCount == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.Begin(DrawMode.Quads);
            }
            for (int k = 0; k < pic.OpaqueCount; k++)
            {
                var b = pic.Opaque[k];
                float x0 = pic.X + b.X, y0 = pic.Y + b.Y, x1 = x0 + b.Width, y1 = y0 + b.Height;
                // At the 2D view's near plane (rlgl puts its own 2D draws at the far one).
                Rlgl.Vertex3f(x0, y0, 0f);
                Rlgl.Vertex3f(x0, y1, 0f);
                Rlgl.Vertex3f(x1, y1, 0f);
                Rlgl.Vertex3f(x1, y0, 0f);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws an image, a rounded one and a glyph into the back buffer, then clears it: the software
    /// GL compiles the pipelines of the UI's draws now (before the world is there, while it is being
    /// made) rather than in the first frame. Nothing of it is ever shown.
    /// </summary>
    public void WarmUp()
    {
        _fonts.Load();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var c = new RColor(255, 255, 255, 128);
        Quad(_textures.White, 0, 0, 8, 8, c, c);
        RoundedQuad(_textures.White, 0, 0, 16, 16, 4, c, c);
        _fonts.Draw(_fonts.Resolve('A', false), new Vector2(0, 16), 16, c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.ClearBackground(RColor.Black);
    }

    private void DrawItem(int i)
    {
        var it = _items[i];
        if (it.Graphic is UiImage image) DrawImage(image, it);
        else if (it.Graphic is UiText text) DrawText(text, it);
    }

    // ---- cached layers -----------------------------------------------------------------

    /// <summary>Cached layers repainted in one frame at most; the rest wait for the next frames, drawn as they are.</summary>
    public const int MaxPaintsPerFrame = 1;

    /// <summary>FORMRUNNER_PROFILE=nolayers draws every layer every frame, to weigh the cache.</summary>
    private static readonly bool CacheLayers = !(Environment.GetEnvironmentVariable("FORMRUNNER_PROFILE") ?? "").Contains("nolayers");

    /// <summary>What a drawn item looked like: a layer's picture holds while every one of its items is unchanged.</summary>
    private struct ItemLook
    {
        public UiGraphic Graphic;
        public Rect Rect;
        public Vector2 PixelScale;
        public float Alpha;
        public PColor Color, Extra, Top, Bottom;
        public object? Sprite;
        public float Size;
        public int Version, Flags;

        public static ItemLook Of(in UiDrawItem it)
        {
            var l = new ItemLook { Graphic = it.Graphic, Rect = it.ScreenRect, PixelScale = it.PixelScale, Alpha = it.GroupAlpha, Color = it.Graphic.Color };
            if (it.Graphic is UiImage im)
            {
                l.Sprite = im.Sprite;
                l.Size = im.CornerRadius;
                l.Flags = im.PreserveAspect ? 1 : 0;
                if (it.Gradient is { } g) { l.Top = g.Top; l.Bottom = g.Bottom; l.Flags |= 2; }
            }
            else if (it.Graphic is UiText t)
            {
                l.Sprite = t.Text;
                l.Version = t.Version;
                l.Size = t.FontSize;
                l.Extra = t.OutlineColor;
                l.Flags = (int)t.Align | (int)t.VerticalAlign << 2 | (t.Wrap ? 16 : 0) | (t.Bold ? 32 : 0);
            }
            return l;
        }

        public readonly bool Same(in ItemLook o) => ReferenceEquals(Graphic, o.Graphic) && Rect.Equals(o.Rect) && PixelScale == o.PixelScale
            && Alpha == o.Alpha && Color.Equals(o.Color) && Extra.Equals(o.Extra) && Top.Equals(o.Top) && Bottom.Equals(o.Bottom)
            && ReferenceEquals(Sprite, o.Sprite) && Size == o.Size && Version == o.Version && Flags == o.Flags;
    }

    private sealed class LayerPicture
    {
        public ItemLook[] Looks = new ItemLook[32];
        public int Count, Generation, Height;
        public float TextScale;
        /// <summary>The picture shows the items as they are; Use: this frame draws it.</summary>
        public bool Drawn, Use;
        /// <summary>The painted pixels, colours as drawn (not multiplied by alpha), cut to where there is any.</summary>
        public Texture2D Texture;
        public int X, Y, Width, TargetHeight;
        public long SeenFrame;
        /// <summary>Boxes of the texture that are wholly opaque.</summary>
        public PictureCut.Box[] Opaque = [];
        public int OpaqueCount;
    }

    private readonly Dictionary<UiCachedLayer, LayerPicture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiCachedLayer> _stalePictures = new();
    private bool _prepared;
    // One target to paint every layer in, and the pixels read back from it.
    private RenderTexture2D _canvas;
    private byte[] _readBack = Array.Empty<byte>();
    private byte[] _cut = Array.Empty<byte>();

    private LayerPicture PictureOf(UiCachedLayer layer)
    {
        if (!_pictures.TryGetValue(layer, out var pic))
        {
            pic = new LayerPicture();
            _pictures[layer] = pic;
        }
        pic.SeenFrame = _frame;
        return pic;
    }

    // PERF: a layer drawn from its picture is one quad for the software GL instead of every image
    // and glyph of it, and an ordinary one: a plain texture blended as everything else is, so the
    // batch is neither cut by a change of blending nor made to wait on a texture that is also a
    // render target. A layer that changed this frame is drawn as it is (an animation does not pay
    // for a picture each frame); once it holds still for a frame, its picture is made and reused
    // until it changes again.
    private static void DrawPicture(LayerPicture pic)
    {
        if (pic.Texture.Id == 0) return; // nothing to see in it
        Rlgl.SetTexture(pic.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float x0 = pic.X, y0 = pic.Y, x1 = pic.X + pic.Width, y1 = pic.Y + pic.TargetHeight;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Whether the layer's items look as they did last frame; either way they are remembered.
    private bool Holds(LayerPicture pic, int from, int to)
    {
        int n = to - from;
        bool same = n == pic.Count && pic.Generation == _fonts.Generation && pic.Height == _height && pic.TextScale == _textScale;
        if (pic.Looks.Length < n) Array.Resize(ref pic.Looks, Math.Max(n, pic.Looks.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var look = ItemLook.Of(_items[from + i]);
            if (same && !look.Same(pic.Looks[i])) same = false;
            pic.Looks[i] = look;
        }
        pic.Count = n;
        pic.Generation = _fonts.Generation;
        pic.Height = _height;
        pic.TextScale = _textScale;
        if (!same) pic.Drawn = false;
        return same;
    }

    private const int GlFramebufferBinding = 0x8CA6, GlViewport = 0x0BA2;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GetIntegers(int name, int* values);

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    // Draws the items over transparent black into the canvas, reads them back and keeps them as
    // the layer's texture; false when the GL cannot.
    private bool Paint(LayerPicture pic, int from, int to)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // Where the items reach, in top-left pixels; texts get room for outlines and larger text.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = from; i < to; i++)
        {
            var it = _items[i];
            var r = it.ScreenRect;
            float m = it.Graphic is UiText t ? t.FontSize * it.PixelScale.Y * MathF.Max(1f, _textScale) : 1f;
            xMin = MathF.Min(xMin, r.X - m); xMax = MathF.Max(xMax, r.XMax + m);
            yMin = MathF.Min(yMin, _height - r.YMax - m); yMax = MathF.Max(yMax, _height - r.Y + m);
        }
        int x = (int)MathF.Floor(MathF.Max(xMin, -4096f)), y = (int)MathF.Floor(MathF.Max(yMin, -4096f));
        int w = (int)MathF.Ceiling(MathF.Min(xMax, 8192f)) - x, h = (int)MathF.Ceiling(MathF.Min(yMax, 8192f)) - y;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        // Where the frame is going (the window or a shot's target), before a new target is made:
        // making one leaves no framebuffer bound.
        int framebuffer;
        int* viewport = stackalloc int[4];
        try
        {
            GetIntegers(GlFramebufferBinding, &framebuffer);
            GetIntegers(GlViewport, viewport);
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        if (_canvas.Id == 0 || _canvas.Texture.Width < w || _canvas.Texture.Height < h)
        {
            int cw = Math.Max(w, _canvas.Texture.Width), ch = Math.Max(h, _canvas.Texture.Height);
            if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
            _canvas = Raylib.LoadRenderTexture((cw + 63) & ~63, (ch + 63) & ~63);
            if (framebuffer != 0) Rlgl.EnableFramebuffer((uint)framebuffer);
            if (_canvas.Id == 0) return false;
        }
        if (_readBack.Length < w * h * 4) _readBack = new byte[w * h * 4];

        Rlgl.EnableFramebuffer(_canvas.Id);
        Rlgl.Viewport(0, 0, w, h);
        // The frame's matrices set and put back as they are: rlgl's matrix stack would leave its
        // own transform on for what follows.
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Ortho(x, y, w, h));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour blended as on screen, alpha added up as coverage: the canvas is premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        for (int i = from; i < to; i++) DrawItem(i);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        fixed (byte* px = _readBack) ReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, px);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        if (framebuffer != 0) Rlgl.EnableFramebuffer((uint)framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        Keep(pic, x, y, w, h);
        pic.Drawn = true;
        return true;
    }

    // The canvas's pixels (bottom row first, colours multiplied by alpha) as the layer's texture:
    // top row first, colours divided back, cut to the pixels with any alpha.
    private void Keep(LayerPicture pic, int x, int y, int w, int h)
    {
        var box = PictureCut.Bounds(_readBack, w, h);
        pic.OpaqueCount = 0;
        if (box.Width == 0)
        {
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
            pic.Texture = default;
            return;
        }
        if (_cut.Length < box.Width * box.Height * 4) _cut = new byte[box.Width * box.Height * 4];
        PictureCut.Straighten(_readBack, w, h, box, _cut);
        pic.OpaqueCount = PictureCut.Opaque(_cut, box.Width, box.Height, ref pic.Opaque);
        // Canvas rows count from the bottom; the box's Y is a row from the top.
        pic.X = x + box.X;
        pic.Y = y + box.Y;
        pic.Width = box.Width;
        pic.TargetHeight = box.Height;
        fixed (byte* px = _cut)
        {
            if (pic.Texture.Id != 0 && pic.Texture.Width == box.Width && pic.Texture.Height == box.Height)
            {
                Raylib.UpdateTexture(pic.Texture, px);
                return;
            }
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
            var image = new Image { Data = px, Width = box.Width, Height = box.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            pic.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(pic.Texture, TextureWrap.Clamp);
    }

    // GL's orthographic projection of the pixels x..x+w, y..y+h (top-left origin, y down), in raylib's layout.
    private static Matrix4x4 Ortho(int x, int y, int w, int h) => new(
        2f / w, 0, 0, -(2f * x + w) / w,
        0, -2f / h, 0, (2f * y + h) / h,
        0, 0, -2f, -1f,
        0, 0, 0, 1f);

    private void SweepPictures()
    {
        _stalePictures.Clear();
        foreach (var kv in _pictures)
            if (kv.Key.IsDestroyed || _frame - kv.Value.SeenFrame > 600) _stalePictures.Add(kv.Key);
        for (int i = 0; i < _stalePictures.Count; i++)
        {
            var pic = _pictures[_stalePictures[i]];
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
            _pictures.Remove(_stalePictures[i]);
        }
        _stalePictures.Clear();
    }

    // ---- images ------------------------------------------------------------------------

    private void DrawImage(UiImage image, in UiDrawItem it)
    {
        var rect = image.DrawRect(it.ScreenRect);
        if (rect.IsEmpty) return;
        float alpha = Math.Clamp(it.GroupAlpha, 0f, 1f);
        var c = image.Color;
        var g = it.Gradient;
        var rt = ToRaylib(g != null ? Mul(c, g.Top) : c, alpha);
        var rb = ToRaylib(g != null ? Mul(c, g.Bottom) : c, alpha);
        if (rt.A == 0 && rb.A == 0) return;
        var tex = image.Sprite != null ? _textures.Get(image.Sprite) : _textures.White;
        float k = MathF.Min(it.PixelScale.X, it.PixelScale.Y);
        float radius = MathF.Min(image.CornerRadius * k, MathF.Min(rect.Width, rect.Height) * 0.5f);
        float x0 = rect.X, x1 = rect.XMax;
        float y0 = _height - rect.YMax, y1 = _height - rect.Y; // to raylib's top-left origin
        if (radius >= 1f) RoundedQuad(tex, x0, y0, x1, y1, radius, rt, rb);
        else Quad(tex, x0, y0, x1, y1, rt, rb);
    }

    // PERF: rounded corners as geometry in raylib's batch (a fan for the body and a one-pixel
    // ring fading to nothing for smooth edges), so they need no shader of their own and no
    // flush of the batch; texture and gradient follow each vertex's place in the rectangle.
    private static void RoundedQuad(Texture2D tex, float x0, float y0, float x1, float y1, float r, RColor top, RColor bottom)
    {
        int n = ArcSteps(r);
        int points = 4 * (n + 1);
        Rlgl.CheckRenderBatchLimit(points * 8);
        Rlgl.SetTexture(tex.Id);
        // PERF: each triangle a quad with its last corner twice: one kind of draw for the whole UI,
        // so the software GL compiles one pipeline for it, not two.
        Rlgl.Begin(DrawMode.Quads);
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        var ctx = new Corners(x0, y0, x1, y1, r, n, top, bottom);
        for (int k = 0; k < points; k++)
        {
            int k1 = (k + 1) % points;
            ctx.Point(k, -0.5f, out var ia);
            ctx.Point(k1, -0.5f, out var ib);
            ctx.Point(k, 0.5f, out var oa);
            ctx.Point(k1, 0.5f, out var ob);
            ctx.Emit(cx, cy, 1f);
            ctx.Emit(ib.X, ib.Y, 1f);
            ctx.Emit(ia.X, ia.Y, 1f);
            ctx.Emit(ia.X, ia.Y, 1f);
            // The rim: a real quad, fading outwards.
            ctx.Emit(ia.X, ia.Y, 1f);
            ctx.Emit(ib.X, ib.Y, 1f);
            ctx.Emit(ob.X, ob.Y, 0f);
            ctx.Emit(oa.X, oa.Y, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Steps per quarter circle so that no chord strays more than a quarter pixel from the arc:
    /// a software GL pays for every triangle it sets up, and finer steps show nothing more.
    /// </summary>
    internal static int ArcSteps(float radius)
    {
        if (radius <= 0.5f) return 2;
        float step = 2f * MathF.Acos(1f - MathF.Min(0.25f / radius, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 2, 16);
    }

    private readonly struct Corners
    {
        private readonly float _x0, _y0, _x1, _y1, _r;
        private readonly int _n;
        private readonly RColor _top, _bottom;

        public Corners(float x0, float y0, float x1, float y1, float r, int n, RColor top, RColor bottom)
        {
            _x0 = x0; _y0 = y0; _x1 = x1; _y1 = y1; _r = r; _n = n; _top = top; _bottom = bottom;
        }

        /// <summary>Outline point k (clockwise on screen from the top-left corner), pushed out by <paramref name="grow"/> pixels.</summary>
        public void Point(int k, float grow, out Vector2 p)
        {
            int corner = k / (_n + 1), step = k % (_n + 1);
            // Corner centres clockwise: top-left, top-right, bottom-right, bottom-left; each arc
            // turns a quarter, starting where the last one ended (screen y points down).
            float ccx = corner is 0 or 3 ? _x0 + _r : _x1 - _r;
            float ccy = corner is 0 or 1 ? _y0 + _r : _y1 - _r;
            float a = MathF.PI * (1f + 0.5f * corner) + MathF.PI * 0.5f * step / _n;
            float rr = _r + grow;
            p = new Vector2(ccx + MathF.Cos(a) * rr, ccy + MathF.Sin(a) * rr);
        }

        public void Emit(float x, float y, float alpha)
        {
            float w = _x1 - _x0, h = _y1 - _y0;
            float v = h > 0f ? Math.Clamp((y - _y0) / h, 0f, 1f) : 0f;
            float u = w > 0f ? Math.Clamp((x - _x0) / w, 0f, 1f) : 0f;
            Rlgl.Color4ub(Mix(_top.R, _bottom.R, v), Mix(_top.G, _bottom.G, v), Mix(_top.B, _bottom.B, v),
                (byte)(Mix(_top.A, _bottom.A, v) * alpha + 0.5f));
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }

        private static byte Mix(byte a, byte b, float t) => (byte)(a + (b - a) * t + 0.5f);
    }

    private static void Quad(Texture2D tex, float x0, float y0, float x1, float y1, RColor top, RColor bottom)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- texts -------------------------------------------------------------------------

    private void DrawText(UiText text, in UiDrawItem it)
    {
        var rect = it.ScreenRect;
        float size = text.FontSize * it.PixelScale.Y;
        if (size < 1f) return;
        float alpha = Math.Clamp(it.GroupAlpha, 0f, 1f);
        var color = ToRaylib(text.Color, alpha);
        if (color.A == 0) return;
        float k = size / FontBook.BaseSize;
        var layout = Layout(text, text.Wrap ? rect.Width / k : -1f);
        if (layout.Count == 0) return;
        if (_textScale > 1f && !text.Wrap)
        {
            // Larger text, as large as asked or as its box holds, never under the authored size.
            float grown = size * MathF.Min(_textScale, MathF.Max(1f, FitScale(layout, rect, k)));
            k *= grown / size;
            size = grown;
        }
        // A line is the font size high; its baseline sits where the Latin face puts it.
        float lineHeight = size;
        float blockHeight = layout.Lines * lineHeight;
        float top = _height - rect.YMax; // top-left origin
        float y = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => top,
            TextVerticalAlign.Bottom => top + rect.Height - blockHeight,
            _ => top + (rect.Height - blockHeight) * 0.5f,
        };
        float baselineDrop = _fonts.BaselineOf(FontBook.Face.Regular) * size;
        var outline = text.OutlineColor;
        bool withOutline = outline.A > 0.004f;
        // The outline fades with the letters, or a fading text leaves its dark rim behind.
        var oc = ToRaylib(outline, alpha * Math.Clamp(text.Color.A, 0f, 1f));
        float ow = MathF.Max(1f, size * 0.06f);
        int from = 0;
        for (int line = 0; line < layout.Lines; line++)
        {
            int to = layout.LineEnds[line];
            float w = layout.LineWidths[line] * k;
            float x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.XMax - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            float baseline = y + line * lineHeight + baselineDrop;
            if (withOutline)
            {
                for (int d = 0; d < Offsets.Length; d++)
                {
                    var off = Offsets[d] * ow;
                    DrawLine(layout, from, to, x + off.X, baseline + off.Y, size, k, oc);
                }
            }
            DrawLine(layout, from, to, x, baseline, size, k, color);
            from = to;
        }
    }

    /// <summary>How much a text laid out at scale k can grow before a line leaves its box's width or the lines its height.</summary>
    private static float FitScale(TextLayout layout, Rect rect, float k)
    {
        float widest = 0f;
        for (int i = 0; i < layout.Lines; i++) widest = MathF.Max(widest, layout.LineWidths[i] * k);
        float tall = layout.Lines * k * FontBook.BaseSize;
        float byWidth = widest > 0f ? rect.Width * 0.94f / widest : float.MaxValue;
        float byHeight = tall > 0f ? rect.Height / tall : float.MaxValue;
        return MathF.Min(byWidth, byHeight);
    }

    private static readonly Vector2[] Offsets =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    ];

    private void DrawLine(TextLayout layout, int from, int to, float x, float baseline, float size, float k, RColor color)
    {
        float pen = x;
        for (int i = from; i < to; i++)
        {
            ref readonly var g = ref layout.Glyphs[i];
            if (g.Codepoint != ' ') _fonts.Draw(g, new Vector2(pen, baseline), size, color);
            pen += g.Advance * k;
        }
    }

    /// <summary>
    /// The glyphs and line widths of a text at the base size, rebuilt when the text, the fonts
    /// or the wrapping width change. Wrapping breaks at spaces (a word longer than the width
    /// keeps its own line); a line break in the text always breaks.
    /// </summary>
    private TextLayout Layout(UiText text, float wrapWidth)
    {
        if (!_layouts.TryGetValue(text, out var l))
        {
            l = new TextLayout();
            _layouts[text] = l;
        }
        l.SeenFrame = _frame;
        if (l.Version == text.Version && l.Generation == _fonts.Generation && l.Bold == text.Bold
            && l.WrapWidth == wrapWidth && ReferenceEquals(l.Source, text.Text)) return l;
        LayoutsBuilt++;
        l.Version = text.Version;
        l.Generation = _fonts.Generation;
        l.Bold = text.Bold;
        l.WrapWidth = wrapWidth;
        l.Source = text.Text;
        l.Count = 0;
        l.Lines = 0;
        float width = 0f;
        int lastSpace = -1;        // glyph index of the last space on this line
        float widthAtSpace = 0f;   // line width before that space
        int lineStart = 0;
        foreach (var r in text.Text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                EndLine(l, width);
                width = 0f; lastSpace = -1; lineStart = l.Count;
                continue;
            }
            if (r.Value < FontBook.FirstAscii) continue;
            var g = _fonts.Resolve(r.Value, text.Bold);
            if (l.Count == l.Glyphs.Length) Array.Resize(ref l.Glyphs, l.Glyphs.Length * 2);
            if (r.Value == ' ') { lastSpace = l.Count; widthAtSpace = width; }
            l.Glyphs[l.Count++] = g;
            width += g.Advance;
            if (wrapWidth > 0f && width > wrapWidth && lastSpace > lineStart)
            {
                // Break at the last space: it ends this line, the rest starts the next.
                EndLineAt(l, lastSpace + 1, widthAtSpace);
                width = 0f;
                for (int i = lastSpace + 1; i < l.Count; i++) width += l.Glyphs[i].Advance;
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
        }
        EndLine(l, width);
        return l;
    }

    private static void EndLineAt(TextLayout l, int end, float width)
    {
        if (l.Lines == l.LineWidths.Length)
        {
            Array.Resize(ref l.LineWidths, l.Lines * 2);
            Array.Resize(ref l.LineEnds, l.Lines * 2);
        }
        l.LineWidths[l.Lines] = width;
        l.LineEnds[l.Lines] = end;
        l.Lines++;
    }

    private static void EndLine(TextLayout l, float width) => EndLineAt(l, l.Count, width);

    /// <summary>Width in pixels of a text's widest line at a pixel size (tests, bots).</summary>
    public float MeasureWidth(UiText text, float pixelSize)
    {
        var l = Layout(text, -1f);
        float w = 0f;
        for (int i = 0; i < l.Lines; i++) w = MathF.Max(w, l.LineWidths[i]);
        return w * pixelSize / FontBook.BaseSize;
    }

    // Layouts of texts that are gone (a scene reload makes new ones) are dropped now and then.
    private void Sweep()
    {
        _stale.Clear();
        foreach (var kv in _layouts)
            if (kv.Key.IsDestroyed || _frame - kv.Value.SeenFrame > 600) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _layouts.Remove(_stale[i]);
        _stale.Clear();
        SweepPictures();
    }

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RColor ToRaylib(PColor c, float alpha)
        => new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A * alpha));

    public void Dispose()
    {
        foreach (var pic in _pictures.Values)
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
        _pictures.Clear();
        if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
        _canvas = default;
    }
}
