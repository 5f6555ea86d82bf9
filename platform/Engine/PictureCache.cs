using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace EggFarm.Platform;

/// <summary>
/// A file of finished pictures, kept between runs so that a start need not paint again what an
/// earlier one painted. It holds textures as bands of rows (a band: rows from a y at one level,
/// and the same rows at each smaller level after it, levels one after another), and a table of
/// which picture lies in which rectangle of which texture. The file is bound to a key that names
/// everything the pictures depend on; a file of another key, of another format, cut short or
/// changed in any byte is refused whole, and the caller paints instead.
/// </summary>
/// <remarks>
/// Layout, little-endian: a header of <see cref="HeaderSize"/> bytes (magic, format, file length,
/// where the table lies, its checksum, the header's own checksum), the bands' bytes, then the
/// table (key, pictures, textures and their bands with offset, length and checksum each).
/// </remarks>
public static class PictureCache
{
    public const string FileName = "pictures.cache";
    private const int HeaderSize = 64;
    private const int Format = 1;
    private static ReadOnlySpan<byte> Magic => "EGGPICT\0"u8;
    // Bounds that no real file comes near; a table past them is damaged.
    private const long MaxFileBytes = 1L << 30;
    private const int MaxPictures = 1 << 16, MaxTextures = 1 << 12, MaxBands = 1 << 12, MaxSide = 1 << 14, MaxString = 1 << 12;

