using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

public enum LightType
{
    /// <summary>Parallel light from the direction the light's object faces (its +Z).</summary>
    Directional,
}

/// <summary>Whether the key light casts shadows.</summary>
public enum LightShadows
{
    None,
    /// <summary>A filtered shadow map: edges soften with <see cref="Light.shadowSoftness"/>.</summary>
    Soft,
}

/// <summary>
/// A directional light. The lit shader takes the first enabled one as its key light and the
/// second as a fill (diffuse and a soft highlight, no more), so a set can be lit from two sides.
/// The key light may cast soft shadows over a square of the set (<see cref="ShadowMap"/>).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Shadows from this light, when it is the key light.</summary>
    public LightShadows shadows = LightShadows.None;
    /// <summary>How much of the key light a shadow takes away, 0 to 1.</summary>
    public float shadowStrength = 0.65f;
    /// <summary>The middle of the square the shadows fall on, in world space.</summary>
    public Vector3 shadowCenter = Vector3.zero;
    /// <summary>Half the width of that square as the light sees it, in world units.</summary>
    public float shadowSize = 5f;
    /// <summary>How far before and behind the middle, along the light, casters are seen.</summary>
    public float shadowDepth = 12f;
    /// <summary>Texels a side of the shadow map.</summary>
    public int shadowResolution = 256;
    /// <summary>How far the edges are spread, in texels of the map.</summary>
    public float shadowSoftness = 1.5f;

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
