/*
 * Guards the generated pictures and the encoder that writes them. The committed files are compared
 * with fresh output of the generators, then decoded and compared pixel by pixel with what was
 * drawn. The compressor and checksums are tested apart from the pictures, against the runtime's
 * inflater, a second CRC routine and known values. The generators must give the same bytes on each
 * run, or the comparison with the committed files fails.
 */
using System.IO.Compression;
using com.quorvane.tools.luttool;

namespace Gourmelle.Game.Tests.Tools;

public sealed class LutToolTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Passes only the path, which names each case in the test report; the test looks the encoder
    /// up again by that path, so paths must be unique.
    /// </summary>
    public static TheoryData<string> Images()
    {
        var data = new TheoryData<string>();
        foreach (var (path, _) in GeneratedImages.All()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void The_committed_picture_regenerates_byte_for_byte(string path)
    {
        var encode = GeneratedImages.All().Single(i => i.path == path).encode;
        string file = Path.Combine(Assets, path);
        Assert.True(File.Exists(file), $"{path} is not committed; run: dotnet run --project tools/Gourmelle.LutTool");
        // Compared as one yes or no, so that a mismatch shows the message with the remedy instead
        // of a dump of bytes.
        Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(encode()),
            $"{path} differs from what the tool makes; run the tool and commit the result");
    }

    [Fact]
    public void The_None_table_is_the_identity_in_the_documented_layout()
    {
        var (width, height, _, rgb) = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(Assets, GeneratedImages.LUT_FOLDER, "none.png")));
        Assert.Equal((256, 16), (width, height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // slice = blue, x within the slice = red, green rising upwards: the file's top row is green 15
                Assert.Equal(((x % 16) * 17, (15 - y) * 17, (x / 16) * 17), (rgb[i], rgb[i + 1], rgb[i + 2]));
            }
    }

    [Fact]
    public void The_committed_pictures_decode_to_what_the_tool_draws()
    {
        // The preview has three channels and the disc four, so together they cover the decoder
        // with and without alpha.
        var (w, h, channels, rgb) = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(Assets, GeneratedImages.PREVIEW_FOLDER, ScenePreview.All[0].assetName + ".png")));
        Assert.Equal((ScenePreview.WIDTH, ScenePreview.HEIGHT, 3), (w, h, channels));
        Assert.Equal(ScenePreview.All[0].Render(), rgb);
        var (dw, dh, dc, rgba) = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(Assets, BubbleDisc.PATH + ".png")));
        Assert.Equal((BubbleDisc.SIZE, BubbleDisc.SIZE, 4), (dw, dh, dc));
        Assert.Equal(BubbleDisc.Render(), rgba);
    }

    public static TheoryData<string> DeflateInputs => new() { "empty", "one byte", "long run", "noise", "mixed" };

    static byte[] Input(string kind)
    {
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] Noise(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        return kind switch
        {
            "empty" => Array.Empty<byte>(),
            "one byte" => new byte[] { 42 },
            "long run" => new byte[100_000],                                  // matches of the longest length, back to back
            "noise" => Noise(70_000),                                          // literals only, every symbol range
            _ => Enumerable.Range(0, 80_000).Select(i => (byte)(i % 251 ^ (i / 997))).ToArray(),
        };
    }

    [Theory]
    [MemberData(nameof(DeflateInputs))]
    public void Deflate_output_inflates_back_with_the_runtimes_zlib(string kind)
    {
        var input = Input(kind);
        // DeflateStream expects a bare deflate stream, so Compress must return one without the
        // zlib header and Adler trailer.
        using var inflate = new DeflateStream(new MemoryStream(FixedDeflate.Compress(input)), CompressionMode.Decompress);
        var output = new MemoryStream();
        inflate.CopyTo(output);
        Assert.Equal(input, output.ToArray());
    }

    [Fact]
    public void A_repeat_at_the_edge_of_the_window_round_trips()
    {
        // the same block again exactly 32 768 bytes later: the farthest distance deflate allows
        var block = new byte[600];
        new Random(3).NextBytes(block);
        // Block and filler together make 600 + 32 168 = 32 768 bytes, which puts the second copy
        // at exactly that distance from the first.
        var filler = new byte[32_768 - 600];
        new Random(5).NextBytes(filler);
        var input = block.Concat(filler).Concat(block).ToArray();
        using var inflate = new DeflateStream(new MemoryStream(FixedDeflate.Compress(input)), CompressionMode.Decompress);
        var output = new MemoryStream();
        inflate.CopyTo(output);
        Assert.Equal(input, output.ToArray());
    }

    /// <summary>
    /// Adler-32 starts at 1, hence the value for empty text. For "123456789" the low half is 1 plus
    /// the sum of the character codes, 1 + 477 = 478 = 0x01DE.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u, 0x091E01DEu)]
    [InlineData("", 0u, 1u)]
    [InlineData("Wikipedia", 0xADAAC02Eu, 0x11E60398u)]
    public void Checksums_match_the_reference_values(string text, uint crc, uint adler)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, Checksums.Crc32(bytes));
        // The decoder has its own CRC routine, so a mistake in the encoder's would not be hidden
        // by both sides sharing it.
        Assert.Equal(crc, PngDecoder.BitwiseCrc32(bytes));
        Assert.Equal(adler, Checksums.Adler32(bytes));
    }
}
