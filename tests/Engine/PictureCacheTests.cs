/*
 * Runs the picture cache against real files in a temporary folder. Write builds a sound file from
 * seeded bytes: each block goes through Append, and the offset, length and sum it returns go into
 * the table handed to Commit. The tests then open that file as it stands, or after a change to its
 * bytes or its table, and check where it is refused: by Open for the file as a whole, by TryRead
 * for a single band.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

/// <summary>
/// The file of kept pictures: what was written comes back byte for byte, and a file that is cut,
/// foreign, damaged or missing is refused (the window then paints), never half used.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    private const string Key = "build-a";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each one a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggfarm-piccache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string CacheFile => Path.Combine(_dir, PictureCache.FileName);

    /// <summary>A page of 64x32 in two bands of all six levels' rows, plus a whole 8x8 picture of four levels.</summary>
    private static (List<(int y, int rows, int first, int levels)> bands, byte[][] bytes) Page()
    {
        // The width halves once per level skipped: the third entry starts at level 4, so it is 64
        // >> 4 = 4 wide.
        var bands = new List<(int, int, int, int)> { (0, 16, 0, 5), (16, 16, 0, 5), (0, 2, 4, 3) };
        var rnd = new Random(7);
        var bytes = bands.Select(b => { var a = new byte[PictureCache.BandBytes(64 >> b.Item3, b.Item2, b.Item4)]; rnd.NextBytes(a); return a; }).ToArray();
        return (bands, bytes);
    }

    /// <summary>
    /// Returns the written blocks in table order, the page's bands and then the whole picture, so a
    /// test can compare them by index. alterPage changes only the table's list of bands; the bytes
    /// appended before it stay as they were.
    /// </summary>
    private byte[][] Write(string key = Key, Func<List<CachedBand>, List<CachedBand>>? alterPage = null)
    {
        var (page, bytes) = Page();
        var whole = new byte[PictureCache.BandBytes(8, 8, 4)];
        new Random(9).NextBytes(whole);
        using var w = PictureCache.Create(_dir, key);
        var bands = new List<CachedBand>();
        for (int i = 0; i < page.Count; i++)
        {
            var (offset, length, sum) = w.Append(bytes[i]);
            bands.Add(new CachedBand(page[i].y, page[i].rows, page[i].first, page[i].levels, offset, length, sum));
        }
        var (o, l, s) = w.Append(whole);
        w.Commit(
            [new CachedPicture("chick|1", 0, 2, 3, 20, 10), new CachedPicture("sky|2", 1, 0, 0, 8, 8)],
            [new CachedTexture(64, 32, PictureCache.FullLevels(64, 32), 8, alterPage?.Invoke(bands) ?? bands),
             new CachedTexture(8, 8, 4, 1, [new CachedBand(0, 8, 0, 4, o, l, s)])]);
        return [.. bytes, whole];
    }

    [Fact]
    public void What_was_written_is_read_back_byte_for_byte_and_no_temporary_file_is_left()
    {
        var written = Write();
        using var cache = PictureCache.Open(_dir, Key, out string why);
        Assert.True(cache != null, why);
        Assert.Equal(["chick|1", "sky|2"], cache.Pictures.Select(p => p.Name));
        Assert.Equal(new CachedPicture("chick|1", 0, 2, 3, 20, 10), cache.Pictures[0]);
        var bands = cache.Textures.SelectMany(t => t.Bands).ToList();
        Assert.Equal(written.Length, bands.Count);
        for (int i = 0; i < bands.Count; i++)
        {
            var into = new byte[bands[i].Length];
            Assert.True(cache.TryRead(bands[i], into));
            Assert.Equal(written[i], into);
        }
        Assert.Equal([PictureCache.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    public static TheoryData<string> Damages => new() { "cut in the bands", "cut in the table", "cut in the header", "empty", "grown", "garbage", "table byte", "header byte", "another key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_whole(string damage)
    {
        Write();
        var bytes = File.ReadAllBytes(CacheFile);
        // "another key" has no arm of its own: the bytes stay whole and only the key given to Open
        // differs. A name added to Damages without an arm here would leave the file sound too, and
        // the test would fail.
        byte[] damaged = damage switch
        {
            "cut in the bands" => bytes[..200],
            "cut in the table" => bytes[..^10],
            "cut in the header" => bytes[..30],
            "empty" => [],
            "grown" => [.. bytes, 0],
            "garbage" => Garbage(bytes.Length),
            "table byte" => Flipped(bytes, bytes.Length - 5),
            "header byte" => Flipped(bytes, 20),
            _ => bytes,
        };
        File.WriteAllBytes(CacheFile, damaged);
        Assert.Null(PictureCache.Open(_dir, damage == "another key" ? "build-b" : Key, out string why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void A_changed_byte_in_a_band_fails_that_band_s_read()
    {
        var written = Write();
        var bytes = File.ReadAllBytes(CacheFile);
        // 64 skips the header and the first band's length leads to the second band. Open still
        // succeeds, because a band's sum is compared only when that band is read.
        File.WriteAllBytes(CacheFile, Flipped(bytes, 64 + written[0].Length + 3)); // the second band
        using var cache = PictureCache.Open(_dir, Key, out _);
        Assert.NotNull(cache);
        var bands = cache.Textures[0].Bands;
        Assert.True(cache.TryRead(bands[0], new byte[bands[0].Length]));
        Assert.False(cache.TryRead(bands[1], new byte[bands[1].Length]));
    }

    public static TheoryData<string> Unsound => new() { "a level's rows left out", "a band past the texture", "a length that does not fit", "two bands of the same bytes" };

    [Theory]
    [MemberData(nameof(Unsound))]
    public void A_table_whose_bands_do_not_fill_the_texture_is_refused(string fault)
    {
        // The band bytes stay good and only the table is wrong. Row 24, for example, makes the
        // second band end at 24 + 16 = 40 in a texture 32 rows high. The last arm serves the
        // length fault, 4 bytes short.
        Write(alterPage: bands => fault switch
        {
            "a level's rows left out" => bands.Take(1).Concat(bands.Skip(2)).ToList(),
            "a band past the texture" => [bands[0], bands[1] with { Y = 24 }, bands[2]],
            "two bands of the same bytes" => [bands[0], bands[1], bands[2], .. Enumerable.Repeat(bands[0], 40)],
            _ => [bands[0], bands[1] with { Length = bands[1].Length - 4 }, bands[2]],
        });
        Assert.Null(PictureCache.Open(_dir, Key, out string why));
        Assert.Equal("damaged table", why);
    }

    [Fact]
    public void A_missing_folder_is_no_cache_and_a_folder_that_cannot_be_made_fails_plainly()
    {
        Assert.Null(PictureCache.Open(Path.Combine(_dir, "not", "there"), Key, out _));
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        // A file stands where the parent folder should be, so the folder cannot be made. Dispose
        // is reached only if Create succeeds after all, and then keeps the failing test from
        // leaving a writer open.
        Assert.ThrowsAny<IOException>(() => PictureCache.Create(Path.Combine(blocker, "cache"), Key).Dispose());
    }

    [Fact]
    public void A_write_given_up_leaves_the_old_file_as_it_was()
    {
        Write();
        var before = File.ReadAllBytes(CacheFile);
        // Disposing without Commit gives the write up: the 100 bytes are dropped and no second
        // file stays in the folder.
        using (var w = PictureCache.Create(_dir, "build-b")) w.Append(new byte[100]);
        Assert.Equal(before, File.ReadAllBytes(CacheFile));
        Assert.Single(Directory.GetFiles(_dir));
    }

    private static byte[] Garbage(int n)
    {
        var b = new byte[n];
        new Random(3).NextBytes(b);
        return b;
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var b = (byte[])bytes.Clone();
        // Flipping one bit changes the byte whatever it held; working on a copy leaves the
        // caller's array alone.
        b[at] ^= 0x40;
        return b;
    }
}
