using System.Runtime.InteropServices;

namespace Pollentide.Desktop;

/// <summary>
/// Lets go of the resident pages of mapped files that still hold only the file's own bytes: the code and
/// constants of the runtime, the graphics driver and its shader compiler that start-up and a scene's build
/// ran once. They stay in the system's file cache, so a page still in use comes back at its next touch
/// without reading the disk (a minor fault), and the rest stop counting against the game's memory.
/// A mapping with any page the process has written (relocations) is left whole.
/// </summary>
public static partial class MappedCode
{
    private const int MADV_DONTNEED = 4;
    // Read in pieces: the listing is a megabyte or more, and its lines as strings would be garbage.
    private static byte[]? buffer;

    /// <summary>Returns the bytes let go (0 where the system has no such listing).</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            using var f = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            return Release(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    private static long Release(Stream f)
    {
        var buf = buffer ??= new byte[64 * 1024];
        long released = 0, rss = 0;
        ulong start = 0, end = 0;
        bool candidate = false;
        int filled = 0;
        while (true)
        {
            int n = f.Read(buf, filled, buf.Length - filled);
            filled += n;
            int pos = 0;
            while (true)
            {
                int nl = Array.IndexOf(buf, (byte)'\n', pos, filled - pos);
                if (nl < 0) break;
                var line = new ReadOnlySpan<byte>(buf, pos, nl - pos);
                pos = nl + 1;
                if (MappingHeader(line, out ulong s, out ulong e, out bool fileOnly))
                {
                    start = s; end = e; candidate = fileOnly; rss = 0;
                }
                else if (candidate && line.StartsWith("Rss:"u8)) rss = Kb(line);
                else if (candidate && line.StartsWith("Anonymous:"u8))
                {
                    candidate = false;
                    if (Kb(line) == 0 && rss > 0 && madvise((nint)start, (nuint)(end - start), MADV_DONTNEED) == 0) released += rss * 1024;
                }
            }
            Buffer.BlockCopy(buf, pos, buf, 0, filled - pos);
            filled -= pos;
            if (n == 0 || filled == buf.Length) break;
        }
        return released;
    }

    /// <summary>"start-end perms offset dev inode path": true for a mapping's line; fileOnly when it maps a library read-only.</summary>
    private static bool MappingHeader(ReadOnlySpan<byte> line, out ulong start, out ulong end, out bool fileOnly)
    {
        start = end = 0;
        fileOnly = false;
        int dash = line.IndexOf((byte)'-');
        int sp = line.IndexOf((byte)' ');
        if (dash <= 0 || sp <= dash || !Hex(line[..dash], out start) || !Hex(line[(dash + 1)..sp], out end)) return false;
        var rest = line[(sp + 1)..];
        if (rest.Length < 4) return true;
        bool readOnly = rest[0] == 'r' && rest[1] == '-';
        int path = rest.IndexOf(" /"u8);
        // Libraries only: a data file could change on disk under its mapping.
        fileOnly = readOnly && path > 0 && (rest[path..].IndexOf(".so"u8) >= 0 || rest.EndsWith(".dll"u8)) && !rest.EndsWith("(deleted)"u8);
        return true;
    }

    private static bool Hex(ReadOnlySpan<byte> s, out ulong v)
    {
        v = 0;
        if (s.Length == 0 || s.Length > 16) return false;
        foreach (byte c in s)
        {
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10 : -1;
            if (d < 0) return false;
            v = v << 4 | (uint)d;
        }
        return true;
    }

    private static long Kb(ReadOnlySpan<byte> line)
    {
        long v = 0;
        foreach (byte c in line[(line.IndexOf((byte)':') + 1)..])
        {
            if (c is >= (byte)'0' and <= (byte)'9') v = v * 10 + (c - '0');
            else if (v > 0) break;
        }
        return v;
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int madvise(nint addr, nuint length, int advice);
}
