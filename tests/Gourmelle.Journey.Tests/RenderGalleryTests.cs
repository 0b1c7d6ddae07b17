/*
 * Runs the app's `render-gallery` command as a separate process and checks what it leaves on disk
 * or writes to standard error. The success test takes the seed from the shipped gallery's own
 * file, renders one photo per scene with it, and compares the resulting YAML records with the
 * shipped ones. Records turns each gallery into comparable strings, and JpegSize reads dimensions
 * straight from the image bytes.
 */
using System.Text.RegularExpressions;
using Gourmelle.Journey.Tests.Support;
using Xunit;
using YamlDotNet.RepresentationModel;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// <c>render-gallery</c> in the real window: a dish plated on every table through the plating
/// controller and photographed, and a seeded run making exactly the community gallery the game ships.
/// </summary>
public sealed partial class RenderGalleryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests don't share a data
    /// folder.
    /// </summary>
    readonly GourmelleApp _app = new();
    public void Dispose() => _app.Dispose();

    static string shippedGallery => Path.Combine(AppContext.BaseDirectory, "assets", "community");

    /// <summary>Each photo's record as the gallery file gives it: file, scene, filter, strength and props, one line each.</summary>
    static Dictionary<string, string> Records(string folder)
    {
        var yaml = new YamlStream();
        using (var reader = File.OpenText(Path.Combine(folder, "gallery.yaml"))) yaml.Load(reader);
        var photos = (YamlSequenceNode)((YamlMappingNode)yaml.Documents[0].RootNode).Children[new YamlScalarNode("photos")];
        // Fields are joined in file order, so a reordered field makes two records differ as much
        // as a changed value; a repeated file name throws here.
        return photos.Cast<YamlMappingNode>().ToDictionary(
            p => ((YamlScalarNode)p.Children[new YamlScalarNode("file")]).Value!,
            p => string.Join("; ", p.Children.Select(kv => $"{kv.Key}={(kv.Value is YamlMappingNode m ? string.Join(",", m.Children.Select(c => $"{c.Key}:{c.Value}")) : kv.Value)}")));
    }

    /// <summary>A JPEG's width and height, from its start-of-frame segment.</summary>
    static (int width, int height) JpegSize(byte[] jpeg)
    {
        Assert.True(jpeg.Length > 4 && jpeg[0] == 0xFF && jpeg[1] == 0xD8, "a JPEG");
        // Starts past the two-byte start marker; the bound keeps the frame header's size bytes, up
        // to i + 8, inside the array.
        for (int i = 2; i + 9 < jpeg.Length;)
        {
            Assert.Equal(0xFF, jpeg[i]);
            byte marker = jpeg[i + 1];
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            // Height comes before width in the segment, each high byte first: 0x04 0x38 gives 4 *
            // 256 + 56 = 1080.
            if (marker is >= 0xC0 and <= 0xC2) return ((jpeg[i + 7] << 8) | jpeg[i + 8], (jpeg[i + 5] << 8) | jpeg[i + 6]);
            // The stored length counts its own two bytes but not the two marker bytes, hence the
            // extra 2.
            i += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("no frame header in the JPEG");
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task One_dish_a_table_is_plated_and_photographed_and_the_seed_of_the_shipped_gallery_makes_its_first_photos()
    {
        GourmelleApp.SkipWithoutDisplay();
        int seed = int.Parse(SeedOf().Match(File.ReadAllText(Path.Combine(shippedGallery, "gallery.yaml"))).Groups[1].Value);
        string folder = Path.Combine(_app.folder, "gallery");
        var run = await _app.RunCommandAsync("render-gallery", TimeSpan.FromSeconds(120), "--out", folder, "--per-scene", "1", "--seed", seed.ToString());
        run.AssertSucceeded();

        var records = Records(folder);
        // Compared in sequence, so the order of scenes in the file matters too.
        Assert.Equal(new[] { "tarts-01.jpg", "drinks-01.jpg", "icecream-01.jpg", "roast-01.jpg" }, records.Keys);
        foreach (var file in records.Keys)
        {
            Assert.Equal((1080, 1080), JpegSize(File.ReadAllBytes(Path.Combine(folder, file))));
            Assert.Contains("props=", records[file]);
        }
        // the shipped gallery is what this seed makes: the same dishes, filters and strengths
        var shipped = Records(shippedGallery);
        // Covers only the four photos rendered here; the other shipped records are checked just by
        // count and file name.
        foreach (var (file, record) in records) Assert.Equal(shipped[file], record);
        Assert.Equal(12, shipped.Count);
        // Sorted on both sides because directory listing order isn't guaranteed; a record without
        // its image fails, and so does an image without its record.
        Assert.Equal(shipped.Keys.Order(), Directory.GetFiles(shippedGallery, "*.jpg").Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Not skipped without a display, so both refusals must come before a window is needed.
    /// </summary>
    [Fact]
    public async Task Without_its_folder_or_count_it_says_what_it_needs()
    {
        var run = await _app.RunCommandAsync("render-gallery", TimeSpan.FromSeconds(30), "--per-scene", "1");
        Assert.Equal(2, run.exitCode);
        Assert.Contains("--out DIR is needed", run.stderr);
        run = await _app.RunCommandAsync("render-gallery", TimeSpan.FromSeconds(30), "--out", "somewhere", "--per-scene", "none");
        Assert.Equal(2, run.exitCode);
        Assert.Contains("--per-scene takes a number of photos from 1 to 99, not 'none'", run.stderr);
    }

    [GeneratedRegex(@"--seed (-?\d+)")]
    private static partial Regex SeedOf();
}
