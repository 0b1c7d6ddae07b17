using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.tools.icontool;

// gourmelle-icontool [ASSETS_FOLDER] [--only NAME]: renders a picture of every prop that has a template;
// NAME is a prop ("strawberries") or a table's folder of props ("drinks").
// gourmelle-icontool [ASSETS_FOLDER] --cards [--only SCENE]: renders every table's scene card picture instead.
string assets = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? Path.GetFullPath(args[0]) : IconStudio.FindAssets();
string? only = Array.IndexOf(args, "--only") is int at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;

using var host = new RaylibHost(new RaylibHostOptions
{
    width = IconStudio.SIZE,
    height = IconStudio.SIZE,
    title = "Gourmelle icons",
    engine = new EngineOptions
    {
        assetsPath = assets,
        dataPath = Path.Combine(Path.GetTempPath(), "gourmelle-icontool"),
        logToFile = false,
        assemblies = new[] { typeof(Libraries).Assembly },
    },
});
if (args.Contains("--cards"))
{
    var cards = new SceneCardStudio(assets, only);
    host.Run(IconStudio.SCENE, cards);
    foreach (var line in cards.report) Console.WriteLine(line);
    return cards.failed ? 1 : 0;
}
var studio = new IconStudio(assets, only);
host.Run(IconStudio.SCENE, studio);
foreach (var line in studio.report) Console.WriteLine(line);
return studio.failed ? 1 : 0;
