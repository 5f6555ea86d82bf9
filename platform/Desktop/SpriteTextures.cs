using System.Runtime.InteropServices;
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
        var tex = Load(page, PageSize, height);
        Raylib.GenTextureMipmaps(ref tex);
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
        var tex = Load(pixels, canvas.Width, canvas.Height);
        // Sprites are mostly drawn smaller than painted: mipmaps keep them smooth. The backdrops
        // are drawn at their painted size or larger and need none; plain filtering is much
        // cheaper for pictures that cover the whole window.
        if (ArtBook.IsBackdrop(art)) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        else
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, canvas.WrapX ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Pictures that tile along their width only must not bleed their bottom row into the top.
        if (canvas.WrapX && !canvas.WrapY) Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        return new SpriteImage(tex, new Rectangle(0, 0, canvas.Width, canvas.Height));
    }

    private unsafe Texture2D Load(byte[] pixels, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        Marshal.Copy(pixels, 0, (IntPtr)image.Data, pixels.Length);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _owned.Add(tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _images.Clear();
    }
}
