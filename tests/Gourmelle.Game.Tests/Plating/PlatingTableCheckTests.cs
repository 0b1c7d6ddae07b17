/*
 * Breaks the small table of PlatingTest in one place at a time and checks that loading refuses it
 * with the right message. Bubble mistakes are made by replacing a fragment of the scene text, prop
 * mistakes by overwriting one of the table's files before the scenes load. A refused table shows
 * its errors in logic.TableErrors and has no bubbles. The last test loads the table unbroken,
 * which shows that the errors come from the edits.
 */
namespace Gourmelle.Game.Tests.Plating;

/// <summary>A table with a content mistake is refused when it loads, with an error naming the file, the bubble and the asset.</summary>
public sealed class PlatingTableCheckTests : PlatingTest
{
    /// <summary>
    /// Spans two lines of the scene, so the line break and the 18 spaces must match what TableScene
    /// writes. Ending at the parent without an orderInParent is part of what makes it fit Main
    /// alone.
    /// </summary>
    const string MainTarget = "targetBubble: { ref: ../Base, component: PropBubble } }\n                  _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Base, component: PropBubble } }";
    const string BasePlacement = "_placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Centre } }";

    /// <summary>
    /// Rows hold the authored fragment, its replacement and the expected error. A fragment must
    /// occur once in the scene, since Replace changes each match; that is why some run on into the
    /// next line. In the circle row Base is made to wait for Chain, which waits for Garnish, then
    /// Main, then Base again, and the message lists the bubbles in that order.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        { MainTarget, "targetBubble: null }\n                  _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Base, component: PropBubble } }",
            "bubble 'Main': its unlock rule BubbleContainsProp names no target bubble" },
        { ", requiredProps: resources/test/plates", "",
            "bubble 'Topper': its unlock rule BubbleContainsPropOfType names no required props" },
        { BasePlacement, BasePlacement + "\n                  _unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Chain, component: PropBubble } }",
            "bubble 'Base': its unlock rule goes round in a circle (Base → Chain → Garnish → Main → Base)" },
        { "parentBubble: { ref: ../Main, component: PropBubble }, orderInParent: 1", "orderInParent: 1",
            "bubble 'Garnish': it is placed AsChildOfProp but names no parent bubble" },
        { BasePlacement, "_placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Main, component: PropBubble } }",
            "bubble 'Base': its parent bubbles go round in a circle (Base → Main → Base)" },
        { "worldPositionParentTransform: { ref: /Anchors/Side }", "worldPositionParentTransform: null",
            "bubble 'Side': it is placed AtWorldPosition but names no world position" },
        { "_unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Main, component: PropBubble } }\n                  _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Main, component: PropBubble }, orderInParent: 0 }",
          "_placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Main, component: PropBubble }, orderInParent: 0 }",
            "bubble 'Garnish2': it rests on the prop of 'Main', but its unlock rule lets it open while 'Main' is empty" },
        { "_childStackRule: Overlap", "_childStackRule: 7",
            "bubble 'Main': unknown child stacking rule 7" },
        { "_allowedProps: [resources/test/bases]\n                  _placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Side } }",
          "_allowedProps: []\n                  _placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Side } }",
            "bubble 'Side': it takes no prop (its lists name none)" },
        // required (the default), waiting for a main on the base, which takes only bases
        { "_requirement: Optional\n                  _worldAnchor: { ref: /Anchors/Side }\n                  _allowedProps: [resources/test/bases]",
          "_worldAnchor: { ref: /Anchors/Side }\n                  _allowedProps: [resources/test/bases]\n                  _unlockRule: { unlockRule: BubbleContainsPropOfType, targetBubble: { ref: ../Base, component: PropBubble }, requiredProps: resources/test/mains }",
            "bubble 'Side': it is required but can never open: 'Base', which it waits for, takes none of the props of 'mains'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_bubbles_refuses_the_table_with_an_error_naming_it(string authored, string mistaken, string error)
    {
        // Capturing starts before the load, because the errors are logged while the table loads.
        using var log = Log.Capture();
        string scene = TableScene();
        // Replace leaves the text alone when nothing matches, so a fragment that no longer fits
        // the scene would load a sound table. This stops the test with the real cause.
        Assert.Contains(authored, scene);
        LoadTable(tableScene: scene.Replace(authored, mistaken));

        // The stored error begins with the scene's path; the log is only asked for a message with
        // the same ending.
        Assert.Contains("scenes/PlateTable.scene.yaml: " + error, logic.TableErrors);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith(error, StringComparison.Ordinal));
        Assert.Empty(logic.AllPropBubbles!);
        // Without bubbles there is no requirement left to fail, yet a refused table must not count
        // as a finished challenge.
        Assert.True(logic.AllChallengeRequirementsMet == false);
    }

    /// <summary>
    /// The garnishes list is offered by Garnish, Chain, Garnish2 and Topper, but the error names
    /// Garnish, which comes first in the scene.
    /// </summary>
    const string GarnishProp = "prop 'cherry' (in list 'garnishes', offered by scenes/PlateTable.scene.yaml: bubble 'Garnish')";

    /// <summary>
    /// Rows hold a file path, its new content and the expected error. The paths are those
    /// AddTableFiles writes, so the content takes the place of a good file: a cherry without a
    /// template, a cherry template whose root has lost its layer, and a list naming a prop of
    /// another table.
    /// </summary>
    public static TheoryData<string, string, string> PropMistakes() => new()
    {
        { "resources/test/cherry.asset.yaml", "type: PropDefinition\nfields:\n  displayName: Cherry\n", GarnishProp + " has no template" },
        { "templates/test/Cherry.template.yaml", PROP.Replace("  layer: Prop\n", "").Replace("{NAME}", "Cherry").Replace("{SIZE}", "0.2").Replace("{HEIGHT}", "0.2").Replace("{HALF}", "0.1"),
            GarnishProp + " has a template without a collider on the layer \"Prop\", so a tap never finds it" },
        { "resources/test/garnishes.asset.yaml", "type: PropList\nfields:\n  _props:\n    - resources/test/leaf\n    - resources/Definitions/Props/tarts/strawberries\n",
            "prop 'strawberries' (in list 'garnishes', offered by scenes/PlateTable.scene.yaml: bubble 'Garnish') belongs to the table 'tarts'" },
    };

    [Theory]
    [MemberData(nameof(PropMistakes))]
    public void A_prop_the_table_cannot_offer_refuses_it_naming_the_prop_and_its_list(string file, string content, string error)
    {
        using var log = Log.Capture();
        // The callback runs after the table's own files are added and before the scenes load, so
        // this content is what the check reads.
        LoadTable(moreFiles: () => host.AddFile(file, content));
        // Compares the whole list, so a bad prop offered by four bubbles must still be reported
        // once.
        Assert.Equal(new[] { error }, logic.TableErrors);
        Assert.Empty(logic.AllPropBubbles!);
    }

    [Fact]
    public void The_small_table_is_sound()
    {
        LoadTable();
        Assert.Empty(logic.TableErrors);
        // The seven are Base, Main, Garnish, Chain, Garnish2, Topper and Side.
        Assert.Equal(7, logic.AllPropBubbles!.Count);
    }
}
