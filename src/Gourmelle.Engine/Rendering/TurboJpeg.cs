using System.Runtime.InteropServices;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// JPEG encoding through the system's libjpeg-turbo (Debian's libturbojpeg0), found at run time:
/// about four times as fast as SkiaSharp's encoder here (bench/PhotoCodecBenchmarks). Where the
/// library is missing, <see cref="isAvailable"/> is false and <see cref="ImageCodec"/> encodes with
/// SkiaSharp instead. Only encoding goes through it: decoding stays with SkiaSharp, whose decoder
/// the game trusts with other players' photos. Callable from any thread: each thread has its own
/// compressor and output buffer.
/// </summary>
internal static unsafe class TurboJpeg
{
    // TurboJPEG 2 API, kept by TurboJPEG 3 for compatibility
    const int TJPF_RGBA = 7;
    const int TJSAMP_420 = 2;
    const int TJFLAG_BOTTOMUP = 2;
    const int TJFLAG_NOREALLOC = 1024;

    static readonly string[] s_names = ["libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "turbojpeg.dll"];

    static readonly delegate* unmanaged<IntPtr> s_initCompress;
    static readonly delegate* unmanaged<IntPtr, byte*, int, int, int, int, byte**, CULong*, int, int, int, int> s_compress2;
    static readonly delegate* unmanaged<int, int, int, CULong> s_bufSize;
    static readonly delegate* unmanaged<IntPtr, IntPtr> s_errorStr2;

    [ThreadStatic] static IntPtr t_handle;
    [ThreadStatic] static byte* t_buffer;
    [ThreadStatic] static nuint t_bufferSize;

    static TurboJpeg()
    {
        foreach (var name in s_names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "tjInitCompress", out var init)
                && NativeLibrary.TryGetExport(lib, "tjCompress2", out var compress)
                && NativeLibrary.TryGetExport(lib, "tjBufSize", out var bufSize)
                && NativeLibrary.TryGetExport(lib, "tjGetErrorStr2", out var errorStr))
            {
                s_initCompress = (delegate* unmanaged<IntPtr>)init;
                s_compress2 = (delegate* unmanaged<IntPtr, byte*, int, int, int, int, byte**, CULong*, int, int, int, int>)compress;
                s_bufSize = (delegate* unmanaged<int, int, int, CULong>)bufSize;
                s_errorStr2 = (delegate* unmanaged<IntPtr, IntPtr>)errorStr;
                libraryName = name;
                return;
            }
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>Whether the system's libjpeg-turbo was found.</summary>
    public static bool isAvailable => s_compress2 != null;

    /// <summary>The file name it was loaded from; null without it.</summary>
    public static string? libraryName { get; }

    /// <summary>
    /// JPEG (4:2:0, as cjpeg writes by default) of RGBA pixels stored bottom row first, at a quality
    /// from 1 to 100; alpha is dropped. Throws when the library is missing or refuses the image.
    /// </summary>
    public static byte[] EncodeBottomUp(ReadOnlySpan<Color32> pixels, int width, int height, int quality)
    {
        if (!isAvailable) throw new InvalidOperationException("libjpeg-turbo is not installed.");
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs at least one pixel.");
        if (pixels.Length < width * height) throw new ArgumentException($"Expected {width * height} pixels for {width} x {height}, got {pixels.Length}.");

        if (t_handle == IntPtr.Zero)
        {
            t_handle = s_initCompress();
            if (t_handle == IntPtr.Zero) throw new InvalidOperationException("libjpeg-turbo could not make a compressor.");
        }
        // the largest JPEG this size can give, so the library never reallocates our buffer
        nuint needed = (nuint)s_bufSize(width, height, TJSAMP_420).Value;
        if (t_bufferSize < needed)
        {
            NativeMemory.Free(t_buffer);
            t_buffer = (byte*)NativeMemory.Alloc(needed);
            t_bufferSize = needed;
        }

        byte* output = t_buffer;
        CULong size = new(t_bufferSize);
        int status;
        fixed (Color32* source = pixels)
            status = s_compress2(t_handle, (byte*)source, width, width * 4, height, TJPF_RGBA, &output, &size,
                TJSAMP_420, Math.Clamp(quality, 1, 100), TJFLAG_BOTTOMUP | TJFLAG_NOREALLOC);
        if (status != 0)
            throw new InvalidOperationException($"libjpeg-turbo could not encode the image: {Marshal.PtrToStringUTF8(s_errorStr2(t_handle))}");
        return new ReadOnlySpan<byte>(output, checked((int)size.Value)).ToArray();
    }
}
