/*
 * Draws small JPEGs from a seeded random generator, so a seed repeats the same drawing and
 * different seeds give different colours and shapes. WriteGallery stores a numbered series of them
 * with the gallery.yaml that describes them.
 */
using SkiaSharp;

namespace com.quorvane.server.tests.support;

/// <summary>Synthetic JPEGs: a coloured square with a few shapes, different per seed.</summary>
internal static class Jpegs
{
    public static byte[] Make(int seed, int size = 64, int? height = null)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(size, height ?? size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            using var paint = new SKPaint { Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)) };
            var small = Math.Min(size, height ?? size);
            // The upper bound is exclusive: at size 64 the radius runs from 1 to 20. Math.Max
            // keeps the bound above the minimum for images under 3 pixels, where a third rounds
            // down to 0 and Next would throw.
            for (var i = 0; i < 4; i++) canvas.DrawCircle(random.Next(size), random.Next(height ?? size), random.Next(1, Math.Max(2, small / 3)), paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    public static void WriteGallery(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var lines = new List<string> { "photos:" };
        for (var i = 0; i < count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"seed-{i}.jpg"), Make(1000 + i));
            lines.Add($"  - file: seed-{i}.jpg");
            lines.Add($"    author: Seed{i}");
            // The values follow from the index: photo 3 gets filter none, 1 strawberry and a timer
            // of 90.
            lines.Add($"    filter: {(i % 2 == 0 ? "warm" : "none")}");
            lines.Add($"    props: {{ strawberry: {1 + i % 3} }}");
            lines.Add($"    timer: {30 + 20 * i}");
        }
        File.WriteAllLines(Path.Combine(folder, "gallery.yaml"), lines);
    }
}
