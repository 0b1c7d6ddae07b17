using com.quorvane.engine.core;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace com.quorvane.app.driving;

/// <summary>How a selector finds what it names.</summary>
internal enum SelectorKind
{
    /// <summary>"TEXT": a text whose whole shown text equals it, ignoring case.</summary>
    Text,
    /// <summary>~"TEXT": a text that contains it, ignoring case.</summary>
    TextContaining,
    /// <summary>@NAME, @A/B/C: an object of that name, or whose last names up the tree are these.</summary>
    Name,
    /// <summary>@type:COMPONENT: an object carrying a component of that type (or of a type derived from it).</summary>
    Type,
    /// <summary>@bind:PATH: an object carrying a view binding with that property, method or list path.</summary>
    Binding,
}

/// <summary>
/// Finds something that shows on the screen by what it shows or is, not by where it is. Without an
/// index, a text or name finds the top-most match (what a tap there reaches) and a type or binding
/// the first in hierarchy order; with #N, the N-th match (from 0) in hierarchy order.
/// </summary>
internal sealed record Selector(SelectorKind kind, string value, int? index, string source)
{
    public override string ToString() => source;

    /// <summary>The index into <paramref name="screen"/>'s shown objects of what this finds, or -1.</summary>
    public int Find(ScreenReading screen)
    {
        var shown = screen.shown;
        bool topMost = index is null && kind is SelectorKind.Text or SelectorKind.TextContaining or SelectorKind.Name;
        int wanted = index ?? 0, seen = 0, best = -1;
        for (int i = 0; i < shown.Count; i++)
        {
            if (!Matches(screen, i)) continue;
            if (topMost)
            {
                if (best < 0 || shown[i].drawOrder > shown[best].drawOrder) best = i;
            }
            else if (seen++ == wanted) return i;
        }
        return best;
    }

    bool Matches(ScreenReading screen, int i)
    {
        var so = screen.shown[i].sceneObject;
        switch (kind)
        {
            case SelectorKind.Text:
                return screen.TextAt(i) is { } t && string.Equals(t, value, StringComparison.OrdinalIgnoreCase);
            case SelectorKind.TextContaining:
                return screen.TextAt(i) is { } c && c.Contains(value, StringComparison.OrdinalIgnoreCase);
            case SelectorKind.Name:
                return NameMatches(so);
            case SelectorKind.Type:
                foreach (var component in so.GetComponents<Component>())
                    for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                        if (type.Name == value) return true;
                return false;
            case SelectorKind.Binding:
                foreach (var view in so.GetComponents<UIBaseBinding>())
                    if (PathMatches(view.propertyBindingPath) || PathMatches(view.methodBindingPath) || PathMatches(view.listBindingPath)) return true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>"A/B/C" matches an object named C under B under A; a leading "/" asks for A to be a root.</summary>
    bool NameMatches(SceneObject so)
    {
        bool rooted = value.StartsWith('/');
        var names = value.Trim('/').Split('/');
        Transform? t = so.transform;
        for (int k = names.Length - 1; k >= 0; k--)
        {
            if (t is null || t.sceneObject.name != names[k]) return false;
            t = t.parent;
        }
        return !rooted || t is null;
    }

    /// <summary>The path binding links by: its segments exactly, the last one ignoring case.</summary>
    bool PathMatches(BindingPath? path)
    {
        string p = path?.bindingPath ?? "";
        if (p.Length != value.Length || p.Length == 0) return false;
        int dot = value.LastIndexOf('.');
        return string.CompareOrdinal(p, 0, value, 0, dot + 1) == 0
            && string.Compare(p, dot + 1, value, dot + 1, value.Length - dot - 1, StringComparison.OrdinalIgnoreCase) == 0;
    }
}
