using System.Runtime.CompilerServices;
using EggFarm.Platform;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>Where a sprite's picture lies: a texture and the rectangle of it, in texels.</summary>
internal readonly record struct SpriteImage(Texture2D Texture, Rectangle Source);

/// <summary>
/// The painted pictures on the GPU. The sprites known at start-up are packed into a few atlas
/// pages, so that a frame of many different sprites is drawn in few batches; pictures that repeat
/// (grass, fences, roads, the conveyor) keep a texture of their own, and so does a sprite first met
/// later, painted on the spot.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int PageSize = 2048;
    // Room around each picture in a page, filled with its edge, so that filtering and the smaller
    // mipmap levels never pull in a neighbour.
    private const int Gutter = 16;
    private const int GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;

    private readonly Dictionary<Sprite, SpriteImage> _images = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _owned = new();

    public int TextureCount => _owned.Count;

    /// <summary>
    /// Paints every sprite not painted yet, on all cores (painting is plain CPU work), then hands
    /// the pictures to the GPU on this thread, which owns the GL context.
    /// </summary>
    public void Prepare(IEnumerable<Sprite> sprites)
    {
        var todo = sprites.Where(s => !_images.ContainsKey(s)).Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        var pictures = new (Canvas canvas, byte[] pixels)[todo.Length];
        Parallel.For(0, todo.Length, i =>
        {
            var canvas = ArtBook.Paint(todo[i]);
            pictures[i] = (canvas, canvas.ToRgba());
        });

        var packed = new List<int>();
        for (int i = 0; i < todo.Length; i++)
        {
            if (OwnTexture(todo[i], pictures[i].canvas)) _images[todo[i]] = Alone(pictures[i].canvas, pictures[i].pixels, todo[i].Art);
            else packed.Add(i);
        }
        // Shelf packing, tallest first.
        packed.Sort((a, b) => pictures[b].canvas.Height.CompareTo(pictures[a].canvas.Height));
        var page = new List<(int index, int x, int y)>();
        int px = 0, py = 0, shelf = 0;
        foreach (int i in packed)
        {
            var c = pictures[i].canvas;
            int w = Align(c.Width + 2 * Gutter), h = Align(c.Height + 2 * Gutter);
            if (px + w > PageSize) { px = 0; py += shelf; shelf = 0; }
            if (py + h > PageSize)
            {
                UploadPage(page, todo, pictures);
                page.Clear();
                px = py = shelf = 0;
            }
            page.Add((i, px + Gutter, py + Gutter));
            px += w;
            shelf = Math.Max(shelf, h);
        }
        if (page.Count > 0) UploadPage(page, todo, pictures);
    }

    private static int Align(int v) => (v + 15) / 16 * 16;

    private static bool OwnTexture(Sprite sprite, Canvas canvas) =>
        canvas.WrapX || canvas.WrapY || ArtBook.IsBackdrop(sprite.Art) || canvas.Width + 2 * Gutter > PageSize;

    public SpriteImage Get(Sprite sprite)
    {
        if (_images.TryGetValue(sprite, out var image)) return image;
        var canvas = ArtBook.Paint(sprite);
        image = Alone(canvas, canvas.ToRgba(), sprite.Art);
        _images[sprite] = image;
        return image;
    }

    private unsafe void UploadPage(List<(int index, int x, int y)> placed, Sprite[] sprites, (Canvas canvas, byte[] pixels)[] pictures)
    {
        int height = 0;
        foreach (var (i, _, y) in placed) height = Math.Max(height, y + pictures[i].canvas.Height + Gutter);
        height = Math.Min(PageSize, Align(height));
        var page = new byte[PageSize * height * 4];
        foreach (var (i, x, y) in placed) Blit(page, PageSize, height, pictures[i].canvas, pictures[i].pixels, x, y);
        var tex = Load(page, PageSize, height, mipmaps: true);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        foreach (var (i, x, y) in placed)
            _images[sprites[i]] = new SpriteImage(tex, new Rectangle(x, y, pictures[i].canvas.Width, pictures[i].canvas.Height));
    }

    /// <summary>Copies a picture into a page with its edge pixels carried out across the gutter.</summary>
    private static void Blit(byte[] page, int pageWidth, int pageHeight, Canvas c, byte[] pixels, int x0, int y0)
    {
        for (int y = -Gutter; y < c.Height + Gutter; y++)
        {
            int py = y0 + y;
            if (py < 0 || py >= pageHeight) continue;
            int sy = Math.Clamp(y, 0, c.Height - 1);
            int row = py * pageWidth;
            Buffer.BlockCopy(pixels, sy * c.Width * 4, page, (row + x0) * 4, c.Width * 4);
            for (int g = 1; g <= Gutter; g++)
            {
                if (x0 - g >= 0) Buffer.BlockCopy(pixels, sy * c.Width * 4, page, (row + x0 - g) * 4, 4);
                if (x0 + c.Width - 1 + g < pageWidth) Buffer.BlockCopy(pixels, (sy * c.Width + c.Width - 1) * 4, page, (row + x0 + c.Width - 1 + g) * 4, 4);
            }
        }
    }

    private SpriteImage Alone(Canvas canvas, byte[] pixels, string art)
    {
        // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth. The backdrops
        // are drawn at their painted size or larger and need none; plain filtering is much
        // cheaper for pictures that cover the whole window.
        bool backdrop = ArtBook.IsBackdrop(art);
        var tex = Load(pixels, canvas.Width, canvas.Height, mipmaps: !backdrop);
        Raylib.SetTextureFilter(tex, backdrop ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, canvas.WrapX ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Pictures that tile along their width only must not bleed their bottom row into the top.
        if (canvas.WrapX && !canvas.WrapY) Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        return new SpriteImage(tex, new Rectangle(0, 0, canvas.Width, canvas.Height));
    }

    private unsafe Texture2D Load(byte[] pixels, int width, int height, bool mipmaps)
    {
        var (data, levels) = mipmaps ? WithMipmaps(pixels, width, height) : (pixels, 1);
        Texture2D tex;
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        _owned.Add(tex);
        return tex;
    }

    /// <summary>
    /// The picture followed by each smaller level down to 1x1, every texel the mean of the 2x2
    /// texels above it. Made here rather than by the GL driver, which under a software renderer
    /// takes several times as long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (byte[] data, int levels) WithMipmaps(byte[] level0, int width, int height)
    {
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var data = new byte[total];
        Buffer.BlockCopy(level0, 0, data, 0, level0.Length);
        int src = 0, sw = width, sh = height, dst = level0.Length;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, 2 * y), y1 = Math.Min(sh - 1, 2 * y + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, 2 * x), x1 = Math.Min(sw - 1, 2 * x + 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return (data, levels);
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _images.Clear();
    }
}