    /// <summary>The game's folder in the user's cache folder ($XDG_CACHE_HOME, else ~/.cache); null when there is no home.</summary>
    public static string? DefaultDirectory()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "eggfarm");
    }

    /// <summary>Bytes of a band: <paramref name="rows"/> rows of a level <paramref name="width"/> wide, then each smaller level.</summary>
    public static long BandBytes(int width, int rows, int levels)
    {
        long total = 0;
        for (int k = 0; k < levels; k++) total += (long)Math.Max(1, width >> k) * Math.Max(1, rows >> k) * 4;
        return total;
    }

    /// <summary>Levels of a full chain down to 1x1.</summary>
    public static int FullLevels(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>
    /// Opens the cache in <paramref name="directory"/> if it holds a sound file of this key; null
    /// otherwise (no file, another key or format, a table that does not add up, a read error),
    /// with the reason in <paramref name="why"/>. The bands' own bytes are checked as they are read.
    /// </summary>
    public static CachedPictures? Open(string directory, string key, out string why)
    {
        SafeFileHandle? file = null;
        try
        {
            string path = Path.Combine(directory, FileName);
            if (!File.Exists(path)) { why = "no cache yet"; return null; }
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (length < HeaderSize) { why = "cut short"; return Fail(file); }
            Span<byte> head = stackalloc byte[HeaderSize];
            if (RandomAccess.Read(file, head, 0) != HeaderSize) { why = "cut short"; return Fail(file); }
            if (!head[..8].SequenceEqual(Magic)) { why = "not a cache file"; return Fail(file); }
            if (BinaryPrimitives.ReadUInt64LittleEndian(head[48..]) != Checksum.Of(head[..48])) { why = "damaged header"; return Fail(file); }
            if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != Format) { why = "another format"; return Fail(file); }
            long fileLength = BinaryPrimitives.ReadInt64LittleEndian(head[16..]);
            long tableAt = BinaryPrimitives.ReadInt64LittleEndian(head[24..]);
            long tableLength = BinaryPrimitives.ReadInt64LittleEndian(head[32..]);
            ulong tableSum = BinaryPrimitives.ReadUInt64LittleEndian(head[40..]);
            if (fileLength != length) { why = "cut short or grown"; return Fail(file); }
            if (length > MaxFileBytes) { why = "larger than any cache this game writes"; return Fail(file); }
            if (tableAt < HeaderSize || tableLength <= 0 || tableLength > 64 << 20 || tableAt + tableLength != length) { why = "damaged header"; return Fail(file); }
            var table = new byte[tableLength];
            if (RandomAccess.Read(file, table, tableAt) != tableLength || Checksum.Of(table) != tableSum) { why = "damaged table"; return Fail(file); }
            var pictures = Parse(table, key, tableAt, out why);
            if (pictures == null) return Fail(file);
            pictures.File = file;
            return pictures;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            why = ex.Message;
            return Fail(file);
        }
    }

    private static CachedPictures? Fail(SafeFileHandle? file)
    {
        file?.Dispose();
        return null;
    }

    private static CachedPictures? Parse(byte[] table, string key, long bandsEnd, out string why)
    {
        var r = new TableReader(table);
        if (r.String() != key) { why = "made for another build"; return null; }
        int pictureCount = r.Count(MaxPictures);
        var pictures = new List<CachedPicture>(pictureCount);
        for (int i = 0; i < pictureCount; i++)
            pictures.Add(new CachedPicture(r.String(), r.Int(), r.Float(), r.Float(), r.Float(), r.Float()));
        int textureCount = r.Count(MaxTextures);
        var textures = new List<CachedTexture>(textureCount);
        for (int t = 0; t < textureCount; t++)
        {
            int width = r.Int(), height = r.Int(), levels = r.Int(), flags = r.Int();
            int bandCount = r.Count(MaxBands);
            var bands = new List<CachedBand>(bandCount);
            for (int b = 0; b < bandCount; b++)
                bands.Add(new CachedBand(r.Int(), r.Int(), r.Int(), r.Int(), r.Long(), r.Long(), r.ULong()));
            textures.Add(new CachedTexture(width, height, levels, flags, bands));
        }
        if (!r.AtEnd) { why = "damaged table"; return null; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pictures)
        {
            if (!seen.Add(p.Name) || p.Texture < 0 || p.Texture >= textures.Count) { why = "damaged table"; return null; }
            var t = textures[p.Texture];
            if (!(p.X >= 0 && p.Y >= 0 && p.Width > 0 && p.Height > 0 && p.X + p.Width <= t.Width && p.Y + p.Height <= t.Height)) { why = "damaged table"; return null; }
        }
        // Bands lie apart in the file, so together they hold no more bytes than it does.
        long total = 0;
        foreach (var t in textures)
        {
            if (!Sound(t, bandsEnd)) { why = "damaged table"; return null; }
            foreach (var b in t.Bands) total += b.Length;
        }
        if (total > bandsEnd - HeaderSize) { why = "damaged table"; return null; }
        why = "";
        return new CachedPictures(pictures, textures);
    }

    /// <summary>Sizes in range, every band's bytes inside the file and of its length, and every row of every level covered.</summary>
    private static bool Sound(CachedTexture t, long bandsEnd)
    {
        if (t.Width < 1 || t.Height < 1 || t.Width > MaxSide || t.Height > MaxSide) return false;
        if (t.Levels < 1 || t.Levels > FullLevels(t.Width, t.Height) || t.Bands.Count == 0) return false;
        var covered = new List<(int y, int rows)>[t.Levels];
        for (int l = 0; l < t.Levels; l++) covered[l] = new();
        foreach (var b in t.Bands)
        {
            if (b.FirstLevel < 0 || b.Levels < 1 || b.FirstLevel + b.Levels > t.Levels) return false;
            int width = Math.Max(1, t.Width >> b.FirstLevel), height = Math.Max(1, t.Height >> b.FirstLevel);
            if (b.Y < 0 || b.Rows < 1 || b.Y + b.Rows > height) return false;
            if (b.Offset < HeaderSize || b.Length != BandBytes(width, b.Rows, b.Levels) || b.Offset > bandsEnd - b.Length) return false;
            for (int k = 0; k < b.Levels; k++) covered[b.FirstLevel + k].Add((b.Y >> k, Math.Max(1, b.Rows >> k)));
        }
        for (int l = 0; l < t.Levels; l++)
        {
            int next = 0;
            foreach (var (y, rows) in covered[l].OrderBy(c => c.y))
            {
                if (y > next) return false;
                next = Math.Max(next, y + rows);
            }
            if (next < Math.Max(1, t.Height >> l)) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts a new cache file in <paramref name="directory"/> (made if missing), written beside
    /// the old one and put in its place only by <see cref="PictureCacheWriter.Commit"/>.
    /// </summary>
    public static PictureCacheWriter Create(string directory, string key)
    {
        Directory.CreateDirectory(directory);
        return new PictureCacheWriter(directory, key);
    }

    internal const int HeaderBytes = HeaderSize;
    internal const int FormatVersion = Format;
    internal static ReadOnlySpan<byte> MagicBytes => Magic;

    private ref struct TableReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _at + n > _data.Length) throw new InvalidDataException("the table is cut short");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public int Count(int max)
        {
            int n = Int();
            if (n < 0 || n > max) throw new InvalidDataException("a count out of range");
            return n;
        }

        public string String() => Encoding.UTF8.GetString(Take(Count(MaxString)));
    }
}

/// <summary>A picture of the cache: its name, its texture and where it lies in it, in texels.</summary>
public sealed record CachedPicture(string Name, int Texture, float X, float Y, float Width, float Height);

/// <summary>One band of a texture in the file (see <see cref="PictureCache"/>).</summary>
public sealed record CachedBand(int Y, int Rows, int FirstLevel, int Levels, long Offset, long Length, ulong Checksum);

/// <summary>A texture of the cache: its size, levels, the caller's flags, and the bands that fill it.</summary>
public sealed record CachedTexture(int Width, int Height, int Levels, int Flags, IReadOnlyList<CachedBand> Bands);

/// <summary>An opened, sound cache file: its table, and the bands' bytes to be read.</summary>
public sealed class CachedPictures : IDisposable
{
    internal CachedPictures(IReadOnlyList<CachedPicture> pictures, IReadOnlyList<CachedTexture> textures)
    {
        Pictures = pictures;
        Textures = textures;
    }

    internal SafeFileHandle? File { get; set; }

