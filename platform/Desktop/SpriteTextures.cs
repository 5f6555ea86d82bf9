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
    private const int PaintingThreads = 8;
    private const int GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;

    private readonly Dictionary<Sprite, SpriteImage> _images = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _owned = new();

    public int TextureCount => _owned.Count;

    /// <summary>A picture ready for the GPU: its pixels with every mipmap level after them, if it has any.</summary>
    internal sealed record Upload(PixelBuffer Pixels, int Width, int Height, int Levels, bool Backdrop, bool WrapX, bool WrapY)
    {
        public List<(Sprite sprite, Rectangle source)> Shows { get; } = new();
    }

    /// <summary>The pictures of a set of sprites, painted and packed off the GL thread.</summary>
    public sealed class Painting
    {
        internal Painting(Task<List<Upload>> work) => Work = work;
        internal Task<List<Upload>> Work { get; }
    }

    /// <summary>
    /// Starts painting sprites on all cores (painting is plain CPU work, and can go on while the
    /// window and the font are being opened); <see cref="Prepare(Painting)"/> hands the result to the GPU.
    /// </summary>
    public static Painting Paint(IEnumerable<Sprite> sprites)
    {
        var todo = sprites.Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        return new Painting(Task.Run(() => PaintAndPack(todo)));
    }

    /// <summary>Uploads a finished painting on this thread, which owns the GL context.</summary>
    public void Prepare(Painting painting)
    {
        // Each picture's pixels are given back as soon as the GPU has them (see Load).
        foreach (var u in painting.Work.GetAwaiter().GetResult())
        {
            var tex = Load(u);
            foreach (var (sprite, source) in u.Shows) _images.TryAdd(sprite, new SpriteImage(tex, source));
        }
    }

    private static List<Upload> PaintAndPack(Sprite[] todo)
    {
        var pictures = new Picture[todo.Length];
        // A canvas holds 16 bytes a pixel while it is painted: some cores, not all, keep the memory
        // in use at once small, and the painting still ends about when the window and font are open.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = PaintingThreads };
        Parallel.For(0, todo.Length, parallel, i =>
        {
            var canvas = ArtBook.Paint(todo[i]);
            pictures[i] = new Picture(canvas.Width, canvas.Height, canvas.WrapX, canvas.WrapY, canvas.ToRgba());
            canvas.Release();
        });

        var uploads = new List<Upload>();
        var packed = new List<int>();
        for (int i = 0; i < todo.Length; i++)
        {
            if (OwnTexture(todo[i], pictures[i]))
            {
                uploads.Add(Alone(todo[i], pictures[i]));
                pictures[i] = null!;
            }
            else packed.Add(i);
        }
        // Shelf packing, tallest first.
        packed.Sort((a, b) => pictures[b].Height.CompareTo(pictures[a].Height));
        var page = new List<(int index, int x, int y)>();
        int px = 0, py = 0, shelf = 0;
        foreach (int i in packed)
        {
            var c = pictures[i];
            int w = Align(c.Width + 2 * Gutter), h = Align(c.Height + 2 * Gutter);
            if (px + w > PageSize) { px = 0; py += shelf; shelf = 0; }
            if (py + h > PageSize)
            {
                uploads.Add(Page(page, todo, pictures));
                page.Clear();
                px = py = shelf = 0;
            }
            page.Add((i, px + Gutter, py + Gutter));
            px += w;
            shelf = Math.Max(shelf, h);
        }
        if (page.Count > 0) uploads.Add(Page(page, todo, pictures));
        return uploads;
    }

    /// <summary>A painted picture's pixels, without the canvas it was painted on.</summary>
    private sealed record Picture(int Width, int Height, bool WrapX, bool WrapY, PixelBuffer Pixels);

    private static int Align(int v) => (v + 15) / 16 * 16;

    private static bool OwnTexture(Sprite sprite, Picture p) =>
        p.WrapX || p.WrapY || ArtBook.IsBackdrop(sprite.Art) || p.Width + 2 * Gutter > PageSize;

    public SpriteImage Get(Sprite sprite)
    {
        if (_images.TryGetValue(sprite, out var image)) return image;
        var canvas = ArtBook.Paint(sprite);
        var picture = new Picture(canvas.Width, canvas.Height, canvas.WrapX, canvas.WrapY, canvas.ToRgba());
        canvas.Release();
        image = new SpriteImage(Load(Alone(sprite, picture)), new Rectangle(0, 0, picture.Width, picture.Height));
        _images[sprite] = image;
        return image;
    }

    private static Upload Page(List<(int index, int x, int y)> placed, Sprite[] sprites, Picture[] pictures)
    {
        int height = 0;
        foreach (var (i, _, y) in placed) height = Math.Max(height, y + pictures[i].Height + Gutter);
        height = Math.Min(PageSize, Align(height));
        var (page, levels) = MipChain(PageSize, height);
        var pixels = page.Span;
        foreach (var (i, x, y) in placed)
        {
            Blit(pixels, PageSize, height, pictures[i], x, y);
            pictures[i].Pixels.Dispose(); // copied: let it go
        }
        FillMipmaps(pixels, PageSize, height, levels);
        var upload = new Upload(page, PageSize, height, levels, Backdrop: false, WrapX: false, WrapY: false);
        foreach (var (i, x, y) in placed) upload.Shows.Add((sprites[i], new Rectangle(x, y, pictures[i].Width, pictures[i].Height)));
        return upload;
    }

    /// <summary>Copies a picture into a page with its edge pixels carried out across the gutter.</summary>
    private static void Blit(Span<byte> page, int pageWidth, int pageHeight, Picture c, int x0, int y0)
    {
        var pixels = c.Pixels.Span;
        for (int y = -Gutter; y < c.Height + Gutter; y++)
        {
            int py = y0 + y;
            if (py < 0 || py >= pageHeight) continue;
            int sy = Math.Clamp(y, 0, c.Height - 1);
            int row = py * pageWidth;
            pixels.Slice(sy * c.Width * 4, c.Width * 4).CopyTo(page.Slice((row + x0) * 4));
            var first = pixels.Slice(sy * c.Width * 4, 4);
            var last = pixels.Slice((sy * c.Width + c.Width - 1) * 4, 4);
            for (int g = 1; g <= Gutter; g++)
            {
                if (x0 - g >= 0) first.CopyTo(page.Slice((row + x0 - g) * 4));
                if (x0 + c.Width - 1 + g < pageWidth) last.CopyTo(page.Slice((row + x0 + c.Width - 1 + g) * 4));
            }
        }
    }

    private static Upload Alone(Sprite sprite, Picture p)
    {
        // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth. The backdrops
        // are drawn at their painted size or larger and need none; plain filtering is much
        // cheaper for pictures that cover the whole window.
        bool backdrop = ArtBook.IsBackdrop(sprite.Art);
        var upload = backdrop
            ? new Upload(p.Pixels, p.Width, p.Height, 1, true, p.WrapX, p.WrapY)
            : WithMipmaps(p);
        upload.Shows.Add((sprite, new Rectangle(0, 0, p.Width, p.Height)));
        return upload;
    }

    private unsafe Texture2D Load(Upload u)
    {
        var image = new Image { Data = u.Pixels.Data, Width = u.Width, Height = u.Height, Mipmaps = u.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        u.Pixels.Dispose(); // the GPU has its own copy
        _owned.Add(tex);
        Raylib.SetTextureFilter(tex, u.Backdrop ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, u.WrapX ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Pictures that tile along their width only must not bleed their bottom row into the top.
        if (u.WrapX && !u.WrapY) Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        return tex;
    }

    private static Upload WithMipmaps(Picture p)
    {
        var (data, levels) = MipChain(p.Width, p.Height);
        p.Pixels.Span.CopyTo(data.Span);
        p.Pixels.Dispose();
        FillMipmaps(data.Span, p.Width, p.Height, levels);
        return new Upload(data, p.Width, p.Height, levels, false, p.WrapX, p.WrapY);
    }

    /// <summary>Room for a picture followed by each smaller level down to 1x1.</summary>
    internal static (PixelBuffer data, int levels) MipChain(int width, int height, int channels = 4)
    {
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        return (new PixelBuffer(total), levels);
    }

    /// <summary>
    /// Fills the smaller levels after the picture, every texel the mean of the 2x2 texels above
    /// it. Made here rather than by the GL driver, which under a software renderer takes several
    /// times as long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void FillMipmaps(Span<byte> data, int width, int height, int levels, int channels = 4)
    {
        int n = channels;
        int src = 0, sw = width, sh = height, dst = width * height * n;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, 2 * y), y1 = Math.Min(sh - 1, 2 * y + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, 2 * x), x1 = Math.Min(sw - 1, 2 * x + 1);
                    int a = src + (y0 * sw + x0) * n, b = src + (y0 * sw + x1) * n, c = src + (y1 * sw + x0) * n, d = src + (y1 * sw + x1) * n;
                    int o = dst + (y * dw + x) * n;
                    for (int k = 0; k < n; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * n;
            sw = dw;
            sh = dh;
        }
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _images.Clear();
    }
}
