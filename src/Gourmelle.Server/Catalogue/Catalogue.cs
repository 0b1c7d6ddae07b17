namespace com.quorvane.server.catalogue;

/// <summary>The scenes (in order) and props the server needs from the game's content definitions.</summary>
internal sealed class Catalogue
{
    private readonly Dictionary<string, SceneInfo> _scenesById;
    private readonly Dictionary<string, PropInfo> _propsById;

    public Catalogue(IReadOnlyList<SceneInfo> scenes, IReadOnlyList<PropInfo> props)
    {
        Scenes = scenes;
        _scenesById = scenes.ToDictionary(s => s.Id, StringComparer.Ordinal);
        _propsById = props.ToDictionary(p => p.Id, StringComparer.Ordinal);
        PlayableScenes = scenes.Where(s => !s.Placeholder).ToList();
    }

    /// <summary>All scenes in catalogue order, placeholders included.</summary>
    public IReadOnlyList<SceneInfo> Scenes { get; }
    public IReadOnlyList<SceneInfo> PlayableScenes { get; }
    public IReadOnlyCollection<PropInfo> Props => _propsById.Values;

    public SceneInfo? FindScene(string id) => _scenesById.GetValueOrDefault(id);
    public PropInfo? FindProp(string id) => _propsById.GetValueOrDefault(id);
}
