using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace com.quorvane.app;

/// <summary>
/// The gallery file <c>render-gallery</c> writes beside its photos: <c>gallery.yaml</c>, in the form
/// the server's simulated players read (docs/server-rules.md, "Seed gallery format"): for each photo
/// its file, scene, filter (and strength) and the props on the plate, counted by asset name.
/// </summary>
internal static partial class GalleryFile
{
    public const string NAME = "gallery.yaml";

    public sealed record Photo(string file, string scene, string filter, float strength, IReadOnlyDictionary<string, int> props);

    /// <summary>The photos an earlier run left, by their names: the server would enter a leftover one into every scene.</summary>
    public static void RemoveEarlierPhotos(string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
            if (OwnPhoto().IsMatch(Path.GetFileName(file))) File.Delete(file);
        File.Delete(Path.Combine(folder, NAME));
    }

    public static void Write(string folder, int seed, int perScene, IReadOnlyList<Photo> photos)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# The community's gallery: gourmelle render-gallery --per-scene {perScene} --seed {seed}\n");
        text.Append("photos:\n");
        foreach (var p in photos)
        {
            text.Append(CultureInfo.InvariantCulture, $"  - file: {p.file}\n");
            text.Append(CultureInfo.InvariantCulture, $"    scene: {p.scene}\n");
            text.Append(CultureInfo.InvariantCulture, $"    filter: {Quoted(p.filter)}\n");
            if (p.strength > 0f) text.Append(CultureInfo.InvariantCulture, $"    strength: {p.strength:0.##}\n");
            text.Append("    props: { ");
            text.Append(string.Join(", ", p.props.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}: {kv.Value}"))));
            text.Append(" }\n");
        }
        File.WriteAllText(Path.Combine(folder, NAME), text.ToString(), new UTF8Encoding(false));
    }

    // filter names are the filter menu's ("Golden Hour"): plain words, quoted when they hold a space
    static string Quoted(string name) => name.Contains(' ', StringComparison.Ordinal) ? $"\"{name}\"" : name;

    [GeneratedRegex(@"^[a-z0-9]+-\d{2}\.jpg$")]
    private static partial Regex OwnPhoto();
}
