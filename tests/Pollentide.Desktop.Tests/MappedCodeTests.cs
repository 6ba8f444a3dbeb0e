using System.Runtime.InteropServices;
using Pollentide.Desktop;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// Pages of mapped libraries are let go only where the file still holds them: a page the process wrote
/// (as the loader does for relocations) would come back as the file's bytes and break the code.
/// </summary>
public sealed partial class MappedCodeTests : IDisposable
{
    private const int PROT_READ = 1, PROT_WRITE = 2, MAP_PRIVATE = 2;
    private const int Size = 16 * 4096;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-mapped-" + Guid.NewGuid().ToString("N"));

    public MappedCodeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    // A library mapped as the loader leaves its code: its pages go.
    [InlineData("libclean.so.1", false, true)]
    // A library page written after mapping, then made read-only: the process's own copy, kept.
    [InlineData("librelocated.so", true, false)]
    // Not a library: a data file may change on disk under its mapping, kept.
    [InlineData("table.dat", false, false)]
    public unsafe void Only_unwritten_library_pages_are_let_go_and_every_byte_reads_the_same_after(string name, bool written, bool released)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, name);
        var bytes = new byte[Size];
        for (int i = 0; i < Size; i++) bytes[i] = (byte)(i * 7 + 3);
        File.WriteAllBytes(path, bytes);
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
        var at = mmap(0, Size, PROT_READ | PROT_WRITE, MAP_PRIVATE, (int)file.DangerousGetHandle(), 0);
        Assert.NotEqual(-1, at);
        try
        {
            var view = new Span<byte>((void*)at, Size);
            int sum = 0;
            foreach (byte b in view) sum += b;
            if (written) view[4096 * 3] = 0xEE;
            Assert.Equal(0, mprotect(at, Size, PROT_READ));
            Assert.True(ResidentKb(at) > 0);

            MappedCode.Release();

            Assert.Equal(released, ResidentKb(at) == 0);
            if (written) bytes[4096 * 3] = 0xEE;
            Assert.True(view.SequenceEqual(bytes));
            Assert.True(sum > 0);
        }
        finally { _ = munmap(at, Size); }
    }

    /// <summary>The resident size of the mapping that starts at the address, from the process's own listing.</summary>
    private static long ResidentKb(nint at)
    {
        var head = at.ToString("x") + "-";
        bool mine = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.StartsWith(head, StringComparison.Ordinal)) { mine = true; continue; }
            if (mine && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("mapping not listed");
    }

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "mprotect")]
    private static partial int mprotect(nint addr, nuint length, int prot);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int munmap(nint addr, nuint length);
}
