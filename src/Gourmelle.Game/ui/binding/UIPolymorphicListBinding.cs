namespace com.quorvane.ui;

/// <summary>
/// A list binding that picks each item's template by the entry's own type. A base type's mapping
/// does not serve a derived type; an entry without a mapping gets no item.
/// </summary>
public sealed class UIPolymorphicListBinding : AbstractUIBindingList
{
    [Serializable]
    public sealed class Mapping
    {
        [SerializeField] internal UIListItem? _item;
        /// <summary>The full name (namespace included) of a context type.</summary>
        [SerializeField] internal string _typeName = "";
    }

    [SerializeField] Mapping[] _mappings = [];
    Dictionary<Type, Mapping>? _typeToMapping;

    protected override void Awake() => MappingsByType();

    protected override bool UseListItem => true;

    protected override UIListItem? CreateListItemInstance(IContext? context)
    {
        if (context is null) return null;
        var type = context.GetType();
        if (!MappingsByType().TryGetValue(type, out var mapping) || mapping._item == null)
        {
            Log.Warning($"UIPolymorphicListBinding: no item template for context type '{type.FullName}'", this);
            return null;
        }
        return Instantiate(mapping._item, transform, worldPositionStays: false);
    }

    protected override SceneObject? CreateSceneObjectInstance(IContext? context) => null;

    // built when created, or earlier when a list replays into a view that has not woken yet
    Dictionary<Type, Mapping> MappingsByType()
    {
        if (_typeToMapping is not null) return _typeToMapping;
        _typeToMapping = new Dictionary<Type, Mapping>();
        foreach (var mapping in _mappings)
        {
            var type = GameTypeResolver.Find(mapping._typeName);
            if (type is null || type.FullName != mapping._typeName || !typeof(IContext).IsAssignableFrom(type))
            {
                Log.Warning($"UIPolymorphicListBinding: no context type is named '{mapping._typeName}'", this);
                continue;
            }
            _typeToMapping.TryAdd(type, mapping);
        }
        return _typeToMapping;
    }
}
