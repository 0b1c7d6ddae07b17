using com.quorvane.engine.rendering;
using com.quorvane.engine.rendering.raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace com.quorvane.engine.hosting;

/// <summary>
/// The process's one raylib window and GL context, bound to the thread that opened it. The
/// window host uses it, and so do GL tests (hidden, on a thread of their own).
/// </summary>
internal static class RaylibWindow
{
    static RaylibGraphicsDevice? s_device;
    static int s_thread = -1;

    public static bool isOpen => s_device is not null;

    /// <summary>The device drawing into this window's context.</summary>
    public static RaylibGraphicsDevice device => s_device ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Whether a window can be opened here at all: a display on Linux.</summary>
    public static bool displayAvailable =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void Open(int width, int height, string title, bool hidden, bool resizable)
    {
        if (s_device is not null) throw new InvalidOperationException("The window is already open; raylib has one per process.");
        if (!displayAvailable) throw new InvalidOperationException("There is no display to open a window on (DISPLAY is not set).");
        var flags = ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Rl.SetConfigFlags(flags);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window with an OpenGL 3.3 context.");
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        s_thread = Environment.CurrentManagedThreadId;
        s_device = new RaylibGraphicsDevice();
        UpdateScreen();
    }

    public static void Close()
    {
        if (s_device is null) return;
        CheckThread();
        s_device.ReleaseAll();
        s_device = null;
        Rl.CloseWindow();
        s_thread = -1;
    }

    static void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != s_thread)
            throw new InvalidOperationException("The window's GL context belongs to the thread that opened it.");
    }

    /// <summary>Screen size and density from the window.</summary>
    public static void UpdateScreen()
    {
        var scale = Rl.GetWindowScaleDPI();
        Screen.Set(Rl.GetRenderWidth(), Rl.GetRenderHeight(), Rl.GetScreenWidth(), Rl.GetScreenHeight(), 96f * Math.Max(1f, scale.X));
    }

    public static void BeginFrame()
    {
        CheckThread();
        Rl.BeginDrawing();
        UpdateScreen();
        // the frame starts black; cameras clear what they cover
        Rlgl.Viewport(0, 0, Screen.width, Screen.height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    public static void EndFrame() => Rl.EndDrawing();

    public static bool closeRequested => Rl.WindowShouldClose();

    public static bool focused => Rl.IsWindowFocused() && !Rl.IsWindowMinimized();

    public static float frameTime => Rl.GetFrameTime();

    public static void SetTargetFrameRate(int fps) => Rl.SetTargetFPS(fps > 0 ? fps : 0);

    public static void SetSize(int width, int height) => Rl.SetWindowSize(width, height);
}
