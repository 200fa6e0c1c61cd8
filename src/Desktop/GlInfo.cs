using System.Runtime.InteropServices;

namespace Knockforge.Desktop;

/// <summary>
/// Facts about the current GL context that raylib does not pass on, read straight from the
/// system's GL library. Each answer is empty or 0 when the library or the call is missing.
/// </summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01;
    const uint GlSamples = 0x80A9;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>GL_RENDERER of the current context.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        if (getString == null) return "";
        var text = getString(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>GL_SAMPLES of the current draw framebuffer.</summary>
    public static int Samples()
    {
        var getIntegers = (delegate* unmanaged<uint, int*, void>)Export("glGetIntegerv");
        if (getIntegers == null) return 0;
        int samples = 0;
        getIntegers(GlSamples, &samples);
        return samples;
    }

    static nint Export(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return address;
        return 0;
    }
}
