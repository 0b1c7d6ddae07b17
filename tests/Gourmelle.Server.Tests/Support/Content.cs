/*
 * Writes a fixed catalogue of YAML files below the given root, which the tests then pass to the
 * server as its content directory. The definitions differ on purpose in which fields they fill in,
 * so a change here can shift prices, rewards or scene order that tests count on.
 */
namespace com.quorvane.server.tests.support;

/// <summary>A small content catalogue in the game's format: five scenes (the last a placeholder) and four props.</summary>
internal static class Content
{
    /// <summary>
    /// The constants match the file names before .asset.yaml, not the id field inside: the first
    /// scene is "tarts" although its file says tarts_analytics.
    /// </summary>
    public const string First = "tarts";
    public const string Second = "drinks";
    public const string Third = "icecream";
    public const string Fourth = "roast";
    public const string Placeholder = "soon";

    public static void Write(string root)
    {
        var scenes = Path.Combine(root, "Definitions", "Scenes");
        var props = Path.Combine(root, "Definitions", "Props");
        Directory.CreateDirectory(scenes);
        Directory.CreateDirectory(Path.Combine(props, "fruit"));
        // Lists the same names as the constants and the scene files; a new scene has to be added
        // in all three places.
        File.WriteAllText(Path.Combine(scenes, "folder.yaml"), "order: [tarts, drinks, icecream, roast, soon]\n");
        File.WriteAllText(Path.Combine(scenes, "tarts.asset.yaml"), """
            type: SceneDefinition
            fields:
              id: tarts_analytics
              sceneName: tarts_scene
              displayTitle: Tart Atelier
              previewTexture: textures/tarts
              reward: { amount: 150, currencyType: Coins }
              prizes:
                - minimumStarsRequired: 0.5
                  currency: { amount: 50, currencyType: Coins }
                - minimumStarsRequired: 4.9
                  currency: { amount: 5, currencyType: Gems }
              unlockedAtStart: true
              placeholder: false
            """);
        // Gives the reward currency as the number 1 and the prize currency by name, and has no id
        // or sceneName, unlike the scene above.
        File.WriteAllText(Path.Combine(scenes, "drinks.asset.yaml"), """
            type: SceneDefinition
            fields:
              displayTitle: Drinks Bar
              reward: { amount: 3, currencyType: 1 }
              prizes:
                - minimumStarsRequired: 1
                  currency: { amount: 2, currencyType: Gems }
            """);
        File.WriteAllText(Path.Combine(scenes, "icecream.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: Ice Cream\n");
        // The reward has an amount but no currency type.
        File.WriteAllText(Path.Combine(scenes, "roast.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: A Family Roast\n  reward: { amount: 200 }\n");
        File.WriteAllText(Path.Combine(scenes, "soon.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: Coming Soon\n  placeholder: true\n");
        File.WriteAllText(Path.Combine(props, "fruit", "strawberry.asset.yaml"), """
            type: PropDefinition
            fields:
              displayName: Strawberry
              order: 1
              canRotate: true
              sprite: sprites/strawberry
              price: { amount: 10, currencyType: Coins }
            """);
        // Lies directly in the props folder, while strawberry and cherry lie one level down.
        File.WriteAllText(Path.Combine(props, "goldleaf.asset.yaml"), "type: PropDefinition\nfields:\n  displayName: Gold Leaf\n  price: { amount: 2, currencyType: Gems }\n");
        // Has no price; Player.Record uses this prop when a test names none.
        File.WriteAllText(Path.Combine(props, "cream.asset.yaml"), "type: PropDefinition\nfields:\n  displayName: Cream\n");
        // Has a price but no display name.
        File.WriteAllText(Path.Combine(props, "fruit", "cherry.asset.yaml"), "type: PropDefinition\nfields:\n  price: { amount: 400, currencyType: Coins }\n");
    }
}
