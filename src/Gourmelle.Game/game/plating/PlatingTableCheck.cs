using com.quorvane.foodgame.props;

namespace com.quorvane.foodgame;

/// <summary>
/// Checks a table's bubbles when it loads, so that a content mistake is a clear error naming the
/// scene file, the bubble and the asset, and never a crash or a stuck plate in the middle of plating:
/// rules that point at nothing, unlock or parent links that go round in a circle, a bubble placed on
/// a parent whose prop its unlock rule does not wait for, and props without a template.
/// </summary>
internal static class PlatingTableCheck
{
    /// <summary>Appends one line per mistake found among <paramref name="bubbles"/>; none when the table is sound.</summary>
    public static void Check(IReadOnlyList<PropBubble> bubbles, string sceneFile, List<string> errors)
    {
        var reportedProps = new HashSet<PropDefinition>();
        foreach (var bubble in bubbles)
        {
            string where = $"{sceneFile}: bubble '{bubble.name}'";
            CheckUnlockRule(bubble, where, errors);
            CheckPlacementRule(bubble, where, errors);
            if (!Enum.IsDefined(bubble.ChildStackingRule)) errors.Add($"{where}: unknown child stacking rule {(int)bubble.ChildStackingRule}");
            for (int i = 0; i < bubble.AllowedProps.Count; i++)
            {
                var list = bubble.AllowedProps[i];
                if (list == null)
                {
                    errors.Add($"{where}: allowed prop list {i} is empty");
                    continue;
                }
                foreach (var definition in list.Props)
                {
                    if (definition == null) errors.Add($"{where}: prop list '{list.name}' has an empty entry");
                    else if (definition.template == null && reportedProps.Add(definition))
                        errors.Add($"prop '{definition.name}' (in list '{list.name}', offered by {where}) has no template");
                }
            }
        }
    }

    static void CheckUnlockRule(PropBubble bubble, string where, List<string> errors)
    {
        var rule = bubble.UnlockRules;
        switch (rule.unlockRule)
        {
            case PropBubble.UnlockRule.AlwaysUnlocked:
                return;
            case PropBubble.UnlockRule.BubbleContainsProp:
            case PropBubble.UnlockRule.BubbleContainsPropOfType:
                if (rule.targetBubble == null)
                {
                    errors.Add($"{where}: its unlock rule {rule.unlockRule} names no target bubble");
                    return;
                }
                if (rule.unlockRule == PropBubble.UnlockRule.BubbleContainsPropOfType && rule.requiredProps == null)
                    errors.Add($"{where}: its unlock rule {rule.unlockRule} names no required props");
                if (Cycle(bubble, static b => b.UnlockRules.unlockRule == PropBubble.UnlockRule.AlwaysUnlocked ? null : b.UnlockRules.targetBubble) is { } unlockCycle)
                    errors.Add($"{where}: its unlock rule goes round in a circle ({unlockCycle})");
                return;
            default:
                errors.Add($"{where}: unknown unlock rule {(int)rule.unlockRule}");
                return;
        }
    }

    static void CheckPlacementRule(PropBubble bubble, string where, List<string> errors)
    {
        var rule = bubble.PlacementRules;
        switch (rule.placementRule)
        {
            case PropBubble.PropPlacementRule.AtWorldPosition:
                if (rule.worldPositionParentTransform == null) errors.Add($"{where}: it is placed AtWorldPosition but names no world position");
                return;
            case PropBubble.PropPlacementRule.AsChildOfProp:
                var parent = rule.parentBubble;
                if (parent == null)
                {
                    errors.Add($"{where}: it is placed AsChildOfProp but names no parent bubble");
                    return;
                }
                if (Cycle(bubble, static b => b.PlacementRules.placementRule == PropBubble.PropPlacementRule.AsChildOfProp ? b.PlacementRules.parentBubble : null) is { } parentCycle)
                {
                    errors.Add($"{where}: its parent bubbles go round in a circle ({parentCycle})");
                    return;
                }
                if (!OpensOnlyWithProp(bubble, parent, 0))
                    errors.Add($"{where}: it rests on the prop of '{parent.name}', but its unlock rule lets it open while '{parent.name}' is empty");
                return;
            default:
                errors.Add($"{where}: unknown placement rule {(int)rule.placementRule}");
                return;
        }
    }

    /// <summary>The names round the circle when following <paramref name="next"/> from <paramref name="start"/> comes back to a bubble already seen; none otherwise.</summary>
    static string? Cycle(PropBubble start, Func<PropBubble, PropBubble?> next)
    {
        var seen = new List<PropBubble> { start };
        for (var b = next(start); b != null; b = next(b))
        {
            int at = seen.IndexOf(b);
            if (at >= 0)
            {
                seen.Add(b);
                return string.Join(" → ", seen.Skip(at).Select(x => x.name));
            }
            seen.Add(b);
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="bubble"/> can be open only while <paramref name="parent"/> holds a prop:
    /// its unlock target is the parent, or a bubble whose prop rests (at any depth) on the parent's,
    /// or a bubble that itself opens only then. Unlock links are known to be free of circles here.
    /// </summary>
    static bool OpensOnlyWithProp(PropBubble bubble, PropBubble parent, int depth)
    {
        if (depth > 64) return false;
        var rule = bubble.UnlockRules;
        if (rule.unlockRule is not (PropBubble.UnlockRule.BubbleContainsProp or PropBubble.UnlockRule.BubbleContainsPropOfType)) return false;
        var target = rule.targetBubble;
        if (target == null) return false;
        if (target == parent || RestsOn(target, parent)) return true;
        return OpensOnlyWithProp(target, parent, depth + 1);
    }

    static bool RestsOn(PropBubble bubble, PropBubble parent)
    {
        int steps = 0;
        for (var b = bubble; b != null && steps++ < 64; b = b.PlacementRules.placementRule == PropBubble.PropPlacementRule.AsChildOfProp ? b.PlacementRules.parentBubble : null)
            if (b != bubble && b == parent) return true;
        return false;
    }
}
