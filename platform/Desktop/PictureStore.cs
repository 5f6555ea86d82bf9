using System.Collections.Concurrent;
using System.Globalization;
using EggFarm.Platform;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>
/// The painted pictures kept in the user's cache folder between runs: a start that finds them
/// there for the same pictures and the same painting code uploads them as they are, instead of
/// painting for a third of a second on every core. Anything amiss with the file means painting.
/// </summary>
internal static class PictureStore
{
    private const int Backdrop = 1, WrapX = 2, WrapY = 4, Banded = 8;

    /// <summary>What the pictures depend on besides the sprites themselves: the painting code and the colour types.</summary>
    private static readonly string Key = string.Join(' ',
        typeof(ArtBook).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        typeof(Sprite).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    /// <summary>
    /// Each sprite's name in the cache. A picture is made from its art name, colours and aspect
    /// alone; sprites that share them were still painted apart, each in its own place of a page
    /// (which its smallest levels show), so they are told apart by their turn in the list.
    /// </summary>
    public static Dictionary<Sprite, string> Names(IReadOnlyList<Sprite> sprites)
    {
        var names = new Dictionary<Sprite, string>(sprites.Count, ReferenceEqualityComparer.Instance);
        var turns = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            string look = string.Join('|', s.Art, Bits(s.Main), Bits(s.Accent), Bits(s.Aspect));
            int turn = turns.GetValueOrDefault(look);
            turns[look] = turn + 1;
            names.TryAdd(s, look + "|" + turn.ToString(CultureInfo.InvariantCulture));
        }
        return names;
    }

    private static string Bits(Rgba c) => string.Concat(Bits(c.R), Bits(c.G), Bits(c.B), Bits(c.A));

    private static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// The pictures in the cache, their bytes read and checked, ready for upload; none, with the
    /// reason, when there is no cache of this build or anything of it is not sound. It needs no
    /// sprites, so it can be read while the game is still being built.
    /// </summary>
    public static Kept Read(string directory)
    {
        using var cache = PictureCache.Open(directory, Key, out string why);
        if (cache == null) return new Kept(why);
        var uploads = new List<SpriteTextures.Upload>(cache.Textures.Count);
        var read = new List<PixelBuffer>();
        try
        {
            foreach (var t in cache.Textures)
            {
                var bands = new List<SpriteTextures.Band>(t.Bands.Count);
                foreach (var b in t.Bands)
                {
                    var pixels = new PixelBuffer(b.Length, zeroed: false);
                    read.Add(pixels);
                    if (!cache.TryRead(b, pixels.Span)) return new Kept("damaged pictures");
                    bands.Add(new SpriteTextures.Band(pixels, b.Y, b.Rows, b.FirstLevel, b.Levels));
                }
                bool backdrop = (t.Flags & Backdrop) != 0, wrapX = (t.Flags & WrapX) != 0, wrapY = (t.Flags & WrapY) != 0;
                if ((t.Flags & Banded) != 0)
                {
                    var queue = new BlockingCollection<SpriteTextures.Band>();
                    foreach (var band in bands) queue.Add(band);
                    queue.CompleteAdding();
                    uploads.Add(new SpriteTextures.Upload(null, t.Width, t.Height, t.Levels, backdrop, wrapX, wrapY) { Bands = queue, Producer = Task.CompletedTask });
                }
                else if (bands is [var whole] && whole is { Y: 0, FirstLevel: 0 } && whole.Rows == t.Height && whole.Levels == t.Levels)
                    uploads.Add(new SpriteTextures.Upload(whole.Pixels, t.Width, t.Height, t.Levels, backdrop, wrapX, wrapY));
                else return new Kept("damaged table");
            }
            read.Clear();
            return new Kept(cache.Pictures, uploads);
        }
        finally
        {
            foreach (var pixels in read) pixels.Dispose();
        }
    }

    /// <summary>The pictures read from the cache, until they are taken for a set of sprites or given back.</summary>
    public sealed class Kept
    {
        private readonly Dictionary<string, CachedPicture> _byName = new(StringComparer.Ordinal);
        private List<SpriteTextures.Upload>? _uploads;
        private readonly string _why = "";

        internal Kept(string why) => _why = why;

        internal Kept(IReadOnlyList<CachedPicture> pictures, List<SpriteTextures.Upload> uploads)
        {
            foreach (var p in pictures) _byName[p.Name] = p;
            _uploads = uploads;
        }

