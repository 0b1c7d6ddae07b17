namespace com.quorvane.foodgame.filters;

/// <summary>One photo filter of the filter menu. The entry named "None" (any case) is the no-filter entry.</summary>
public sealed class FilterDefinition
{
    public string name = "";
}
