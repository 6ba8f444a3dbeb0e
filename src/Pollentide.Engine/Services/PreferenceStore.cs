using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pollentide.Engine;

/// <summary>
/// The saved state: ints, floats and strings by case-sensitive key, kept in <c>prefs.json</c> in the data
/// folder. Writes go to a temporary file that is flushed to disk and then renamed over the old one, so a
/// killed process leaves either the old or the new file, never a torn one. A file that cannot be read is
/// moved aside with a <c>.corrupt-&lt;time&gt;</c> suffix and the game starts from an empty store.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Value(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Value(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Value(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    public const string FileName = "prefs.json";
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly string? dir;
    private readonly Log log;
    private readonly IClock clock;
    private bool dirty;
    private float dirtySince = -1;
    private float lastTick;

    /// <summary>How long after a write the store flushes by itself, in seconds of real time.</summary>
    public float AutoFlushDelay { get; set; } = 1f;

    /// <summary>Counts completed flushes (tests).</summary>
    public int FlushCount { get; private set; }

    private readonly object fileGate = new();
    private byte[]? pendingBytes; // under fileGate: the newest state not yet on disk
    private string? backgroundFailure;

    public PreferenceStore(string? dataDir, Log log, IClock? clock = null)
    {
        dir = dataDir;
        this.log = log;
        this.clock = clock ?? SystemClock.Instance;
    }

    public string? FilePath => dir is null ? null : Path.Combine(dir, FileName);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Raised after every write or delete with the key, or with null after <see cref="DeleteAll"/>, on the
    /// writer's thread. Readers that show a value listen here instead of reading it every frame.
    /// </summary>
    public event Action<string?>? Changed;

    public void SetInt(string key, int value) { values[key] = new Value(value); Touch(key); }
    public void SetFloat(string key, float value) { values[key] = new Value(value); Touch(key); }
    public void SetString(string key, string value) { values[key] = new Value(value ?? ""); Touch(key); }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Touch(key);
    }

    /// <summary>Raised after <see cref="DeleteAll"/>, so holders of settings read from the store drop them too.</summary>
    public event Action? Erased;

    public void DeleteAll()
    {
        values.Clear();
        Touch(null);
        Erased?.Invoke();
    }

    public IEnumerable<string> Keys => values.Keys;

    private void Touch(string? key)
    {
        dirty = true;
        if (dirtySince < 0) dirtySince = lastTick;
        Changed?.Invoke(key);
    }

    /// <summary>
    /// Called once a frame with the real time; about a second after a write it serialises the store and
    /// hands the bytes to a worker, so the disk's sync never holds up a frame in play.
    /// </summary>
    internal void Tick(float realTime)
    {
        lastTick = realTime;
        var failed = Interlocked.Exchange(ref backgroundFailure, null);
        if (failed is not null)
        {
            // Kept dirty, so the next tick tries again, as a failed save on the main thread would.
            log.Warning($"Could not save preferences: {failed}");
            dirty = true;
            dirtySince = realTime;
        }
        if (dirty && dirtySince >= 0 && realTime - dirtySince >= AutoFlushDelay) SaveInBackground();
    }

    /// <summary>Writes the store to disk now if anything changed since the last flush, or waits for a write under way.</summary>
    public void Flush()
    {
        if (!dirty)
        {
            if (!WriteLatest(background: false)) dirty = true;
            return;
        }
        Save();
    }

    /// <summary>Writes the store to disk now.</summary>
    public void Save()
    {
        if (Stage() && !WriteLatest(background: false)) dirty = true;
    }

    private void SaveInBackground()
    {
        if (Stage()) ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteLatest(background: true), this, preferLocal: false);
    }

    /// <summary>Marks the store clean and hands its serialised state to the writer; false when there is no folder to write to.</summary>
    private bool Stage()
    {
        dirty = false;
        dirtySince = -1;
        if (dir is null) { FlushCount++; return false; }
        var bytes = Serialize();
        lock (fileGate) pendingBytes = bytes;
        return true;
    }

    /// <summary>
    /// Writes the newest serialised state if it is not on disk yet. One writer at a time, and only the newest
    /// bytes are kept, so a slow background write can never land over a later one.
    /// </summary>
    private bool WriteLatest(bool background)
    {
        lock (fileGate)
        {
            if (pendingBytes is not { } bytes) return true;
            pendingBytes = null;
            try
            {
                Directory.CreateDirectory(dir!);
                var path = Path.Combine(dir!, FileName);
                var tmp = path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
                FlushCount++;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // The log's listeners belong to the main thread: a worker's failure is reported by the next tick.
                if (background) Volatile.Write(ref backgroundFailure, e.Message);
                else log.Warning($"Could not save preferences: {e.Message}");
                return false;
            }
        }
    }

    internal byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = values[k];
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float:
                        // Bits keep NaN payloads, -0 and infinities exact; the number is for people reading the file.
                        w.WriteNumber("floatBits", BitConverter.SingleToInt32Bits(v.F));
                        if (float.IsFinite(v.F)) w.WriteNumber("float", v.F);
                        break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The largest saved state read; real ones are a few KiB.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Reads the file; a damaged one is set aside and logged, and the store starts empty.</summary>
    public void Load()
    {
        values.Clear();
        dirty = false;
        if (dir is null) return;
        // The JSON writer builds its tables on first use (tens of KiB): paid here, not by the first save mid-drive.
        Serialize();
        var path = Path.Combine(dir, FileName);
        try { File.Delete(path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var entry = new FileInfo(path);
        bool directory = entry.LinkTarget is null && Directory.Exists(path);
        if (!entry.Exists && entry.LinkTarget is null && !directory) return;
        try
        {
            Parse(ReadCapped(entry), values);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever is wrong with the file, the game starts from an empty store and never crashes.
            values.Clear();
            var stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = path + ".corrupt-" + stamp;
            string kept;
            try
            {
                if (directory) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: true);
                kept = $"kept as {Path.GetFileName(aside)}";
            }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { kept = $"could not be moved aside ({me.Message})"; }
            log.Warning($"The saved preferences could not be read ({e.Message}); {kept}, starting fresh.");
        }
    }

    /// <summary>
    /// The bytes of the saved state, only from a regular file of sane size. A device, a pipe or a link to one
    /// is never opened (a pipe would block the start, a device could be endless); on Linux they all report a
    /// length of 0, as does an empty file, which holds no store either.
    /// </summary>
    private static byte[] ReadCapped(FileInfo entry)
    {
        var target = entry.LinkTarget is null ? entry : entry.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        if (target is null || !target.Exists) throw new FormatException($"{FileName} is a link to nothing readable");
        if ((target.Attributes & FileAttributes.Directory) != 0 || Directory.Exists(target.FullName)) throw new FormatException($"{FileName} is not a regular file");
        long length = target.Length;
        if (length == 0) throw new FormatException($"{FileName} is empty or not a regular file");
        if (length > MaxFileBytes) throw new FormatException($"{FileName} is {length} bytes, more than {MaxFileBytes}");
        using var fs = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        // One byte past the length is asked for: a file that grew since is refused, not read on without end.
        var buffer = new byte[length + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > length) throw new FormatException($"{FileName} grew while it was read");
        return buffer.AsSpan(0, total).ToArray();
    }

    private static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        // Some editors save with a UTF-8 byte-order mark; the store itself writes none.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");
        foreach (var p in vals.EnumerateObject())
        {
            var e = p.Value;
            if (e.TryGetProperty("int", out var i)) into[p.Name] = new Value(i.GetInt32());
            else if (e.TryGetProperty("floatBits", out var fb)) into[p.Name] = new Value(BitConverter.Int32BitsToSingle(fb.GetInt32()));
            else if (e.TryGetProperty("string", out var s)) into[p.Name] = new Value(s.GetString() ?? "");
            else throw new FormatException($"entry '{p.Name}' has no value");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v.Kind switch { Kind.Int => v.I.ToString(CultureInfo.InvariantCulture), Kind.Float => v.F.ToString("R", CultureInfo.InvariantCulture), _ => v.S }).Append(' ');
        return sb.ToString();
    }
}

/// <summary>The saved-state facade for components.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => Runtime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
