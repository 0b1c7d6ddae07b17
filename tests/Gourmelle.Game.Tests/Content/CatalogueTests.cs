/*
 * Checks the shipped catalogue by parsing its YAML directly with YamlDotNet. The order list in the
 * scenes' folder.yaml drives the checks: a scene name leads to its asset file and, by file name
 * prefix, to its prop lists, whose entries lead on to the prop files. The helpers lean on casts
 * and null-forgiving operators, so a missing key or a node of the wrong kind often surfaces as an
 * exception instead of an assertion message.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Gourmelle.Game.Tests.Content;

/// <summary>
/// The content as the server reads it: plain YAML files, no engine. See docs/content.md,
/// "The catalogue".
/// </summary>
public sealed class CatalogueTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly string Resources = Path.Combine(Assets, "resources");
    static readonly string ScenesFolder = Path.Combine(Resources, "Definitions", "Scenes");
    static readonly string[] Currencies = { "Coins", "Gems" };

    /// <summary>
    /// Takes only the first YAML document; an empty file or a root that is not a mapping throws
    /// here.
    /// </summary>
    static YamlMappingNode Read(string file)
    {
        var yaml = new YamlStream();
        using var reader = File.OpenText(file);
        yaml.Load(reader);
        return (YamlMappingNode)yaml.Documents[0].RootNode;
    }

    /// <summary>
    /// A freshly made key finds the entry because scalar nodes compare by content, not by
    /// reference.
    /// </summary>
    static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static string Scalar(YamlNode? node) => ((YamlScalarNode)node!).Value!;

    /// <summary>
    /// Absent fields become an empty mapping, so a later Get returns null instead of throwing.
    /// </summary>
    static YamlMappingNode Fields(YamlMappingNode asset) => Get(asset, "fields") as YamlMappingNode ?? new YamlMappingNode();

    static List<string> SceneOrder() =>
        ((YamlSequenceNode)Get(Read(Path.Combine(ScenesFolder, "folder.yaml")), "order")!).Children.Select(Scalar).ToList();

    /// <summary>
    /// Only the exact text "true" counts; a missing key or "True" gives false.
    /// </summary>
    static bool IsPlaceholder(string scene) =>
        Get(Fields(Read(Path.Combine(ScenesFolder, scene + ".asset.yaml"))), "placeholder") is { } p && Scalar(p) == "true";

    /// <summary>A currency value { amount, currencyType } with a whole amount in range and a currency by name.</summary>
    static void AssertCurrency(YamlNode? node, int minimum, string where)
    {
        var map = Assert.IsType<YamlMappingNode>(node);
        // Integer style accepts a sign but no decimal point, so "2.5" fails, as does a number too
        // large for int.
        Assert.True(int.TryParse(Scalar(Get(map, "amount")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount), $"{where}: amount");
        Assert.True(amount >= minimum, $"{where}: amount {amount} is below {minimum}");
        Assert.Contains(Scalar(Get(map, "currencyType")), Currencies);
    }

    [Fact]
    public void Scenes_are_listed_in_the_agreed_order_with_the_placeholder_last()
    {
        var order = SceneOrder();
        Assert.Equal(new[] { "tarts", "drinks", "icecream", "roast", "brunch" }, order);
        // The whole double suffix is cut by hand, since GetFileNameWithoutExtension would leave
        // "tarts.asset".
        var files = Directory.GetFiles(ScenesFolder, "*.asset.yaml").Select(f => Path.GetFileName(f)[..^".asset.yaml".Length]);
        // Both sides are sorted because directory listings promise no order; this catches an
        // unlisted file as well as a listed scene without one.
        Assert.Equal(order.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        foreach (var scene in order)
            Assert.Equal("SceneDefinition", Scalar(Get(Read(Path.Combine(ScenesFolder, scene + ".asset.yaml")), "type")));
        Assert.Equal(new[] { false, false, false, false, true }, order.Select(IsPlaceholder));
    }

    [Fact]
    public void Every_offered_prop_has_a_price_and_every_prize_a_threshold_within_zero_to_five()
    {
        var lists = Directory.GetFiles(Path.Combine(Resources, "PropLists"), "*.asset.yaml");
        foreach (var scene in SceneOrder())
        {
            var fields = Fields(Read(Path.Combine(ScenesFolder, scene + ".asset.yaml")));
            // A reward is optional, but one that is present must be at least 1.
            if (Get(fields, "reward") is { } reward) AssertCurrency(reward, 1, $"{scene}.reward");
            var prizes = Get(fields, "prizes") as YamlSequenceNode ?? new YamlSequenceNode();
            foreach (var prize in prizes.Children.Cast<YamlMappingNode>())
            {
                float stars = float.Parse(Scalar(Get(prize, "minimumStarsRequired")), NumberStyles.Float, CultureInfo.InvariantCulture);
                Assert.InRange(stars, 0f, 5f);
                AssertCurrency(Get(prize, "currency"), 1, $"{scene}.prizes");
            }

            // The underscore keeps a scene from claiming the lists of another whose name merely
            // starts the same way.
            var own = lists.Where(l => Path.GetFileName(l).StartsWith(scene + "_", StringComparison.Ordinal)).ToList();
            if (IsPlaceholder(scene))
            {
                // A placeholder must have no prop lists, and skips the checks below that demand
                // prizes and props.
                Assert.Empty(own);
                continue;
            }
            Assert.NotEmpty(prizes.Children);
            // An empty slot written as ~ is read as the text "~", so it fails the file check
            // below.
            var offered = own.SelectMany(l => ((YamlSequenceNode)Get(Fields(Read(l)), "_props")!).Children.Select(Scalar)).ToList();
            Assert.NotEmpty(offered);
            foreach (var path in offered)
            {
                // Entries are relative to the assets folder and carry no suffix, as in
                // resources/Definitions/Props/tarts/raspberries.
                string file = Path.Combine(Assets, path + ".asset.yaml");
                Assert.True(File.Exists(file), $"{scene} offers {path}, which is not a file");
                var prop = Read(file);
                Assert.Equal("PropDefinition", Scalar(Get(prop, "type")));
                // Free props pass with a price of 0, but a missing price fails.
                AssertCurrency(Get(Fields(prop), "price"), 0, path);
            }
        }
    }

    [Fact]
    public void Prop_lists_belong_to_scenes_and_prop_names_are_unique()
    {
        var scenes = SceneOrder();
        foreach (var list in Directory.GetFiles(Path.Combine(Resources, "PropLists"), "*.asset.yaml"))
        {
            string name = Path.GetFileName(list);
            // A list name without an underscore makes IndexOf return -1, and the slice then
            // throws.
            Assert.Contains(name[..name.IndexOf('_')], scenes);
        }
        // Subfolders are pooled, so the same file name under two of them fails.
        var props = Directory.GetFiles(Path.Combine(Resources, "Definitions", "Props"), "*.asset.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f)).ToList();
        Assert.Equal(props.Count, props.Distinct(StringComparer.Ordinal).Count());
    }
}
