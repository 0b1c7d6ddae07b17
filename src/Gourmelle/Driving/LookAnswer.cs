using System.Text.Json;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.scenes;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace com.quorvane.app.driving;

/// <summary>
/// The answer to "look": the active scene, every text that shows (and whether a tap on it reaches
/// a control that takes it), and every object that shows with a graphic or takes pointer hits,
/// with its component types and binding paths. Rectangles are window pixels, origin top left.
/// </summary>
internal static class LookAnswer
{
    public static void Write(Utf8JsonWriter w, ScreenReading screen)
    {
        w.WriteString("scene", SceneManager.GetActiveScene()?.name ?? "");
        w.WriteStartArray("scenes");
        for (int i = 0; i < SceneManager.sceneCount; i++) w.WriteStringValue(SceneManager.GetSceneAt(i).name);
        w.WriteEndArray();

        var hits = new List<RaycastResult>();
        w.WriteStartArray("texts");
        for (int i = 0; i < screen.shown.Count; i++)
        {
            if (screen.TextAt(i) is not { } text) continue;
            var s = screen.shown[i];
            w.WriteStartObject();
            WriteRect(w, s.screenRect, text);
            w.WriteBoolean("interactable", TapReaches(s, hits));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        var components = new List<Component>();
        w.WriteStartArray("objects");
        foreach (var s in screen.shown)
        {
            if (s.graphic is null) continue;
            w.WriteStartObject();
            w.WriteString("path", PathOf(s.sceneObject));
            s.sceneObject.GetComponents(components);
            w.WriteStartArray("types");
            foreach (var c in components)
                if (c is not Transform) w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
            w.WriteStartArray("bindings");
            foreach (var c in components)
            {
                if (c is not UIBaseBinding view) continue;
                foreach (var path in new BindingPath?[] { view.propertyBindingPath, view.methodBindingPath, view.listBindingPath })
                    if (path is { bindingPath.Length: > 0 }) w.WriteStringValue(path.bindingPath);
            }
            w.WriteEndArray();
            WriteRect(w, s.screenRect, null);
            w.WriteBoolean("raycastTarget", s.graphic.raycastTarget);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>"text" when given, then "x", "y", "w", "h" in window pixels.</summary>
    public static void WriteRect(Utf8JsonWriter w, Rect screenRect, string? text)
    {
        if (text is not null) w.WriteString("text", text);
        var (x, y, width, height) = ScreenReading.ToWindow(screenRect);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteNumber("w", width);
        w.WriteNumber("h", height);
    }

    /// <summary>Whether a tap at the centre would reach the control this belongs to, and that control takes taps now.</summary>
    static bool TapReaches(in ShownObject s, List<RaycastResult> hits)
    {
        var own = PressTarget(s.sceneObject);
        if (own is null) return false;
        EventSystem.current.RaycastAll(s.screenRect.center, hits);
        bool reaches = hits.Count > 0 && PressTarget(hits[0].sceneObject) == own;
        hits.Clear();
        if (!reaches) return false;
        var selectable = own.GetComponent<Selectable>();
        return selectable is null || selectable.IsInteractable();
    }

    /// <summary>What a press on <paramref name="so"/> goes to, as the event system decides: a press handler up the tree, else a click handler.</summary>
    static SceneObject? PressTarget(SceneObject? so) =>
        ExecuteEvents.GetEventHandler<IPointerDownHandler>(so) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(so);

    static string PathOf(SceneObject so)
    {
        var names = new List<string>();
        for (Transform? t = so.transform; t is not null; t = t.parent) names.Add(t.sceneObject.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
