/*
 * Writes a minimal content directory as YAML files under root, which LoadRun.StartInProcessAsync
 * does before it starts the server on that directory. Files of the same names are overwritten.
 */
namespace com.quorvane.loadtest;

/// <summary>The smallest catalogue the run needs: two scenes and one free prop.</summary>
internal static class CatalogueFixture
{
    public static void Write(string root)
    {
        var scenes = Path.Combine(root, "Definitions", "Scenes");
        var props = Path.Combine(root, "Definitions", "Props");
        Directory.CreateDirectory(scenes);
        Directory.CreateDirectory(props);
        // The names listed here match the stems of the two scene files below.
        File.WriteAllText(Path.Combine(scenes, "folder.yaml"), "order: [tarts, drinks]\n");
        File.WriteAllText(Path.Combine(scenes, "tarts.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: Tarts\n");
        File.WriteAllText(Path.Combine(scenes, "drinks.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: Drinks\n");
        // Program passes "cream" as the prop for the in-process runs, so the two must change
        // together.
        File.WriteAllText(Path.Combine(props, "cream.asset.yaml"), "type: PropDefinition\nfields:\n  displayName: Cream\n");
    }
}
