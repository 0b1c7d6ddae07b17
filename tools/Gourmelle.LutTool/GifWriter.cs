namespace com.quorvane.tools.luttool;

/// <summary>
/// Writes animated GIF files (GIF89a): one global palette, a looping extension, and per frame a
/// graphic control block (delay, disposal, transparent index) and an LZW-coded image, which may
/// cover part of the canvas.
/// </summary>
public static class GifWriter
{
    /// <summary>What the decoder does with a frame's area before the next frame.</summary>
    public enum Disposal
    {
        /// <summary>Leave it: the next frame draws over it.</summary>
        Keep = 1,
        /// <summary>Clear it to transparent.</summary>
        Background = 2,
        /// <summary>Put back what was there before this frame.</summary>
        Previous = 3,
    }

    /// <summary>One frame: palette indices, rows top to bottom, of the rectangle at (left, top).</summary>
    public sealed record Frame(byte[] indices, int delayCentiseconds, int left = 0, int top = 0, int width = 0, int height = 0,
        Disposal disposal = Disposal.Keep, int transparentIndex = -1);

    /// <summary>
    /// The file of frames over a canvas of <paramref name="width"/> × <paramref name="height"/>;
    /// <paramref name="palette"/> holds R, G, B bytes for up to 256 colours. A frame without a size covers the canvas.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> palette, IReadOnlyList<Frame> frames, bool loop = true)
    {
        if (width <= 0 || height <= 0 || width > 0xFFFF || height > 0xFFFF) throw new ArgumentOutOfRangeException(nameof(width));
        int colours = palette.Length / 3;
        if (colours < 1 || colours > 256 || palette.Length % 3 != 0) throw new ArgumentException("a palette holds 1 to 256 RGB colours", nameof(palette));
        int bits = 1;
        while ((1 << bits) < colours) bits++;

        var output = new MemoryStream();
        output.Write("GIF89a"u8);
        WriteShort(output, width);
        WriteShort(output, height);
        output.WriteByte((byte)(0x80 | (7 << 4) | (bits - 1))); // global table, 8-bit colour resolution
        output.WriteByte(0); // background colour index
        output.WriteByte(0); // square pixels
        var table = new byte[3 << bits];
        palette.CopyTo(table);
        output.Write(table);

        if (loop)
        {
            output.Write([0x21, 0xFF, 11]);
            output.Write("NETSCAPE2.0"u8);
            output.Write([3, 1, 0, 0, 0]); // loop for ever
        }

        foreach (var frame in frames)
        {
            int w = frame.width > 0 ? frame.width : width, h = frame.height > 0 ? frame.height : height;
            if (frame.indices.Length != w * h) throw new ArgumentException($"a {w} × {h} frame holds {w * h} indices, not {frame.indices.Length}");
            bool transparent = frame.transparentIndex >= 0;
            output.Write([0x21, 0xF9, 4, (byte)(((int)frame.disposal << 2) | (transparent ? 1 : 0))]);
            WriteShort(output, frame.delayCentiseconds);
            output.WriteByte((byte)(transparent ? frame.transparentIndex : 0));
            output.WriteByte(0);

            output.WriteByte(0x2C);
            WriteShort(output, frame.left);
            WriteShort(output, frame.top);
            WriteShort(output, w);
            WriteShort(output, h);
            output.WriteByte(0); // no local table, not interlaced

            int minCodeSize = Math.Max(2, bits);
            output.WriteByte((byte)minCodeSize);
            var coded = Lzw(frame.indices, minCodeSize);
            for (int at = 0; at < coded.Length; at += 255)
            {
                int n = Math.Min(255, coded.Length - at);
                output.WriteByte((byte)n);
                output.Write(coded, at, n);
            }
            output.WriteByte(0);
        }
        output.WriteByte(0x3B);
        return output.ToArray();
    }

    static void WriteShort(Stream s, int value)
    {
        s.WriteByte((byte)value);
        s.WriteByte((byte)(value >> 8));
    }

    /// <summary>
    /// Variable-width LZW as GIF decoders read it: codes grow a bit when the table reaches the next
    /// power of two, and a clear code starts a new table once it holds 4096 entries.
    /// </summary>
    internal static byte[] Lzw(ReadOnlySpan<byte> indices, int minCodeSize)
    {
        int clear = 1 << minCodeSize, end = clear + 1;
        var table = new Dictionary<int, int>();
        var bitsOut = new BitPacker();
        int width = minCodeSize + 1, next = end + 1;
        bitsOut.Write(clear, width);
        if (indices.Length == 0)
        {
            bitsOut.Write(end, width);
            return bitsOut.ToArray();
        }
        int prefix = indices[0];
        for (int i = 1; i < indices.Length; i++)
        {
            int key = (prefix << 8) | indices[i];
            if (table.TryGetValue(key, out int code))
            {
                prefix = code;
                continue;
            }
            bitsOut.Write(prefix, width);
            if (next < 4096)
            {
                table[key] = next++;
                // the decoder adds this entry one code later, and widens when its table reaches 2^width
                if (next > (1 << width) && width < 12) width++;
            }
            else
            {
                bitsOut.Write(clear, width);
                table.Clear();
                width = minCodeSize + 1;
                next = end + 1;
            }
            prefix = indices[i];
        }
        bitsOut.Write(prefix, width);
        bitsOut.Write(end, width);
        return bitsOut.ToArray();
    }

    sealed class BitPacker
    {
        readonly List<byte> _bytes = new();
        int _buffer, _count;

        public void Write(int code, int width)
        {
            _buffer |= code << _count;
            _count += width;
            while (_count >= 8)
            {
                _bytes.Add((byte)_buffer);
                _buffer >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            if (_count > 0) _bytes.Add((byte)_buffer);
            _buffer = _count = 0;
            return _bytes.ToArray();
        }
    }
}
