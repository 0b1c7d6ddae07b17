namespace com.quorvane.ui;

/// <summary>
/// What <see cref="UISceneObjectSpawner"/> needs of renderers and canvas groups. The engine's
/// rendering and UI toolkit provide the real one; until they do, nothing is rendered and the
/// default does nothing.
/// </summary>
internal interface ISpawnerRenderers
{
    /// <summary>
    /// For every active renderer in <paramref name="root"/>'s hierarchy: shadow casting on or off,
    /// unless it casts shadows only, and shadow receiving off.
    /// </summary>
    void SetShadowCasting(SceneObject root, bool cast);

    /// <summary>Enables or disables every active renderer in <paramref name="root"/>'s hierarchy.</summary>
    void SetRenderersEnabled(SceneObject root, bool enabled);

    /// <summary>The alpha of the nearest canvas group at or above <paramref name="from"/>; none when there is none.</summary>
    float? NearestCanvasGroupAlpha(Transform from);
}
