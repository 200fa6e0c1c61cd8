using Knockforge.Engine;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// The game window: portrait 540 x 960 by default, vsync with a frame cap, 4x MSAA on hardware
/// GL unless told otherwise. Escape does not close it (the game reads that key); the close button does.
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

    /// <summary>The GL renderer's name as the driver reports it ("llvmpipe (LLVM 15.0.6, 256 bits)" ...), or "" when unknown.</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>Samples per pixel of the window's framebuffer (0 without multisampling).</summary>
    public int Samples { get; private init; }

    /// <summary>
    /// Opens the window, or returns null (logged) when no window can be made, as on a machine
    /// without a display. msaa true or false asks for 4x multisampling or not; null (no setting)
    /// takes it where the GL renderer is a hardware one: a software renderer pays several times
    /// a frame's cost for it, so there the window is opened again without.
    /// </summary>
    public static DesktopWindow? Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, int targetFps = 60, bool? msaa = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.Error("No display to open a window on (DISPLAY is not set); run under xvfb-run -a");
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Undecided, a hidden window without multisampling tells the renderer first. raylib keeps
        // every flag once asked for, so it can add multisampling on a second opening but never
        // take it away: the probe starts without.
        if (!TryInit(width, height, title, multisample: msaa == true, hidden: msaa == null))
        {
            log.Error("The window could not be opened (no usable OpenGL 3.3 display)");
            return null;
        }
        var renderer = GlInfo.Renderer();
        if (msaa == null)
        {
            if (IsSoftwareRenderer(renderer))
            {
                log.Info($"Software GL renderer ({renderer}): 4x multisampling off (setting \"msaa\" turns it on)");
            }
            else
            {
                Raylib.CloseWindow();
                if (!TryInit(width, height, title, multisample: true, hidden: true))
                {
                    log.Error("The window could not be opened again with multisampling");
                    return null;
                }
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new DesktopWindow { Renderer = renderer, Samples = GlInfo.Samples() };
        var sampling = window.Samples > 1 ? $"{window.Samples}x multisampling" : "no multisampling";
        log.Info($"Window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} open ({sampling})");
        window.SetFrameRate(targetFps);
        return window;
    }

    static bool TryInit(int width, int height, string title, bool multisample, bool hidden)
    {
        var flags = ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        // An X server with no other client resets when a window closes (Xvfb does) and refuses
        // connections for a moment: a window opened again right away tries a few times.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) return true;
        }
        return false;
    }

    /// <summary>Whether a GL renderer name is one of the CPU rasterisers (Mesa's, SwiftShader, the Windows and macOS fallbacks).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "Microsoft Basic Render Driver", "GDI Generic", "Apple Software Renderer"];

    /// <summary>Caps the frame rate (0 or less: uncapped). Only the window sets it; the loop passes the runtime's target each frame.</summary>
    public void SetFrameRate(int fps)
    {
        if (fps == _appliedFps || _closed) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    bool _cursorShown = true;

    /// <summary>Shows or hides the system pointer over the window; the loop passes the runtime's wish each frame.</summary>
    public void SetCursorVisible(bool visible)
    {
        if (visible == _cursorShown || _closed) return;
        _cursorShown = visible;
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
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
