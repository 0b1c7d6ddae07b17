using com.quorvane.engine.core;

namespace com.quorvane.engine.ui;

/// <summary>
/// Runs layout for the roots marked dirty: sizes are asked children first and set parents first,
/// the whole horizontal pass before the vertical one, so that heights can depend on widths
/// (wrapped text).
/// </summary>
public static class LayoutRebuilder
{
    // a layout that a pass resizes without controlling it (a row group inside a list item) is marked
    // during the pass and laid out in a further round of the same pass, at most this many
    const int MAX_ROUNDS = 4;

    static readonly List<UIRect> s_roots = new(32);
    static readonly List<UIRect> s_working = new(32);
    // the roots the running pass lays out: marks of these, made by the pass itself, are dropped
    static readonly List<UIRect> s_inPass = new(32);

    /// <summary>True while a layout pass runs; marks it makes of other layouts are laid out after it, in the same frame.</summary>
    public static bool isRebuilding { get; private set; }

    internal static bool hasPending => s_roots.Count > 0;

    /// <summary>Marks the layout that contains <paramref name="rect"/> for the next pass.</summary>
    public static void MarkLayoutForRebuild(UIRect? rect)
    {
        if (rect == null) return;
        if (rect.sceneObject.isPrototype) return;
        // the topmost of an unbroken chain of layout groups above it is the root
        var root = rect;
        for (var p = rect.parent as UIRect; p is not null && HasLayoutGroup(p); p = p.parent as UIRect) root = p;
        if (!HasController(root)) return;
        if (isRebuilding && Contains(s_inPass, root)) return;
        if (Contains(s_roots, root)) return;
        s_roots.Add(root);
    }

    /// <summary>Lays out <paramref name="root"/> and everything it controls, now.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect root)
    {
        bool was = isRebuilding;
        isRebuilding = true;
        s_inPass.Add(root);
        try
        {
            Rebuild(root);
        }
        finally
        {
            s_inPass.RemoveAt(s_inPass.Count - 1);
            isRebuilding = was;
        }
    }

    /// <summary>Runs every pending layout, parents before children.</summary>
    internal static void RunPending()
    {
        if (s_roots.Count == 0 || isRebuilding) return;
        isRebuilding = true;
        try
        {
            for (int round = 0; round < MAX_ROUNDS && s_roots.Count > 0; round++)
            {
                s_working.Clear();
                s_working.AddRange(s_roots);
                s_roots.Clear();
                // shallow roots first: a parent's pass may resize a nested root
                s_working.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
                s_inPass.AddRange(s_working);
                for (int i = 0; i < s_working.Count; i++)
                {
                    var r = s_working[i];
                    if (r == null || !r.sceneObject.activeInHierarchy) continue;
                    Rebuild(r);
                }
            }
        }
        finally
        {
            isRebuilding = false;
            s_working.Clear();
            s_inPass.Clear();
        }
    }

    internal static void Reset()
    {
        s_roots.Clear();
        s_working.Clear();
        s_inPass.Clear();
        isRebuilding = false;
    }

    static bool Contains(List<UIRect> list, UIRect rect)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], rect)) return true;
        return false;
    }

    static int Depth(UIRect r)
    {
        int d = 0;
        for (var t = r.parent; t is not null; t = t.parent) d++;
        return d;
    }

    static void Rebuild(UIRect root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    static bool HasLayoutGroup(UIRect r)
    {
        var list = r.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutGroup && list[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    static bool HasController(UIRect r)
    {
        var list = r.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController && list[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    static void Calculate(UIRect rect, bool horizontal)
    {
        // children first, but only below a group: a subtree without one is a root of its own
        if (HasLayoutGroup(rect))
        {
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is UIRect child && child.sceneObject.activeInHierarchy) Calculate(child, horizontal);
        }
        var list = rect.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, list[i]); }
        }
    }

    static void Control(UIRect rect, bool horizontal)
    {
        var list = rect.sceneObject.components;
        bool any = false;
        // a rect sizes itself before it arranges its children
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || list[i] is Behaviour { isActiveAndEnabled: false }) continue;
                bool self = c is ILayoutSelfController;
                if ((pass == 0) != self) continue;
                any = true;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex, list[i]); }
            }
        }
        if (!any) return;
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is UIRect child && child.sceneObject.activeInHierarchy) Control(child, horizontal);
    }
}
