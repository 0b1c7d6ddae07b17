namespace com.quorvane.foodgame.filters;

/// <summary>The photo filters, in menu order.</summary>
public sealed class FilterList : DataAsset
{
    [SerializeField] FilterDefinition[] _filters = Array.Empty<FilterDefinition>();

    public IReadOnlyList<FilterDefinition> Filters => _filters;
}
