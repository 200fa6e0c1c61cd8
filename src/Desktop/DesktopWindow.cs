using Knockforge.Engine;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// The game window: portrait 540 x 960 by default, vsync with a frame cap, 4x MSAA when the GL
/// driver offers it. Escape does not close it (the game reads that key); the close button does.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    static readonly Logger log = Log.For("Window");

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Knockforge";

    bool _closed;
    int _appliedFps = int.MinValue;

    DesktopWindow() { }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Opens the window, or returns null (logged) when no window can be made, as on a machine
    /// without a display. Multisampling is worth turning off on software GL, where it costs a
    /// few milliseconds a frame.
    /// </summary>
    public static DesktopWindow? Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, int targetFps = 60, bool msaa = true)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.Error("No display to open a window on (DISPLAY is not set); run under xvfb-run -a");
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady() && msaa)
        {
            // Some software GL setups refuse a multisampled framebuffer; try once without it.
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no usable OpenGL 3.3 display)");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        log.Info($"Window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} open");
        var window = new DesktopWindow();
        window.SetFrameRate(targetFps);
        return window;
    }

    /// <summary>Caps the frame rate (0 or less: uncapped). Only the window sets it; the loop passes the runtime's target each frame.</summary>
    public void SetFrameRate(int fps)
    {
        if (fps == _appliedFps || _closed) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Whether the user asked to close the window (its close button). Asking changes nothing.</summary>
    public bool CloseRequested => _closed || Raylib.WindowShouldClose();

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
