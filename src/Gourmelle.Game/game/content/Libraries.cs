using com.quorvane.foodgame;
using com.quorvane.foodgame.filters;

/// <summary>
/// The process-wide access points to the content: the filter list this component publishes before
/// its first frame, and the scene and string libraries loaded from the resources on first use.
/// It sits on the start-up object of the first scene, so every filter menu is created after it.
/// </summary>
public sealed class Libraries : Behaviour
{
    [SerializeField] FilterList? _filtersList = null;

    static FilterList? _filterLibrary;

    /// <summary>The filter list of the live <see cref="Libraries"/> component; empty until it has started.</summary>
    public static FilterList? FilterLibrary => _filterLibrary;

    protected override void Awake() => _filterLibrary = _filtersList;

    /// <summary>Forgets the loaded libraries, so that the next engine run in this process loads them afresh.</summary>
    internal static void Forget()
    {
        _filterLibrary = null;
        SceneLibrary.Forget();
        StaticStrings.Forget();
    }

    /// <summary>Every scene definition under the resources folder "Definitions", in the folder's order.</summary>
    public static class SceneLibrary
    {
        internal const string RESOURCES_PATH = "Definitions";

        static SceneDefinition[]? _allScenes;

        public static SceneDefinition[] Scenes => _allScenes ??= Resources.LoadAll<SceneDefinition>(RESOURCES_PATH);

        /// <summary>The first scene whose asset name is exactly <paramref name="name"/> (case-sensitive), or null.</summary>
        public static SceneDefinition? GetByName(string? name)
        {
            var scenes = Scenes;
            for (int i = 0; i < scenes.Length; i++)
                if (string.Equals(scenes[i].name, name, StringComparison.Ordinal)) return scenes[i];
            return null;
        }

        internal static void Forget() => _allScenes = null;
    }

    /// <summary>The string table, loaded from the resources path "StringLibrary".</summary>
    public static class StaticStrings
    {
        internal const string RESOURCES_PATH = "StringLibrary";

        static StringLibrary? _stringLibrary;

        /// <summary>The string table; an empty one (every key "TEXT NOT SET") when the resources hold none.</summary>
        public static StringLibrary StringLibrary =>
            _stringLibrary ??= Resources.Load<StringLibrary>(RESOURCES_PATH) ?? DataAsset.CreateInstance<StringLibrary>();

        internal static void Forget() => _stringLibrary = null;
    }
}
