using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// One GPU texture per sprite, made at first use and freed on exit, or earlier once it has
/// not been drawn for <see cref="IdleFrames"/> frames (sprites of an old scene).
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const int IdleFrames = 600;

    private readonly Dictionary<Sprite, (Texture2D Texture, long Used)> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _idle = new();
    private Texture2D _white;
    private long _frame;

    public int Uploaded { get; private set; }
    public int Freed { get; private set; }
    public int Count => _bySprite.Count;

    /// <summary>A 1 x 1 white texture for flat colour.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                // PERF: sampled as every sprite is (levels, filter, edges), so flat colour and images
                // share the software GL's compiled pipelines.
                var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
                _white = UploadChain(img);
                Raylib.UnloadImage(img);
                Uploaded++;
            }
            return _white;
        }
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var e))
        {
            if (e.Used != _frame) _bySprite[sprite] = (e.Texture, _frame);
            return e.Texture;
        }
        var t = Upload(sprite);
        _bySprite[sprite] = (t, _frame);
        return t;
    }

    /// <summary>Counts a frame and, now and then, frees the textures no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _idle.Clear();
        foreach (var kv in _bySprite) if (_frame - kv.Value.Used > IdleFrames) _idle.Add(kv.Key);
        for (int i = 0; i < _idle.Count; i++)
        {
            Free(_bySprite[_idle[i]].Texture);
            _bySprite.Remove(_idle[i]);
        }
        _idle.Clear();
    }

    private void Free(Texture2D t)
    {
        if (t.Id == _white.Id) return;
        Raylib.UnloadTexture(t);
        Freed++;
    }

    private Texture2D Upload(Sprite s)
    {
        int need = s.Width * s.Height * 4;
        if (s.Width <= 0 || s.Height <= 0 || s.Pixels.Length < need)
            return White;
        Texture2D tex;
        fixed (byte* p = s.Pixels)
            tex = UploadChain(new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Uploaded++;
        return tex;
    }

    private static Texture2D UploadChain(Image img)
    {
        // The smaller levels made here: the software GL's own mipmap pipeline costs the first sprite a tenth of a second.
        var mipped = Mipmaps.Chain(img);
        var tex = Raylib.LoadTextureFromImage(mipped);
        Raylib.UnloadImage(mipped);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _bySprite.Values) Free(e.Texture);
        _bySprite.Clear();
        if (_white.Id != 0)
        {
            Raylib.UnloadTexture(_white);
            Freed++;
            _white = default;
        }
    }
}
