/*
 * Builds a complete PNG in memory from raw pixel bytes and returns it, leaving any disk work to
 * the caller. Encode checks the sizes, sends the pixels through Filter, compresses the result and
 * frames each piece with WriteChunk. The filtered bytes feed both the compressor and the checksum
 * behind it, so the two must see the same array. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace com.quorvane.tools.luttool;

/// <summary>
/// Writes 8-bit RGB and RGBA PNG files: signature, IHDR, one IDAT (zlib around <see cref="FixedDeflate"/>)
/// and IEND. Each row takes the filter whose output has the smallest sum of magnitudes.
/// </summary>
public static class PngWriter
{
    static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The PNG file of an image given as rows top to bottom, three bytes (R, G, B) a pixel, or four with <paramref name="alpha"/>.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, bool alpha = false)
    {
        int channels = alpha ? 4 : 3;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image has at least one pixel");
        // Rows are packed without padding: a 256 × 16 RGB strip must come as exactly 12288 bytes.
        if (pixels.Length != width * height * channels)
            throw new ArgumentException($"expected {width * height * channels} bytes for {width} × {height} with {channels} channels", nameof(pixels));

        var output = new MemoryStream();
        output.Write(s_signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = (byte)(alpha ? 6 : 2);  // colour type: RGBA or RGB
        // compression 0 (deflate), filter method 0, no interlace
        WriteChunk(output, "IHDR", header);

        byte[] filtered = Filter(width, height, channels, pixels);
        byte[] deflated = FixedDeflate.Compress(filtered);
        var zlib = new byte[2 + deflated.Length + 4];
        zlib[0] = 0x78; // deflate, 32 KiB window
        zlib[1] = 0x01; // no preset dictionary; (0x78 << 8 | 0x01) is a multiple of 31
        deflated.CopyTo(zlib, 2);
        // Adler-32 covers the filtered bytes before compression, because a decoder checks it
        // against what it has inflated.
        BinaryPrimitives.WriteUInt32BigEndian(zlib.AsSpan(2 + deflated.Length), Checksums.Adler32(filtered));
        WriteChunk(output, "IDAT", zlib);

        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC runs over the type and then the data, but not the length, which counts the data
        // bytes alone.
        uint crc = Checksums.Crc32(data, Checksums.Crc32(typeBytes));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static byte[] Filter(int width, int height, int bpp, ReadOnlySpan<byte> pixels)
    {
        int stride = width * bpp;
        // One extra byte a row holds its filter type: 2 × 2 RGB has a stride of 6 and fills 14
        // bytes.
        var result = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * stride, stride);
            var above = y > 0 ? pixels.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left are the same channel of neighbouring pixels, read
                    // from the unfiltered input; outside the image they count as 0, as a decoder
                    // assumes.
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = above.IsEmpty ? 0 : above[i];
                    int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                    int predicted = type switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256, which the decoder's addition undoes: 3 − 5
                    // is stored as 254.
                    byte value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    // The byte is scored as a signed difference, so 254 costs 2, not 254.
                    score += value < 128 ? value : 256 - value;
                }
                // Strictly less, so a tie keeps the lower filter type; the copy is needed because
                // the next type overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            int offset = y * (stride + 1);
            result[offset] = bestType;
            best.CopyTo(result, offset + 1);
        }
        return result;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b − c. Ties must go to a, then b, or decoders rebuild
    /// other pixels. With 10, 20 and 12 the estimate is 18, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
