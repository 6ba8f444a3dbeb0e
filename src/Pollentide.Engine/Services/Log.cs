namespace Pollentide.Engine;

/// <summary>Debug lines are a component's own trace: kept in memory for tests and scripts, printed only when <see cref="Log.Verbose"/>.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The game log: to standard error, to <c>logs/pollentide.log</c> in the data folder (rotated at 1 MiB, one
/// old file kept) and to an in-memory list that tests and input scripts read.
/// </summary>
public sealed class Log : IDisposable
{
    private const int MaxMemoryLines = 5000;
    private readonly bool toStderr;
    private readonly string? filePath;
    private StreamWriter? file;
    private readonly List<LogEntry> memory = new();
    private readonly object gate = new();

    /// <summary>Size at which the log file is rotated (one old file, <c>.1</c>, is kept).</summary>
    public long MaxFileBytes { get; }

    /// <summary>The log file, if one is written.</summary>
    public string? FilePath => filePath;

    public Log(string? dataDir, bool toStderr, bool toFile) : this(dataDir, toStderr, toFile, 1024 * 1024) { }

    public Log(string? dataDir, bool toStderr, bool toFile, long maxFileBytes)
    {
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        this.toStderr = toStderr;
        if (toFile && dataDir is not null)
        {
            var dir = Path.Combine(dataDir, "logs");
            filePath = Path.Combine(dir, "pollentide.log");
            try
            {
                Directory.CreateDirectory(dir);
                Rotate();
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                if (toStderr) Console.Error.WriteLine($"[warning] log file unavailable: {e.Message}");
            }
        }
    }

    private void Rotate()
    {
        if (filePath is null || !File.Exists(filePath) || new FileInfo(filePath).Length < MaxFileBytes) return;
        File.Move(filePath, filePath + ".1", overwrite: true);
    }

    /// <summary>Extra sinks (the desktop's console overlay, tests).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Also print and file debug lines (off by default: they are traces, not news).</summary>
    public bool Verbose { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (gate)
        {
            memory.Add(entry);
            if (memory.Count > MaxMemoryLines) memory.RemoveRange(0, memory.Count - MaxMemoryLines);
            bool quiet = level == LogLevel.Debug && !Verbose;
            string line = quiet ? "" : $"[{LevelName(level)}] {text}";
            if (toStderr && !quiet) Console.Error.WriteLine(line);
            if (file is not null && !quiet)
            {
                try
                {
                    file.WriteLine(line);
                    if (file.BaseStream.Length > MaxFileBytes)
                    {
                        file.Dispose();
                        Rotate();
                        file = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                    }
                }
                catch (IOException) { }
            }
        }
        Written?.Invoke(entry);
    }

    private static string LevelName(LogLevel l) => l switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };

    /// <summary>A copy of the lines kept in memory.</summary>
    public List<LogEntry> Entries
    {
        get { lock (gate) return new List<LogEntry>(memory); }
    }

    public bool Contains(string text)
    {
        lock (gate)
            foreach (var e in memory)
                if (e.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
