using System.Runtime.InteropServices;

namespace Pollentide.Desktop;

/// <summary>
/// glFlush and glFinish, which raylib does not expose, looked up once from the system's OpenGL library.
/// Where it cannot be found both do nothing: they only change when the driver works, never what it draws.
/// </summary>
internal static unsafe class GlSync
{
    private static readonly delegate* unmanaged<void> flush, finish;

    static GlSync()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var g)) finish = (delegate* unmanaged<void>)g;
            break;
        }
    }

    /// <summary>Hands what is queued to the driver now; a software rasteriser starts on it while we go on submitting.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>Waits until everything queued is drawn.</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }
}
