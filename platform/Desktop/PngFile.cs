using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace EggFarm.Desktop;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG file: each row filtered against the one above, deflated at
/// the fastest level. The window library's own writer compresses much harder and takes several
/// times as long for a screenshot that is read once.
/// </summary>
internal static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Stream to, ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        if (width < 1 || height < 1 || rgba.Length < (long)stride * height) throw new ArgumentException("The pixels do not fill the picture.");
        to.Write(Signature);

        Span<byte> head = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, width);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], height);
        head[8] = 8;  // bits a channel
        head[9] = 6;  // RGBA
        head[10] = head[11] = head[12] = 0; // deflate, adaptive filtering, no interlace
        Chunk(to, "IHDR"u8, head);

        var packed = new MemoryStream(stride * height / 4 + 1024);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                if (y == 0)
                {
                    line[0] = 0; // none
                    row.CopyTo(line.AsSpan(1));
                }
                else
                {
                    line[0] = 2; // up: each byte less the one above it
                    Up(row, rgba.Slice((y - 1) * stride, stride), line.AsSpan(1));
                }
                z.Write(line);
            }
        }
        Chunk(to, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(to, "IEND"u8, []);
    }

    private static void Up(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
            (new Vector<byte>(row[i..]) - new Vector<byte>(above[i..])).CopyTo(into[i..]);
        for (; i < row.Length; i++) into[i] = (byte)(row[i] - above[i]);
    }

    private static void Chunk(Stream to, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(kind);
        to.Write(data);
        uint crc = Crc.Update(Crc.Update(0xFFFFFFFFu, kind), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    /// <summary>The CRC-32 that PNG chunks carry.</summary>
    private static class Crc
    {
        private static readonly uint[] Table = Make();

        private static uint[] Make()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            var table = Table;
            foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
