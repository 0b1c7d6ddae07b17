using com.quorvane.engine.rendering;

namespace com.quorvane.ui;

/// <summary>
/// Collects the active renderers of a view's hierarchy, in hierarchy order, leaving out objects
/// tagged "ignore" and objects whose names hold one of the filter strings. The scratch list is
/// shared by all views of a kind, so a collection must not start while another runs.
/// </summary>
internal static class RendererCollection
{
    public const string IGNORE_TAG = "ignore";

    public static void Collect<TRenderer>(Component view, string[] ignoreFilter, List<TRenderer> scratch, List<TRenderer> into)
        where TRenderer : Renderer
    {
        into.Clear();
        view.GetComponentsInChildren(false, scratch);
        foreach (var renderer in scratch)
            if (!Ignored(renderer.sceneObject, ignoreFilter)) into.Add(renderer);
        scratch.Clear();
    }

    static bool Ignored(SceneObject so, string[] ignoreFilter)
    {
        if (so.tag == IGNORE_TAG) return true;
        foreach (var filter in ignoreFilter)
            if (!string.IsNullOrEmpty(filter) && so.name.Contains(filter, StringComparison.Ordinal)) return true;
        return false;
    }
}
