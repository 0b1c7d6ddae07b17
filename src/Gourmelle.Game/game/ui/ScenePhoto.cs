using com.quorvane.engine.rendering;
using com.quorvane.foodgame.filters;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The photo being made on a plating table: the filter and strength the player chose and, once
/// shot, the 1080 × 1080 picture. The plating controller holds it; the game screen frees the
/// picture when the player leaves.
/// </summary>
public sealed class ScenePhoto
{
    public Texture2D? photo;

    /// <summary>The filter chosen on the photo stage; none for no filter.</summary>
    public FilterDefinition? filter;

    public float filterStrength = 1f;

    /// <summary>Kept for callers that save a record; the photo travels to the server instead.</summary>
    public void Save() { }
}