    public IReadOnlyList<CachedPicture> Pictures { get; }
    public IReadOnlyList<CachedTexture> Textures { get; }

    /// <summary>Reads a band's bytes into <paramref name="into"/> (its length long); false when they cannot be read or do not match their checksum.</summary>
    public bool TryRead(CachedBand band, Span<byte> into)
    {
        if (File == null || into.Length != band.Length) return false;
        try
        {
            long at = band.Offset;
            var rest = into;
            while (rest.Length > 0)
            {
                int n = RandomAccess.Read(File, rest, at);
                if (n <= 0) return false;
                rest = rest[n..];
                at += n;
            }
            return Checksum.Of(into) == band.Checksum;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        File?.Dispose();
        File = null;
    }
}

/// <summary>
/// A cache file being written: bands are appended as they come, then <see cref="Commit"/> writes
/// the table and header, flushes, and renames the file over the old one, so that a reader finds
/// the old file, the new one whole, or none. Disposed without a commit, it leaves nothing behind.
/// </summary>
public sealed class PictureCacheWriter : IDisposable
{
    private readonly string _path, _temp, _key;
    private FileStream? _file;
    private bool _committed;

    internal PictureCacheWriter(string directory, string key)
    {
        _path = Path.Combine(directory, PictureCache.FileName);
        _temp = Path.Combine(directory, $".{PictureCache.FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        _key = key;
        _file = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        _file.Write(new byte[PictureCache.HeaderBytes]);
    }

    /// <summary>Appends a band's bytes; its offset, length and checksum come back for the table.</summary>
    public (long offset, long length, ulong checksum) Append(ReadOnlySpan<byte> bytes)
    {
        var file = _file ?? throw new ObjectDisposedException(nameof(PictureCacheWriter));
        long at = file.Position;
        file.Write(bytes);
        return (at, bytes.Length, Checksum.Of(bytes));
    }

    /// <summary>Finishes the file with its table and puts it in place of the old one.</summary>
    public void Commit(IReadOnlyList<CachedPicture> pictures, IReadOnlyList<CachedTexture> textures)
    {
        var file = _file ?? throw new ObjectDisposedException(nameof(PictureCacheWriter));
        var table = new MemoryStream();
        var w = new BinaryWriter(table, Encoding.UTF8);
        void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            w.Write(b.Length);
            w.Write(b);
        }
        Str(_key);
        w.Write(pictures.Count);
        foreach (var p in pictures)
        {
            Str(p.Name);
            w.Write(p.Texture);
            w.Write(p.X);
            w.Write(p.Y);
            w.Write(p.Width);
            w.Write(p.Height);
        }
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Levels);
            w.Write(t.Flags);
            w.Write(t.Bands.Count);
            foreach (var b in t.Bands)
            {
                w.Write(b.Y);
                w.Write(b.Rows);
                w.Write(b.FirstLevel);
                w.Write(b.Levels);
                w.Write(b.Offset);
                w.Write(b.Length);
                w.Write(b.Checksum);
            }
        }
        w.Flush();
        var tableBytes = table.ToArray();
        long tableAt = file.Position;
        file.Write(tableBytes);
        Span<byte> head = stackalloc byte[PictureCache.HeaderBytes];
        head.Clear();
        PictureCache.MagicBytes.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], PictureCache.FormatVersion);
        BinaryPrimitives.WriteInt64LittleEndian(head[16..], tableAt + tableBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(head[24..], tableAt);
        BinaryPrimitives.WriteInt64LittleEndian(head[32..], tableBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(head[40..], Checksum.Of(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(head[48..], Checksum.Of(head[..48]));
        file.Position = 0;
        file.Write(head);
        // Not forced to the disk: a file that a crash leaves damaged is refused by the reader.
        file.Dispose();
        _file = null;
        File.Move(_temp, _path, overwrite: true);
        _committed = true;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        if (_committed) return;
        try { File.Delete(_temp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A fast 64-bit checksum of bytes (four lanes of multiply and rotate over 8-byte words), to catch
/// a damaged or cut file; not a defence against someone who means harm.
/// </summary>
public static class Checksum
{
    private const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong a = P1, b = P2, c = P3, d = P1 ^ P2;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = BitOperations.RotateLeft(a + words[i] * P2, 31) * P1;
            b = BitOperations.RotateLeft(b + words[i + 1] * P2, 31) * P1;
            c = BitOperations.RotateLeft(c + words[i + 2] * P2, 31) * P1;
            d = BitOperations.RotateLeft(d + words[i + 3] * P2, 31) * P1;
        }
        ulong h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
        for (; i < words.Length; i++) h = BitOperations.RotateLeft(h ^ (words[i] * P2), 27) * P1 + P3;
        for (int j = words.Length * 8; j < bytes.Length; j++) h = BitOperations.RotateLeft(h ^ (bytes[j] * P3), 11) * P1;
        h ^= (ulong)bytes.Length;
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        h ^= h >> 32;
        return h;
    }
}
