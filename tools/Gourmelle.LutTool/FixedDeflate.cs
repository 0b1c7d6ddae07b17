/*
 * Finds repeats by hashing each three-byte start and walking earlier positions with the same hash,
 * newest first. Compress drives the loop: it searches head and prev, sends a match or one literal
 * to BitWriter, then inserts the positions it consumed. The search must come before the insert, or
 * a position would find itself at distance 0. Both tables belong to one call, so calls share no
 * mutable state.
 */
namespace com.quorvane.tools.luttool;

/// <summary>
/// A deflate compressor of our own: greedy LZ77 over a 32 KiB window, written as one block with the
/// fixed Huffman codes. Nothing depends on a library's version or settings, so the same input
/// always gives the same bytes.
/// </summary>
public static class FixedDeflate
{
    const int WindowSize = 32768;
    const int MinMatch = 3;
    const int MaxMatch = 258;
    const int MaxChain = 128;
    const int HashBits = 15;

    static readonly int[] s_lengthBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    static readonly int[] s_lengthExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    static readonly int[] s_distanceBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    static readonly int[] s_distanceExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };

    /// <summary>The raw deflate stream of <paramref name="data"/> (no zlib header).</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var bits = new BitWriter(data.Length / 2 + 64);
        bits.Write(1, 1); // BFINAL
        bits.Write(1, 2); // BTYPE 01: fixed Huffman codes
        // head holds the newest position for each hash, -1 for none; prev links a position to the
        // one before it with that hash, in a ring whose slots are reused after 32768 positions.
        var head = new int[1 << HashBits];
        Array.Fill(head, -1);
        var prev = new int[WindowSize];
        int i = 0;
        while (i < data.Length)
        {
            int bestLength = 0, bestDistance = 0;
            if (i + MinMatch <= data.Length)
            {
                int candidate = head[Hash(data, i)];
                int limit = Math.Min(MaxMatch, data.Length - i);
                // The distance test also guards the ring: a candidate within the window still owns
                // its prev slot, because i itself is not inserted yet.
                for (int chain = 0; candidate >= 0 && i - candidate <= WindowSize && chain < MaxChain; chain++)
                {
                    // Equal hashes don't prove equal bytes, so compare from the start. The match
                    // may overlap i: in "aaaaa", after one literal, position 1 matches position 0
                    // for length 4 at distance 1.
                    int length = 0;
                    while (length < limit && data[candidate + length] == data[i + length]) length++;
                    // Strictly longer, so the nearest of equal matches wins and its distance never
                    // needs more extra bits.
                    if (length > bestLength)
                    {
                        bestLength = length;
                        bestDistance = i - candidate;
                        if (length == limit) break;
                    }
                    candidate = prev[candidate % WindowSize];
                }
            }
            if (bestLength >= MinMatch)
            {
                WriteLength(bits, bestLength);
                WriteDistance(bits, bestDistance);
                // Positions inside the match are inserted too, so later matches can start there.
                for (int k = 0; k < bestLength; k++) Insert(data, i + k, head, prev);
                i += bestLength;
            }
            else
            {
                WriteSymbol(bits, data[i]);
                Insert(data, i, head, prev);
                i++;
            }
        }
        // The end-of-block symbol is required even for empty input, which gives the bytes 03 00.
        WriteSymbol(bits, 256);
        return bits.ToArray();
    }

    /// <summary>
    /// Reads three bytes, so callers check that i + 2 is in range; the top 15 bits of the wrapped
    /// product index head.
    /// </summary>
    static int Hash(ReadOnlySpan<byte> data, int i) =>
        (int)(((uint)(data[i] << 16 | data[i + 1] << 8 | data[i + 2]) * 2654435761u) >> (32 - HashBits));

    static void Insert(ReadOnlySpan<byte> data, int i, int[] head, int[] prev)
    {
        if (i + MinMatch > data.Length) return;
        int h = Hash(data, i);
        prev[i % WindowSize] = head[h];
        head[h] = i;
    }

    /// <summary>A literal/length symbol in its fixed code.</summary>
    static void WriteSymbol(BitWriter bits, int symbol)
    {
        if (symbol < 144) bits.WriteCode(0x30 + symbol, 8);
        else if (symbol < 256) bits.WriteCode(0x190 + symbol - 144, 9);
        else if (symbol < 280) bits.WriteCode(symbol - 256, 7);
        else bits.WriteCode(0xC0 + symbol - 280, 8);
    }

    static void WriteLength(BitWriter bits, int length)
    {
        // Takes the largest base not above the length: 20 gives base 19, symbol 269, and 1 in two
        // extra bits.
        int code = s_lengthBase.Length - 1;
        while (s_lengthBase[code] > length) code--;
        WriteSymbol(bits, 257 + code);
        if (s_lengthExtra[code] > 0) bits.Write((uint)(length - s_lengthBase[code]), s_lengthExtra[code]);
    }

    static void WriteDistance(BitWriter bits, int distance)
    {
        // Same search for distances from 1 to 32768: 100 gives code 13, base 97, and 3 in five
        // extra bits.
        int code = s_distanceBase.Length - 1;
        while (s_distanceBase[code] > distance) code--;
        bits.WriteCode(code, 5);
        if (s_distanceExtra[code] > 0) bits.Write((uint)(distance - s_distanceBase[code]), s_distanceExtra[code]);
    }

    /// <summary>Packs bits least significant first, as deflate wants; Huffman codes go most significant bit first.</summary>
    sealed class BitWriter(int capacity)
    {
        readonly List<byte> _bytes = new(capacity);
        uint _buffer;
        int _count;

        public void Write(uint value, int bitCount)
        {
            for (int k = 0; k < bitCount; k++)
            {
                _buffer |= ((value >> k) & 1u) << _count;
                if (++_count == 8) Flush();
            }
        }

        public void WriteCode(int code, int length)
        {
            for (int k = length - 1; k >= 0; k--)
            {
                _buffer |= (uint)((code >> k) & 1) << _count;
                if (++_count == 8) Flush();
            }
        }

        void Flush()
        {
            _bytes.Add((byte)_buffer);
            _buffer = 0;
            _count = 0;
        }

        public byte[] ToArray()
        {
            // Zero bits pad the last partial byte.
            if (_count > 0) Flush();
            return _bytes.ToArray();
        }
    }
}
