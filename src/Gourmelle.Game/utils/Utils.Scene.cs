using com.quorvane.engine.animation;
using com.quorvane.engine.tweening;

namespace com.quorvane.utils;

public static partial class Utils
{
    public static void SetLayerRecursive(SceneObject sceneObject, int layer)
    {
        sceneObject.layer = layer;
        var t = sceneObject.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursive(t.GetChild(i).sceneObject, layer);
    }

    public static void SetLayerTagRecursive(SceneObject sceneObject, int layer, string tag)
    {
        sceneObject.layer = layer;
        sceneObject.tag = tag;
        var t = sceneObject.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerTagRecursive(t.GetChild(i).sceneObject, layer, tag);
    }

    /// <summary>The child found by name or path ("Panel/Button"); else the first descendant of that name, depth first in child order.</summary>
    public static Transform? FindRecursive(Transform parent, string name) => parent.Find(name) ?? FindDescendant(parent, name, contains: false);

    /// <summary>The first descendant, depth first in child order, whose name contains <paramref name="name"/> in any case.</summary>
    public static Transform? FindRecursiveContains(Transform parent, string name) => FindDescendant(parent, name, contains: true);

    static Transform? FindDescendant(Transform parent, string name, bool contains)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            string childName = child.sceneObject.name;
            if (contains ? childName.Contains(name, StringComparison.OrdinalIgnoreCase) : childName == name) return child;
            var below = FindDescendant(child, name, contains);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Whether bit (layer mod 32) of the mask is set.</summary>
    public static bool ContainsLayer(LayerMask mask, int layer) => (mask.value & (1 << (((layer % 32) + 32) % 32))) != 0;

    /// <summary>Every loaded component of type T, ordered by world z, then y, then x (stable sorts by x, then y, then z).</summary>
    public static T[] SpatialSort<T>() where T : Component =>
        EngineObject.FindObjectsByType<T>()
            .OrderBy(c => c.transform.position.x)
            .OrderBy(c => c.transform.position.y)
            .OrderBy(c => c.transform.position.z)
            .ToArray();

    /// <summary>
    /// Plays the clip frozen at time 0 and moves its normalized time from 0 to 1 with a linear
    /// tween lasting the clip's length, sampling the animation at every step.
    /// </summary>
    public static Tween PlayUsingTween(com.quorvane.engine.animation.Animation animation, AnimationClip clip)
    {
        var state = StateOf(animation, clip);
        animation.Play(state.name);
        state.speed = 0;
        state.time = 0;
        return Tweens.Value(state, 0f, 1f, clip.length, static (s, t) =>
        {
            s.normalizedTime = t;
            s.animation.Sample();
        }).SetEase(Ease.Linear);
    }

    /// <summary>Enables the clip's state and holds it at normalized time <paramref name="t"/> (speed 0).</summary>
    public static void PauseAtNormalisedTime(com.quorvane.engine.animation.Animation animation, AnimationClip clip, float t)
    {
        var state = StateOf(animation, clip);
        state.enabled = true;
        state.normalizedTime = t;
        state.speed = 0;
    }

    static AnimationState StateOf(com.quorvane.engine.animation.Animation animation, AnimationClip clip)
    {
        var state = animation[clip.name];
        if (state is null || !ReferenceEquals(state.clip, clip))
        {
            animation.AddClip(clip, clip.name);
            state = animation[clip.name]!;
        }
        return state;
    }
}
