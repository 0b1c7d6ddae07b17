/*
 * Holds one scene's root objects in order and searches the trees below them. SceneManager makes
 * each scene, has ObjectBuilder fill it, and clears the root list when the scene is unloaded.
 * Searches take the roots in list order and visit a parent before its children, so the first match
 * in that order wins. Lookups by name, path and tag see active objects only, while component
 * collection can include inactive ones.
 */
using com.quorvane.engine.core;

namespace com.quorvane.engine.scenes;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, string? path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }

    /// <summary>The file the scene was loaded from, if any.</summary>
    public string? path { get; }

    /// <summary>
    /// True from construction; SceneManager.UnloadScene sets it to false once the roots are
    /// destroyed.
    /// </summary>
    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    /// <summary>
    /// Replaces the contents of the caller's list, so one list can be reused between calls without
    /// allocating an array.
    /// </summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    /// <summary>
    /// Adding a root twice changes nothing: it keeps its first position.
    /// </summary>
    internal void AddRoot(SceneObject so)
    {
        if (!roots.Contains(so)) roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    internal int RootIndexOf(SceneObject so) => roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        int current = roots.IndexOf(so);
        if (current < 0) return;
        // The index is applied after the removal, so it is the final position: in [A, B, C],
        // moving A to 2 leaves [B, C] and then gives [B, C, A]. A larger index also ends last, a
        // negative one first.
        roots.RemoveAt(current);
        roots.Insert(Math.Clamp(index, 0, roots.Count), so);
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var found = FindActiveByName(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindActiveByName(SceneObject so, string name)
    {
        // An inactive object ends the search of its whole subtree, as nothing below it can be
        // active in the hierarchy.
        if (!so.activeInHierarchy) return null;
        if (so.name == name) return so;
        foreach (var child in so.transform.children)
        {
            var found = FindActiveByName(child.sceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            // Roots may share a name, so a failed or inactive match moves on to the next one. For
            // "A/B/C" the root must be named A, and its transform looks up "B/C".
            if (r.name != first || !r.activeInHierarchy) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var found = FindActiveWithTag(r, tag);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindActiveWithTag(SceneObject so, string tag)
    {
        if (!so.activeInHierarchy) return null;
        if (so.CompareTag(tag)) return so;
        foreach (var child in so.transform.children)
        {
            var found = FindActiveWithTag(child.sceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so results from several scenes can be gathered in
    /// one list.
    /// </summary>
    internal void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var r in roots) Collect(r, results, includeInactive);
    }

    static void Collect<T>(SceneObject so, List<T> results, bool includeInactive) where T : class
    {
        if (so.isDestroyed || (!includeInactive && !so.activeInHierarchy)) return;
        so.AppendComponents(results);
        foreach (var child in so.transform.children) Collect(child.sceneObject, results, includeInactive);
    }

    public override string ToString() => name;
}
