/*
 * Answers size queries for a layout pass, where axis 0 means width and any other value means
 * height. The named getters all go through GetLayoutProperty, which gathers the object's layout
 * elements, passes over those that do not count and reads the asked-for value through Read. No
 * result is kept between calls, so each query looks at the components afresh, and an object with
 * no usable element gets 0.
 */
using com.quorvane.engine.core;

namespace com.quorvane.engine.ui;

/// <summary>Reads the sizes an object asks for from the layout elements on it.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Scratch list reused to avoid an allocation per query. It starts as null on each thread, so
    /// GetLayoutProperty creates it on first use.
    /// </summary>
    [ThreadStatic] static List<ILayoutElement>? t_elements;

    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => GetLayoutProperty(rect, Property.MinWidth, 0);
    public static float GetMinHeight(UIRect rect) => GetLayoutProperty(rect, Property.MinHeight, 0);
    public static float GetFlexibleWidth(UIRect rect) => GetLayoutProperty(rect, Property.FlexibleWidth, 0);
    public static float GetFlexibleHeight(UIRect rect) => GetLayoutProperty(rect, Property.FlexibleHeight, 0);

    /// <summary>
    /// Takes the larger of two separate lookups, as minimum and preferred may come from different
    /// elements: minimum 80 and preferred 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(UIRect rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinWidth, 0), GetLayoutProperty(rect, Property.PreferredWidth, 0));

    public static float GetPreferredHeight(UIRect rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinHeight, 0), GetLayoutProperty(rect, Property.PreferredHeight, 0));

    internal enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    static float Read(ILayoutElement e, Property p) => p switch
    {
        Property.MinWidth => e.minWidth,
        Property.PreferredWidth => e.preferredWidth,
        Property.FlexibleWidth => e.flexibleWidth,
        Property.MinHeight => e.minHeight,
        Property.PreferredHeight => e.preferredHeight,
        _ => e.flexibleHeight,
    };

    /// <summary>The value of the live element with the highest priority that gives one (0 or more); ties keep the largest.</summary>
    internal static float GetLayoutProperty(UIRect rect, Property property, float defaultValue)
    {
        var list = t_elements ??= new List<ILayoutElement>(4);
        list.Clear();
        rect.sceneObject.GetComponents(list);
        float result = defaultValue;
        int priority = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Elements that are not a Behaviour have no enabled state to test and are counted.
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float v = Read(e, property);
            // A negative value means "not given". Skipping it before the priority is raised lets a
            // lower element still answer: priority 1 with -1 and priority 0 with 50 give 50.
            if (v < 0) continue;
            if (p > priority)
            {
                result = v;
                priority = p;
            }
            else if (v > result) result = v;
        }
        // Empties the list so that the static field does not keep the components alive.
        list.Clear();
        return result;
    }
}
