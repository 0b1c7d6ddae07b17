namespace com.quorvane.engine.core;

/// <summary>
/// The 32 object layers and masks built from their names. Layers 0 "Default", 2 "Ignore Raycast"
/// and 5 "UI" are built in; the project file names the rest (the game's "Prop" layer among them).
/// </summary>
public struct LayerMask
{
    static readonly string?[] s_names = new string?[32];

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static LayerMask everything => new(~0);

    public bool Contains(int layer) => (value & (1 << layer)) != 0;

    /// <summary>The layer's number, or -1 when no layer has this name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer; the project settings call this at start-up.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name;
    }

    internal static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    static LayerMask() => Reset();
}
