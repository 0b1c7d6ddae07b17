/*
 * Encodes each generated image in memory and compares it byte for byte with its file in the assets
 * folder, then rewrites or, with --check, just reports those that differ. The exit code is 0 on
 * success, 1 when a check finds differences and 2 without an assets folder.
 */
using com.quorvane.tools.luttool;

// gourmelle-luttool [--check] [assets folder]
// Writes the filter look-up tables and the placeholder scene pictures; --check only compares.
bool check = args.Contains("--check");
string? assets = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindAssetsFolder();
if (assets is null || !Directory.Exists(assets))
{
    Console.Error.WriteLine("No assets folder: run inside the repository or name it: gourmelle-luttool [--check] <assets folder>");
    return 2;
}

int differing = 0;
foreach (var (path, encode) in GeneratedImages.All())
{
    string file = Path.Combine(assets, path);
    byte[] bytes = encode();
    // A missing file counts as different.
    bool same = File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
    if (check)
    {
        if (!same)
        {
            differing++;
            Console.WriteLine($"differs: {path}");
        }
        continue;
    }
    if (same) continue;
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"wrote {path} ({bytes.Length} bytes)");
}
// Just the check branch counts, so a run that wrote files still returns 0.
return differing == 0 ? 0 : 1;

// Climbs from the working directory to the nearest folder holding the solution file, or gives null
// past the root.
static string? FindAssetsFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Gourmelle.sln"))) return Path.Combine(dir.FullName, "assets");
    return null;
}
