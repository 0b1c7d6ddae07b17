namespace com.quorvane.ui;

/// <summary>No renderers and no canvas groups: the spawner's render rules have nothing to act on.</summary>
internal sealed class NoSpawnerRenderers : ISpawnerRenderers
{
    public static readonly NoSpawnerRenderers instance = new();

    public void SetShadowCasting(SceneObject root, bool cast)
    {
    }

    public void SetRenderersEnabled(SceneObject root, bool enabled)
    {
    }

    public float? NearestCanvasGroupAlpha(Transform from) => null;
}
