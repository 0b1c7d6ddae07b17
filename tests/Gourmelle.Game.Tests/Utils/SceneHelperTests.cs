/*
 * Checks the helpers that search, mark, sort and compare scene objects, using objects made within
 * each test. Table loads a tree in which three objects share the name Plate, and PathOf turns a
 * found transform into its path from the root, so the search tests can tell which one was found.
 * The remaining tests place bare objects at chosen positions or look at layers, tags and masks.
 */
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class SceneHelperTests : GameTest
{
    /// <summary>Table ─ Plates ─ Plate (─ Garnish), Cups ─ Plate, Plate Stack.</summary>
    SceneObject Table()
    {
        // Plates stands before the direct child Plate, so a plain depth-first search would reach
        // Table/Plates/Plate first. Keep this order, or the test can no longer tell the two search
        // rules apart.
        var scene = host.LoadSceneFromText("Table", """
            objects:
              - name: Table
                children:
                  - name: Plates
                    children:
                      - name: Plate
                        children: [ { name: Garnish } ]
                  - name: Cups
                    children: [ { name: Plate }, { name: Plate Stack } ]
                  - name: Plate
            """);
        return scene.GetRootObjects()[0];
    }

    static string PathOf(Transform? t)
    {
        // Climbs from the transform to the root, putting each parent's name in front. A null
        // transform skips the loop and gives an empty path, which the rows use for "not found".
        var names = new List<string>();
        for (; t is not null; t = t.parent) names.Insert(0, t.sceneObject.name);
        return string.Join("/", names);
    }

    [Theory]
    [InlineData("Plate", "Table/Plate")]                // a direct child wins over deeper ones
    [InlineData("Cups/Plate", "Table/Cups/Plate")]      // a path
    [InlineData("Garnish", "Table/Plates/Plate/Garnish")] // else depth first
    [InlineData("Plate Stack", "Table/Cups/Plate Stack")]
    [InlineData("Spoon", "")]
    public void Find_recursive_tries_the_name_or_path_then_searches_depth_first(string name, string expected) =>
        Assert.Equal(expected, PathOf(U.FindRecursive(Table().transform, name)));

    /// <summary>
    /// "plate" stops at Plates, because a parent is tested before its children and a partial match
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData("plate", "Table/Plates")]      // the first name containing it, depth first, any case
    [InlineData("STACK", "Table/Cups/Plate Stack")]
    [InlineData("nish", "Table/Plates/Plate/Garnish")]
    [InlineData("fork", "")]
    public void Find_recursive_contains_matches_part_of_a_name_in_any_case(string part, string expected) =>
        Assert.Equal(expected, PathOf(U.FindRecursiveContains(Table().transform, part)));

    [Fact]
    public void Layers_and_tags_are_set_on_a_whole_subtree()
    {
        var table = Table();
        U.SetLayerTagRecursive(table.transform.Find("Plates")!.sceneObject, 8, "Prop");
        // Garnish lies two levels below Plates, so this shows that the call goes deeper than
        // direct children; the next check shows that it doesn't climb to the parent.
        Assert.Equal((8, "Prop"), (table.transform.Find("Plates/Plate/Garnish")!.sceneObject.layer, table.transform.Find("Plates/Plate/Garnish")!.sceneObject.tag));
        Assert.Equal(0, table.layer);
        // Replaces the layer 8 set above throughout the tree, but must leave the tags alone.
        U.SetLayerRecursive(table, 5);
        Assert.All(table.GetComponentsInChildren<Transform>(), t => Assert.Equal(5, t.sceneObject.layer));
        Assert.Equal("Prop", table.transform.Find("Plates")!.sceneObject.tag);
    }

    /// <summary>
    /// C# shifts an int by the low five bits of the count, so 1 &lt;&lt; 40 equals 1 &lt;&lt; 8.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(40, true)]  // layer mod 32
    [InlineData(7, false)]
    public void A_mask_contains_a_layer_by_its_bit(int layer, bool expected) =>
        Assert.Equal(expected, U.ContainsLayer(new LayerMask(1 << 8), layer));

    [Fact]
    public void Spatial_sort_orders_by_z_then_y_then_x()
    {
        // The objects are made in the reverse of the expected order, so creation order can't pass
        // for sorting. ToArray matters: Select is lazy, and without it no object would exist when
        // the sort runs.
        var made = new[] { (2f, 0f, 1f), (1f, 0f, 1f), (0f, 5f, 0f), (9f, 1f, 0f), (9f, 1f, -3f) }
            .Select((p, i) =>
            {
                var so = new SceneObject("Dish" + i);
                so.transform.position = new Vector3(p.Item1, p.Item2, p.Item3);
                return so.AddComponent<Marker>();
            }).ToArray();
        // The sort takes no list and finds the components by type. Dish3 comes before Dish2
        // although its x is larger, because y (1 against 5) is compared first.
        var sorted = U.SpatialSort<Marker>().Select(m => m.name);
        Assert.Equal(new[] { "Dish4", "Dish3", "Dish2", "Dish1", "Dish0" }, sorted);
    }

    /// <summary>
    /// The result has the sign of a's distance minus b's. In the last row both are 1 away, on
    /// opposite sides.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1)]  // a nearer
    [InlineData(2, 0, 1)]
    [InlineData(1, -1, 0)]  // as near as each other
    public void Distances_to_two_objects_compare(float ax, float bx, int expected)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.transform.position = new Vector3(ax, 0, 0);
        b.transform.position = new Vector3(bx, 0, 0);
        Assert.Equal(expected, U.CompareDistances(Vector3.zero, a, b));
        Assert.Equal(expected, U.CompareDistances(Vector3.zero, a.transform, b.transform));
    }
}

/// <summary>
/// An empty component for tests that need something to find by type or to start a routine on.
/// </summary>
public sealed class Marker : Behaviour
{
}
