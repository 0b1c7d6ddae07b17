using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame.filters;

/// <summary>One photo filter of the filter menu. The entry named "None" (any case) is the no-filter entry.</summary>
public sealed class FilterDefinition
{
    /// <summary>The 256 × 16 strip the scene camera's colour look-up stage grades with.</summary>
    public Texture2D? lut;

    public string name = "";
}
