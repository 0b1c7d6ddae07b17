namespace com.quorvane.foodgame.props;

/// <summary>A set of prop definitions; placement bubbles accept the props of the lists they name.</summary>
public sealed class PropList : DataAsset
{
    [SerializeField] PropDefinition?[] _props = Array.Empty<PropDefinition?>();

    public IReadOnlyList<PropDefinition?> Props => _props;

    /// <summary>True when the list holds that very definition asset; an empty argument is never contained, even by an empty slot.</summary>
    public bool ContainsDefinition(PropDefinition? propDef)
    {
        if (propDef == null) return false;
        var props = _props;
        for (int i = 0; i < props.Length; i++)
            if (props[i] == propDef) return true;
        return false;
    }
}
