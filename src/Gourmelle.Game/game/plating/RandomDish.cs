using com.quorvane.engine.tweening;
using com.quorvane.foodgame.props;

namespace com.quorvane.foodgame;

/// <summary>
/// Plates a random dish through the plating controller, as a player could: every bubble that is
/// open and required gets a prop, each open optional bubble one with the given chance, always one
/// its lists allow (and never a second of a kind where the prop beneath takes no duplicates), and
/// every prop that turns is turned. The same generator state plates the same dish. For the
/// community's gallery, the scene cards and tests over every table.
/// </summary>
public static class RandomDish
{
    /// <summary>More placements than any table has bubbles: a table whose props keep replacing one another stops here.</summary>
    const int MAX_PLACEMENTS = 256;

    /// <summary>
    /// Plates the controller's table, which must be gathered and empty, and returns the placed props
    /// in the order placed. Placement animations are completed at once, so the dish stands as it will stay.
    /// </summary>
    public static List<Prop> Plate(TactilePlatingLogic logic, RandomGenerator random, float optionalShare)
    {
        var bubbles = logic.AllPropBubbles ?? throw new InvalidOperationException("the table's bubbles are not gathered yet");
        var placed = new List<Prop>();
        var passed = new HashSet<PropBubble>();
        var choices = new List<PropDefinition>();
        for (int n = 0; n < MAX_PLACEMENTS; n++)
        {
            // one placement at a time: each may open bubbles or close others
            var bubble = NextOpen(bubbles, passed);
            if (bubble == null) break;
            passed.Add(bubble);
            if (bubble.Requirement == PropBubble.PlacementRequirement.Optional && random.value >= optionalShare) continue;
            Choices(bubble, choices);
            if (choices.Count == 0) continue;
            var prop = logic.CreateProp(choices[random.Range(0, choices.Count)], bubble);
            if (prop == null) continue;
            Tweens.CompleteByTarget(prop.transform);
            placed.Add(prop);
        }
        foreach (var prop in placed)
            if (prop != null && prop.Definition != null && prop.Definition.canRotate)
                prop.Rotate(random.Range(-180f, 180f));
        logic.Unselect();
        return placed;
    }

    static PropBubble? NextOpen(IReadOnlyList<PropBubble> bubbles, HashSet<PropBubble> passed)
    {
        foreach (var bubble in bubbles)
            if (bubble != null && !passed.Contains(bubble) && bubble.Prop == null && bubble.IsUnlocked) return bubble;
        return null;
    }

    /// <summary>What the bubble may take now: its lists' props, each once, less what would replace a sibling.</summary>
    static void Choices(PropBubble bubble, List<PropDefinition> into)
    {
        into.Clear();
        var rule = bubble.PlacementRules;
        var parentBubble = rule.placementRule == PropBubble.PropPlacementRule.AsChildOfProp ? rule.parentBubble : null;
        var parent = parentBubble == null ? null : parentBubble.Prop;
        if (rule.placementRule == PropBubble.PropPlacementRule.AsChildOfProp && parent == null) return;
        bool noDuplicates = parentBubble != null && !parentBubble.AllowDuplicateChildren;
        foreach (var list in bubble.AllowedProps)
        {
            if (list == null) continue;
            foreach (var definition in list.Props)
            {
                if (definition == null || definition.template == null || into.Contains(definition)) continue;
                if (noDuplicates && HasChild(parent!, definition)) continue;
                into.Add(definition);
            }
        }
    }

    static bool HasChild(Prop parent, PropDefinition definition)
    {
        foreach (var child in parent.Children)
            if (child != null && child.Definition == definition) return true;
        return false;
    }
}
