namespace Gourmelle.Game.Tests.Plating;

/// <summary>A table with a content mistake is refused when it loads, with an error naming the file, the bubble and the asset.</summary>
public sealed class PlatingTableCheckTests : PlatingTest
{
    const string MainTarget = "targetBubble: { ref: ../Base, component: PropBubble } }\n                  _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Base, component: PropBubble } }";
    const string BasePlacement = "_placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Centre } }";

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
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_bubbles_refuses_the_table_with_an_error_naming_it(string authored, string mistaken, string error)
    {
        using var log = Log.Capture();
        string scene = TableScene();
        Assert.Contains(authored, scene);
        LoadTable(tableScene: scene.Replace(authored, mistaken));

        Assert.Contains("scenes/PlateTable.scene.yaml: " + error, logic.TableErrors);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith(error, StringComparison.Ordinal));
        Assert.Empty(logic.AllPropBubbles!);
        Assert.True(logic.AllChallengeRequirementsMet == false);
    }

    [Fact]
    public void A_prop_without_a_template_refuses_the_table_naming_the_prop_and_its_list()
    {
        using var log = Log.Capture();
        LoadTable(moreFiles: () => host.AddFile("resources/test/cherry.asset.yaml", "type: PropDefinition\nfields:\n  displayName: Cherry\n"));
        Assert.Contains("prop 'cherry' (in list 'garnishes', offered by scenes/PlateTable.scene.yaml: bubble 'Garnish') has no template", logic.TableErrors);
        Assert.Single(logic.TableErrors);
    }

    [Fact]
    public void The_small_table_is_sound()
    {
        LoadTable();
        Assert.Empty(logic.TableErrors);
        Assert.Equal(7, logic.AllPropBubbles!.Count);
    }
}
