/*
 * Decodes a PNG byte array into raw pixels so tests can check a writer's output against a separate
 * reader. Decode first walks the chunks, verifying each checksum with BitwiseCrc32 and gathering
 * the IDAT data, then inflates that data as one stream and undoes the row filters, using Paeth for
 * filter 4. Unexpected input fails an assertion or throws, so a result means that the header,
 * checksums and sizes agreed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Gourmelle.Game.Tests.Tools;

/// <summary>
/// Reads back 8-bit RGB and RGBA PNG files with the runtime's own zlib, independently of our writer:
/// chunk checksums, the zlib stream and every row filter.
/// </summary>
internal static class PngDecoder
{
    public static (int width, int height, int channels, byte[] pixels) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        int at = 8;
        string type;
        do
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum, hence the 12 bytes added to the length when moving on.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Contains(data[9], new byte[] { 2, 6 });
                channels = data[9] == 6 ? 4 : 3;
                Assert.Equal(new byte[] { 0, 0, 0 }, data[10..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        while (type != "IEND");

        // Writing left the position at the end, so without this rewind the decompressor would read
        // nothing.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var filtered = raw.ToArray();
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 2 × 3 RGB pixels give 3 × (6 + 1) =
        // 21 bytes.
        Assert.Equal(height * (stride + 1), filtered.Length);
        var rgb = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = filtered[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left come from the already decoded
                // output, so rows and bytes must be handled in order. Outside the image they count
                // as 0.
                int a = i >= channels ? rgb[y * stride + i - channels] : 0;
                int b = y > 0 ? rgb[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? rgb[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                rgb[y * stride + i] = (byte)(filtered[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return (width, height, channels, rgb);
    }

    /// <summary>CRC-32 bit by bit, the slow way, so it shares nothing with the writer's table.</summary>
    public static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // applied just when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
