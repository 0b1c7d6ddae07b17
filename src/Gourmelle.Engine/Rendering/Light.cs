using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

public enum LightType
{
    /// <summary>Parallel light from the direction the light's object faces (its +Z).</summary>
    Directional,
}

/// <summary>
/// A directional light. The lit shader takes the first enabled one as its key light and the
/// second as a fill (diffuse and a soft highlight, no more), so a set can be lit from two sides.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    internal static readonly List<Light> enabledLights = new(4);

    protected override void OnEnable()
    {
        if (!enabledLights.Contains(this)) enabledLights.Add(this);
    }

    protected override void OnDisable() => enabledLights.Remove(this);
}

/// <summary>Scene-wide light values: the ambient colour every lit material receives.</summary>
public static class RenderSettings
{
    public static readonly Color defaultAmbientLight = new(0.25f, 0.25f, 0.27f, 1f);

    public static Color ambientLight { get; set; } = defaultAmbientLight;

    /// <summary>The key light of the lit shader: the first enabled directional light, or none.</summary>
    public static Light? sun => Directional(0);

    /// <summary>The fill light of the lit shader: the second enabled directional light, or none.</summary>
    public static Light? fill => Directional(1);

    static Light? Directional(int index)
    {
        foreach (var l in Light.enabledLights)
        {
            if (l.type != LightType.Directional) continue;
            if (index-- == 0) return l;
        }
        return null;
    }

    internal static void Reset()
    {
        ambientLight = defaultAmbientLight;
        Light.enabledLights.Clear();
    }
}

/// <summary>Sets the scene's ambient light when its object becomes active: put one in each scene that wants its own.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color ambientColor = RenderSettings.defaultAmbientLight;

    protected override void OnEnable() => RenderSettings.ambientLight = ambientColor;
}
