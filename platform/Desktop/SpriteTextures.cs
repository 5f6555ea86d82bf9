using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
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
    // Pages are laid out in shelves whose edges fall on multiples of 16 rows, so a shelf's first
    // five levels (16 rows become 1) are made from the shelf alone.
    private const int Alignment = 16, BandedLevels = 5;
    private const uint GlTexture2D = GlEntries.Texture2D, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int PaintingThreads = 8;
    private const int GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;

    private readonly Dictionary<Sprite, SpriteImage> _images = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _owned = new();

    public int TextureCount => _owned.Count;

    /// <summary>
    /// A picture ready for the GPU: its pixels with every mipmap level after them, if it has any;
    /// or, for a page, no pixels but the bands that its producer makes one after another.
    /// </summary>
    internal sealed record Upload(PixelBuffer? Pixels, int Width, int Height, int Levels, bool Backdrop, bool WrapX, bool WrapY)
    {
        public List<(Sprite sprite, Rectangle source)> Shows { get; } = new();
        public BlockingCollection<Band>? Bands { get; init; }
        public Task? Producer { get; set; }
    }

    /// <summary>
    /// Rows of a page from level <paramref name="FirstLevel"/> on: <paramref name="Rows"/> rows from
    /// <paramref name="Y"/> at that level, and the same rows at each smaller level after it.
    /// </summary>
    internal sealed record Band(PixelBuffer Pixels, int Y, int Rows, int FirstLevel, int Levels);

    /// <summary>The pictures of a set of sprites, painted and packed off the GL thread, or read from the cache.</summary>
    public sealed class Painting
    {
        internal Painting(Sprite[] sprites, string? cacheDirectory, Task<PictureStore.Kept>? kept)
        {
            CacheDirectory = cacheDirectory;
            Work = Task.Run(() =>
            {
                if (cacheDirectory != null)
                {
                    Names = PictureStore.Names(sprites);
                    string why = "no cache";
                    List<Upload>? cached = null;
                    try
                    {
                        cached = kept?.GetAwaiter().GetResult().Take(sprites, Names, out why);
                    }
                    catch (Exception ex)
                    {
                        // Whatever went wrong with the kept pictures, painting them is always possible.
                        why = ex.Message;
                    }
                    CacheNote = cached != null ? "read from the cache" : "painted (" + why + ")";
                    if (cached != null)
                    {
                        FromCache = true;
                        return cached;
                    }
                }
                return PaintAndPack(sprites);
            });
        }

        internal Task<List<Upload>> Work { get; }
        internal string? CacheDirectory { get; }
        /// <summary>Whether the pictures came from the cache, and if not why not.</summary>
        internal string CacheNote { get; private set; } = "painted";
        internal bool FromCache { get; private set; }
        internal Dictionary<Sprite, string>? Names { get; private set; }
    }

    /// <summary>
    /// Starts painting sprites on all cores (painting is plain CPU work, and can go on while the
    /// window and the font are being opened), or takes them from <paramref name="kept"/>, read
    /// from the cache in <paramref name="cacheDirectory"/>, if it holds them; painted pictures are
    /// written there. <see cref="Prepare"/> hands the result to the GPU.
    /// </summary>
    public static Painting Paint(IEnumerable<Sprite> sprites, string? cacheDirectory, Task<PictureStore.Kept>? kept)
    {
        var todo = sprites.Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        return new Painting(todo, cacheDirectory, kept);
    }

    private PictureStore.Writer? _writer;
    // A band's pixels, given back once the GPU has its own copy and nothing keeps them.
    private static readonly Action<Band> GiveBack = band => band.Pixels.Dispose();

    /// <summary>
    /// Uploads a finished painting on this thread, which owns the GL context. Pictures that were
    /// painted are written to the cache afterwards, on another thread.
    /// </summary>
    public void Prepare(Painting painting, Action<string>? report)
    {
        var uploads = painting.Work.GetAwaiter().GetResult();
        var writer = painting.CacheDirectory != null && !painting.FromCache ? new PictureStore.Writer(painting.CacheDirectory, report) : null;
        _writer = writer;
        // Each picture's pixels are given back as soon as the GPU has them (see Load), or once written.
        for (int t = 0; t < uploads.Count; t++)
        {
            var u = uploads[t];
            int texture = t;
            Action<Band> done = writer != null ? band => writer.Add(texture, band) : GiveBack;
            var tex = u.Bands != null ? LoadInBands(u, done) : Load(u, done);
            foreach (var (sprite, source) in u.Shows) _images.TryAdd(sprite, new SpriteImage(tex, source));
        }
        writer?.Finish(uploads, painting.Names);
    }

    /// <summary>Lets the cache's writer finish, a short while at most.</summary>
    public void FinishWriting(TimeSpan most) => _writer?.Wait(most);

    private static List<Upload> PaintAndPack(Sprite[] todo)
    {
        var pictures = new Picture[todo.Length];
        // A canvas holds 16 bytes a pixel while it is painted: some cores, not all, keep the memory
        // in use at once small, and the painting still ends about when the window and font are open.
        // The largest first, one at a time, so that no large picture is left to the end for one core.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = PaintingThreads };
        var largestFirst = Enumerable.Range(0, todo.Length).OrderByDescending(i => Area(ArtBook.SizeOf(todo[i]))).ToArray();
        Parallel.ForEach(Partitioner.Create(largestFirst, EnumerablePartitionerOptions.NoBuffering), parallel, i =>
        {
            pictures[i] = PaintPicture(todo[i]);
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

    private static Picture PaintPicture(Sprite sprite)
    {
        var canvas = ArtBook.Paint(sprite);
        var picture = new Picture(canvas.Width, canvas.Height, canvas.WrapX, canvas.WrapY, canvas.ToRgba());
        canvas.Release();
        return picture;
    }

    private static long Area((int width, int height) size) => (long)size.width * size.height;

    private static int Align(int v) => (v + Alignment - 1) / Alignment * Alignment;

    private static bool OwnTexture(Sprite sprite, Picture p) =>
        p.WrapX || p.WrapY || ArtBook.IsBackdrop(sprite.Art) || p.Width + 2 * Gutter > PageSize;

    public SpriteImage Get(Sprite sprite)
    {
        if (_images.TryGetValue(sprite, out var image)) return image;
        var picture = PaintPicture(sprite);
        image = new SpriteImage(Load(Alone(sprite, picture), GiveBack), new Rectangle(0, 0, picture.Width, picture.Height));
        _images[sprite] = image;
        return image;
    }

    /// <summary>
    /// A page of packed pictures, made shelf by shelf on another thread: each shelf's band of
    /// rows with its first levels, then the page's smaller levels. Only a band or two is held at
    /// once besides the pictures still to be copied, so the page never lies whole in memory next
    /// to the GPU's copy of it.
    /// </summary>
    private static Upload Page(List<(int index, int x, int y)> placed, Sprite[] sprites, Picture[] pictures)
    {
        int height = 0;
        foreach (var (i, _, y) in placed) height = Math.Max(height, y + pictures[i].Height + Gutter);
        height = Math.Min(PageSize, Align(height));
        int levels = Levels(PageSize, height);
        var upload = new Upload(null, PageSize, height, levels, Backdrop: false, WrapX: false, WrapY: false)
        {
            Bands = new BlockingCollection<Band>(boundedCapacity: 2),
        };
        foreach (var (i, x, y) in placed) upload.Shows.Add((sprites[i], new Rectangle(x, y, pictures[i].Width, pictures[i].Height)));
        var shelves = placed.Select(p => p.y - Gutter).Distinct().Order().ToList();
        upload.Producer = Task.Run(() =>
        {
            try
            {
                MakeBands(upload, placed, pictures, shelves);
            }
            finally
            {
                upload.Bands.CompleteAdding();
            }
        });
        return upload;
    }

    private static void MakeBands(Upload page, List<(int index, int x, int y)> placed, Picture[] pictures, List<int> shelves)
    {
        int banded = Math.Min(page.Levels, BandedLevels), last = banded - 1;
        // The last banded level of the whole page, from which the smaller levels are made.
        int tailWidth = Math.Max(1, page.Width >> last), tailHeight = Math.Max(1, page.Height >> last);
        var (tail, tailLevels) = MipChain(tailWidth, tailHeight);
        for (int s = 0; s < shelves.Count; s++)
        {
            int y0 = shelves[s], rows = (s + 1 < shelves.Count ? shelves[s + 1] : page.Height) - y0;
            var band = new PixelBuffer(ChainBytes(page.Width, rows, banded));
            var pixels = band.Span;
            foreach (var (i, x, y) in placed)
            {
                if (y - Gutter != y0) continue;
                Blit(pixels, page.Width, rows, pictures[i], x, y - y0);
                pictures[i].Pixels.Dispose(); // copied: let it go
            }
            FillMipmaps(pixels, page.Width, rows, banded);
            int lastRows = rows >> last;
            pixels.Slice((int)ChainBytes(page.Width, rows, last), tailWidth * lastRows * 4)
                .CopyTo(tail.Span.Slice((y0 >> last) * tailWidth * 4));
            page.Bands!.Add(new Band(band, y0, rows, 0, banded));
        }
        FillMipmaps(tail.Span, tailWidth, tailHeight, tailLevels);
        page.Bands!.Add(new Band(tail, 0, tailHeight, last, tailLevels));
    }

    /// <summary>Bytes of a picture's first <paramref name="levels"/> levels, each half the one before.</summary>
    private static long ChainBytes(int width, int height, int levels, int channels = 4)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        return total;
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

    /// <summary>Uploads a whole picture; <paramref name="done"/> takes its pixels once the GPU has its own copy.</summary>
    private unsafe Texture2D Load(Upload u, Action<Band> done)
    {
        var image = new Image { Data = u.Pixels!.Data, Width = u.Width, Height = u.Height, Mipmaps = u.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        done(new Band(u.Pixels, 0, u.Height, 0, u.Levels));
        return Own(tex, u);
    }

    /// <summary>
    /// A page: the texture is made empty with all its levels, and each band is copied in and given
    /// back as it comes. Without the GL's own entry point the bands are put together first.
    /// </summary>
    private unsafe Texture2D LoadInBands(Upload u, Action<Band> done)
    {
        var gl = GlEntries.Shared.Value;
        if (gl == null) return Load(Assembled(u), done);
        uint id = gl.Storage(u.Width, u.Height, u.Levels);
        var texSubImage = gl.TexSubImage;
        foreach (var band in u.Bands!.GetConsumingEnumerable())
        {
            foreach (var (level, y, w, rows, offset) in LevelsOf(u, band))
                texSubImage(GlTexture2D, level, 0, y, w, rows, GlRgba, GlUnsignedByte, band.Pixels.Data + offset);
            done(band);
        }
        gl.BindTexture(GlTexture2D, 0);
        u.Producer!.GetAwaiter().GetResult();
        return Own(new Texture2D { Id = id, Width = u.Width, Height = u.Height, Mipmaps = u.Levels, Format = PixelFormat.UncompressedR8G8B8A8 }, u);
    }

    /// <summary>Where each level's rows of a band go in the page, and where they lie in the band.</summary>
    private static List<(int level, int y, int width, int rows, long offset)> LevelsOf(Upload page, Band band)
    {
        var levels = new List<(int, int, int, int, long)>(band.Levels);
        long offset = 0;
        int width = Math.Max(1, page.Width >> band.FirstLevel);
        for (int k = 0; k < band.Levels; k++)
        {
            int w = Math.Max(1, width >> k), rows = Math.Max(1, band.Rows >> k);
            levels.Add((band.FirstLevel + k, band.Y >> k, w, rows, offset));
            offset += (long)w * rows * 4;
        }
        return levels;
    }

    /// <summary>The page whole, for a GL whose entry point for part of a level was not found.</summary>
    private static Upload Assembled(Upload u)
    {
        var (chain, _) = MipChain(u.Width, u.Height);
        var whole = chain.Span;
        foreach (var band in u.Bands!.GetConsumingEnumerable())
        {
            using var pixels = band.Pixels;
            var from = pixels.Span;
            foreach (var (level, y, w, rows, offset) in LevelsOf(u, band))
                from.Slice((int)offset, w * rows * 4).CopyTo(whole.Slice((int)(ChainBytes(u.Width, u.Height, level) + (long)y * w * 4)));
        }
        u.Producer!.GetAwaiter().GetResult();
        var assembled = new Upload(chain, u.Width, u.Height, u.Levels, u.Backdrop, u.WrapX, u.WrapY);
        assembled.Shows.AddRange(u.Shows);
        return assembled;
    }

    private Texture2D Own(Texture2D tex, Upload u)
    {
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

    private static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Room for a picture followed by each smaller level down to 1x1.</summary>
    internal static (PixelBuffer data, int levels) MipChain(int width, int height, int channels = 4)
    {
        int levels = Levels(width, height);
        return (new PixelBuffer(ChainBytes(width, height, levels, channels)), levels);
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
