using System.Runtime.InteropServices;

namespace Pollentide.Desktop;

/// <summary>
/// Texture settings raylib does not expose, from the system's OpenGL library. Where they cannot be found,
/// <see cref="CanSwizzle"/> is false and callers keep raylib's own formats.
/// </summary>
internal static unsafe class GlTexture
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;

    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> texParameteriv;

    static GlTexture()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var b) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var p))
            {
                bindTexture = (delegate* unmanaged<int, uint, void>)b;
                texParameteriv = (delegate* unmanaged<int, int, int*, void>)p;
            }
            break;
        }
    }

    /// <summary>Whether <see cref="SwizzleWhiteAlpha"/> can be called.</summary>
    public static bool CanSwizzle => bindTexture != null && texParameteriv != null;

    /// <summary>A one-channel texture read as white with its channel as alpha (needs the window's context current).</summary>
    public static void SwizzleWhiteAlpha(uint texture)
    {
        if (!CanSwizzle || texture == 0) return;
        int* mask = stackalloc int[4] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        bindTexture(GL_TEXTURE_2D, texture);
        texParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
        bindTexture(GL_TEXTURE_2D, 0);
    }
}
