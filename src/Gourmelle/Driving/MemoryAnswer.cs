using System.Diagnostics;
using System.Text.Json;
using com.quorvane.engine.rendering;

namespace com.quorvane.app.driving;

/// <summary>
/// What the game holds now, for the driver's <c>memory</c>: after a full collection, the managed heap, the
/// process's resident memory and its peak, and the textures, render targets, meshes and cached photos alive.
/// </summary>
internal readonly record struct MemoryAnswer(long managedBytes, long workingSetBytes, long peakWorkingSetBytes, int textures, int renderTargets, int meshes, int cachedPhotos)
{
    public static MemoryAnswer Measure()
    {
        // what is garbage now is no leak: measure what stays
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return new MemoryAnswer(GC.GetTotalMemory(false), process.WorkingSet64, process.PeakWorkingSet64,
            Texture2D.liveCount, RenderTarget.liveCount, Mesh.liveCount, ImageCacher.heldTextureCount);
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteNumber("managedBytes", managedBytes);
        w.WriteNumber("workingSetBytes", workingSetBytes);
        w.WriteNumber("peakWorkingSetBytes", peakWorkingSetBytes);
        w.WriteNumber("textures", textures);
        w.WriteNumber("renderTargets", renderTargets);
        w.WriteNumber("meshes", meshes);
        w.WriteNumber("cachedPhotos", cachedPhotos);
    }
}
