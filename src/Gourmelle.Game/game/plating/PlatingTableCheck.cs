using com.quorvane.engine.assets;
using com.quorvane.engine.physics;
using com.quorvane.foodgame.props;

namespace com.quorvane.foodgame;

/// <summary>
/// Checks a table's bubbles when it loads, so that a content mistake is a clear error naming the
/// scene file, the bubble and the asset, and never a crash or a stuck plate in the middle of plating:
/// rules that point at nothing, unlock or parent links that go round in a circle, a bubble placed on
/// a parent whose prop its unlock rule does not wait for, a bubble that takes nothing, a required
/// bubble that can never open, props of another table, and props without a template or without a
/// collider a tap can find.
/// </summary>
internal static class PlatingTableCheck
{
    const string PROP_LAYER = "Prop";
    const string PROPS_FOLDER = "resources/Definitions/Props/";

    /// <summary>
    /// Appends one line per mistake found among <paramref name="bubbles"/>; none when the table is sound.
    /// <paramref name="table"/> is the table's scene, whose props its lists may offer; none for a table the
    /// scene library does not know, which may offer no table's props.
    /// </summary>
    public static void Check(IReadOnlyList<PropBubble> bubbles, string sceneFile, SceneDefinition? table, List<string> errors)
    {
        var reportedProps = new HashSet<PropDefinition>();
        foreach (var bubble in bubbles)
        {
            string where = $"{sceneFile}: bubble '{bubble.name}'";
            CheckUnlockRule(bubble, where, errors);
            CheckPlacementRule(bubble, where, errors);
            if (!Enum.IsDefined(bubble.ChildStackingRule)) errors.Add($"{where}: unknown child stacking rule {(int)bubble.ChildStackingRule}");
            bool takesSomething = false;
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
                    if (definition == null)
                    {
                        errors.Add($"{where}: prop list '{list.name}' has an empty entry");
                        continue;
                    }
                    takesSomething = true;
                    if (!reportedProps.Add(definition)) continue;
                    string prop = $"prop '{definition.name}' (in list '{list.name}', offered by {where})";
                    if (OwnerOf(definition) is { } owner && owner != table)
                        errors.Add($"{prop} belongs to the table '{owner.name}'");
                    if (definition.template == null) errors.Add($"{prop} has no template");
                    else if (!HasTapCollider(definition.template)) errors.Add($"{prop} has a template without a collider on the layer \"{PROP_LAYER}\", so a tap never finds it");
                }
            }
            if (!takesSomething) errors.Add($"{where}: it takes no prop (its lists name none)");
            if (bubble.Requirement == PropBubble.PlacementRequirement.Required && NeverOpens(bubble, 0) is { } why)
                errors.Add($"{where}: it is required but can never open: {why}");
        }
    }

    /// <summary>The table whose props folder holds the definition, or none (a prop of no table).</summary>
    static SceneDefinition? OwnerOf(PropDefinition definition)
    {
        foreach (var scene in Libraries.SceneLibrary.Scenes)
            if (AssetSources.Find(PROPS_FOLDER + scene.name + "/" + definition.name).Count > 0) return scene;
        return null;
    }

    static bool HasTapCollider(Prop template)
    {
        int layer = LayerMask.NameToLayer(PROP_LAYER);
        foreach (var collider in template.GetComponentsInChildren<Collider>(true))
            if (collider.enabled && collider.sceneObject.layer == layer) return true;
        return false;
    }

    /// <summary>Why the bubble can never open, or none when some placements open it. Circles are reported elsewhere; the depth cap ends them.</summary>
    static string? NeverOpens(PropBubble bubble, int depth)
    {
        if (depth > 64) return null;
        var rule = bubble.UnlockRules;
        var target = rule.targetBubble;
        switch (rule.unlockRule)
        {
            case PropBubble.UnlockRule.BubbleContainsProp:
                if (target == null) return null;
                if (NeverOpens(target, depth + 1) is { } because) return because;
                return Takes(target, null) ? null : $"'{target.name}', which it waits for, takes no prop";
            case PropBubble.UnlockRule.BubbleContainsPropOfType:
                if (target == null || rule.requiredProps == null) return null;
                if (NeverOpens(target, depth + 1) is { } upstream) return upstream;
                return Takes(target, rule.requiredProps) ? null : $"'{target.name}', which it waits for, takes none of the props of '{rule.requiredProps.name}'";
            default:
                return null;
        }
    }

    /// <summary>Whether the bubble takes a prop with a template, of <paramref name="only"/> when given.</summary>
    static bool Takes(PropBubble bubble, PropList? only)
    {
        foreach (var list in bubble.AllowedProps)
        {
            if (list == null) continue;
            foreach (var definition in list.Props)
                if (definition != null && definition.template != null && (only == null || only.ContainsDefinition(definition))) return true;
        }
        return false;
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
