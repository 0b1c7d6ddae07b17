namespace com.quorvane.engine.scenes;

public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first (objects kept across loads stay).</summary>
    Single,
    /// <summary>The scene is added to those already loaded.</summary>
    Additive,
}