        /// <summary>
        /// The uploads, with every sprite in its place, if the cache holds exactly these sprites'
        /// pictures; otherwise null, with the reason, and the pixels are given back.
        /// </summary>
        public List<SpriteTextures.Upload>? Take(IReadOnlyList<Sprite> sprites, Dictionary<Sprite, string> names, out string why)
        {
            var uploads = _uploads;
            _uploads = null;
            why = _why;
            if (uploads == null) return null;
            if (!new HashSet<string>(names.Values, StringComparer.Ordinal).SetEquals(_byName.Keys))
            {
                why = "made for other pictures";
                Release(uploads);
                return null;
            }
            foreach (var sprite in sprites)
            {
                var p = _byName[names[sprite]];
                uploads[p.Texture].Shows.Add((sprite, new Rectangle(p.X, p.Y, p.Width, p.Height)));
            }
            return uploads;
        }

        private static void Release(List<SpriteTextures.Upload> uploads)
        {
            foreach (var u in uploads)
            {
                u.Pixels?.Dispose();
                if (u.Bands != null) foreach (var band in u.Bands) band.Pixels.Dispose();
            }
        }
    }

    /// <summary>
    /// Writes the pictures of a painting into the cache as they are uploaded, on a thread of its
    /// own: each band is handed over once the GPU has it, written, and given back. Nothing is
    /// written in place of the old file until every band and the table are in.
    /// </summary>
    public sealed class Writer
    {
        private readonly BlockingCollection<(int texture, SpriteTextures.Band band)> _bands = new();
        private readonly Task _work;
        private IReadOnlyList<SpriteTextures.Upload>? _uploads;
        private Dictionary<Sprite, string>? _names;

        public Writer(string directory, Action<string>? report)
        {
            _work = Task.Run(() =>
            {
                string? failure = Write(directory);
                if (failure != null) report?.Invoke("pictures not kept for the next start: " + failure);
            });
        }

        /// <summary>A band of texture <paramref name="texture"/> that the GPU has: the writer gives its pixels back.</summary>
        public void Add(int texture, SpriteTextures.Band band)
        {
            if (!_bands.IsAddingCompleted) _bands.Add((texture, band));
            else band.Pixels.Dispose();
        }

        /// <summary>Every band is in: the table of these uploads finishes the file. None gives the file up.</summary>
        public void Finish(IReadOnlyList<SpriteTextures.Upload>? uploads, Dictionary<Sprite, string>? names)
        {
            if (_bands.IsAddingCompleted) return;
            _uploads = uploads;
            _names = names;
            _bands.CompleteAdding();
        }

        /// <summary>Waits a while for the file to be finished, so that a short run still leaves it for the next.</summary>
        public void Wait(TimeSpan most)
        {
            Finish(null, null);
            try
            {
                _work.Wait(most);
            }
            catch (AggregateException)
            {
                // Only the next start's head start is lost.
            }
        }

        private string? Write(string directory)
        {
            PictureCacheWriter? file = null;
            string? failure = null;
            var bands = new Dictionary<int, List<CachedBand>>();
            try
            {
                try
                {
                    file = PictureCache.Create(directory, Key);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    failure = ex.Message;
                }
                foreach (var (texture, band) in _bands.GetConsumingEnumerable())
                {
                    using var pixels = band.Pixels;
                    if (file == null) continue;
                    try
                    {
                        var (offset, length, checksum) = file.Append(pixels.Span);
                        if (!bands.TryGetValue(texture, out var list)) bands[texture] = list = new();
                        list.Add(new CachedBand(band.Y, band.Rows, band.FirstLevel, band.Levels, offset, length, checksum));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        failure = ex.Message;
                        file.Dispose();
                        file = null;
                    }
                }
                if (file == null || _uploads == null || _names == null) return failure;
                var pictures = new List<CachedPicture>();
                var named = new HashSet<string>(StringComparer.Ordinal);
                var textures = new List<CachedTexture>(_uploads.Count);
                for (int t = 0; t < _uploads.Count; t++)
                {
                    var u = _uploads[t];
                    if (!bands.TryGetValue(t, out var list)) return "a texture was not uploaded";
                    int flags = (u.Backdrop ? Backdrop : 0) | (u.WrapX ? WrapX : 0) | (u.WrapY ? WrapY : 0) | (u.Bands != null ? Banded : 0);
                    textures.Add(new CachedTexture(u.Width, u.Height, u.Levels, flags, list));
                    foreach (var (sprite, r) in u.Shows)
                    {
                        string name = _names[sprite];
                        if (named.Add(name)) pictures.Add(new CachedPicture(name, t, r.X, r.Y, r.Width, r.Height));
                    }
                }
                file.Commit(pictures, textures);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ex.Message;
            }
            finally
            {
                file?.Dispose();
                // Whatever was still queued when the file was given up.
                while (_bands.TryTake(out var left)) left.band.Pixels.Dispose();
            }
        }
    }
}
