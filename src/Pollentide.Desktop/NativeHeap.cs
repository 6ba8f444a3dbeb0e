using System.Runtime.InteropServices;

namespace Pollentide.Desktop;

/// <summary>
/// The C allocator's settings for this process, applied first thing at start-up. glibc raises its
/// threshold for giving large blocks their own pages each time such a block is freed, so once the start-up
/// work has freed its big scratch images (font atlases and their mip levels), later large allocations of
/// the graphics driver came from the heap and stayed there: about 30 MB more at the peak of a drive.
/// A fixed threshold keeps every large block in pages of its own that go back to the system when freed.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own starting value.</summary>
    private const int LargeBlockBytes = 128 * 1024;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_MMAP_THRESHOLD, LargeBlockBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the pages of freed C heap blocks back to the system (after a load that freed much).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
