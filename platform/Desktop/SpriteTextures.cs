using System.Runtime.InteropServices;
using EggFarm.Platform;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>One texture per sprite, painted the first time the sprite is drawn.</summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public int Count => _textures.Count;

    /// <summary>
    /// Paints every sprite not painted yet, on all cores (painting is plain CPU work), then hands
    /// the pictures to the GPU on this thread, which owns the GL context.
    /// </summary>
    public void Prepare(IEnumerable<Sprite> sprites)
    {
        var todo = sprites.Where(s => !_textures.ContainsKey(s)).Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        var pictures = new (Canvas canvas, byte[] pixels)[todo.Length];
        Parallel.For(0, todo.Length, i =>
        {
            var canvas = ArtBook.Paint(todo[i]);
            pictures[i] = (canvas, canvas.ToRgba());
        });
        for (int i = 0; i < todo.Length; i++)
            _textures[todo[i]] = Upload(pictures[i].canvas, pictures[i].pixels, todo[i].Art);
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var tex)) return tex;
        var canvas = ArtBook.Paint(sprite);
        tex = Upload(canvas, canvas.ToRgba(), sprite.Art);
        _textures[sprite] = tex;
        return tex;
    }

    private const int GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;

    private static unsafe Texture2D Upload(Canvas canvas, byte[] pixels, string art)
    {
        bool repeat = canvas.WrapX, repeatUp = canvas.WrapY;
        var image = Raylib.GenImageColor(canvas.Width, canvas.Height, Color.Blank);
        Marshal.Copy(pixels, 0, (IntPtr)image.Data, pixels.Length);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth. The backdrops
        // are drawn at their painted size or larger and need none; plain filtering is much
        // cheaper for pictures that cover the whole window.
        if (ArtBook.IsBackdrop(art)) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        else
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Pictures that tile along their width only must not bleed their bottom row into the top.
        if (repeat && !repeatUp) Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
