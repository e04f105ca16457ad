/*
 * Uploads a sprite's pixels at the first Get and returns the same texture from then on. Sprites
 * whose size or pixel data cannot be used share the white texture, so several entries may hold one
 * id, which Dispose has to free just once.
 */
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>One GPU texture per sprite, made at first use and freed once on exit.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so pixels changed after the first Get are not uploaded again.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> _bySprite = new(ReferenceEqualityComparer.Instance);
    private Texture2D _white;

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
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Uploaded++;
            }
            return _white;
        }
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var t)) return t;
        t = Upload(sprite);
        _bySprite[sprite] = t;
        return t;
    }

    private Texture2D Upload(Sprite s)
    {
        // Four bytes a pixel: 2 x 2 needs 16.
        int need = s.Width * s.Height * 4;
        if (s.Width <= 0 || s.Height <= 0 || s.Pixels.Length < need)
            return White;
        Texture2D tex;
        // Pinned so the collector cannot move the array while the upload reads it.
        fixed (byte* p = s.Pixels)
        {
            var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Uploaded++;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _bySprite.Values)
        {
            // Shared white entries are left for the single release below.
            if (t.Id == _white.Id) continue;
            Raylib.UnloadTexture(t);
            Freed++;
        }
        _bySprite.Clear();
        if (_white.Id != 0)
        {
            Raylib.UnloadTexture(_white);
            Freed++;
            // Clearing the id makes a second Dispose free nothing.
            _white = default;
        }
    }
}
