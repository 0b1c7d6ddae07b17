namespace com.quorvane.engine.rendering;

/// <summary>The device the engine draws with: the window's when a host opened one, else the null device.</summary>
internal static class GraphicsDevice
{
    static IGraphicsDevice s_device = new NullGraphicsDevice();

    public static IGraphicsDevice current => s_device;

    public static bool isNull => s_device.isNull;

    /// <summary>The null device when it is current (tests read its record).</summary>
    public static NullGraphicsDevice? nullDevice => s_device as NullGraphicsDevice;

    /// <summary>Switches devices; objects made for the previous device are made again on first use.</summary>
    public static void Install(IGraphicsDevice device)
    {
        if (ReferenceEquals(device, s_device)) return;
        s_device.ReleaseAll();
        s_device = device;
    }

    internal static void Reset()
    {
        s_device.ReleaseAll();
        s_device = new NullGraphicsDevice();
    }
}
