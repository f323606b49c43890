namespace Wordbite.Engine.Diagnostics;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>The program's log. Errors here mean something went wrong that a player or tester should know of.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory; what tests and the headless host read.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    private readonly object gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }
}

/// <summary>
/// Appends lines to a text file, one per entry, with a UTC time stamp; also echoes warnings and
/// errors to stderr. A line that cannot be written (a full disk) is kept, and written before the
/// next one once the file takes lines again, so the log still tells what happened meanwhile. A
/// file over <see cref="MaxBytes"/> is renamed to <c>.1</c> (the older ones to <c>.2</c> and
/// <c>.3</c>, the oldest dropped) and a new one begins.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>The size at which the log starts a new file.</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    /// <summary>How many earlier files are kept beside the log.</summary>
    public const int KeptFiles = 3;

    /// <summary>At most this many lines wait for a full disk; the oldest go first, counted.</summary>
    public const int MaxWaiting = 5000;

    private readonly string path;
    private readonly long maxBytes;
    private readonly object gate = new();
    private readonly Queue<string> waiting = new();
    private FileStream stream;
    private int dropped;

    public FileLog(string path)
        : this(path, MaxBytes)
    {
    }

    /// <summary>Test seam: the size at which a new file begins.</summary>
    internal FileLog(string path, long maxBytes)
    {
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        stream = Open();
        if (Size >= maxBytes) Rotate();
    }

    // A device (a test's /dev/full) has no size to grow.
    private long Size => stream.CanSeek ? stream.Length : 0;

    private FileStream Open() => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    public void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}";
        bool written;
        lock (gate)
        {
            waiting.Enqueue(line);
            while (waiting.Count > MaxWaiting)
            {
                waiting.Dequeue();
                dropped++;
            }
            written = WriteWaiting();
        }
        if (level >= LogLevel.Warning || !written) Console.Error.WriteLine(line);
    }

    // Writes the lines kept so far, oldest first; false when the file takes none (a full disk must
    // not turn a logged problem, often the full disk itself, into a crash).
    private bool WriteWaiting()
    {
        try
        {
            if (dropped > 0)
            {
                Append($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARNING {dropped} log lines were lost while the log could not be written");
                dropped = 0;
            }
            while (waiting.Count > 0)
            {
                Append(waiting.Peek());
                waiting.Dequeue();
            }
            if (Size >= maxBytes) Rotate();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    // One whole line or none: what a failed write left of it is cut off again.
    private void Append(string line)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        long before = Size;
        try
        {
            stream.Write(bytes);
        }
        catch (IOException)
        {
            try
            {
                if (stream.CanSeek) stream.SetLength(before);
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                // The file keeps a broken line; the next one still starts on a line of its own.
            }
            throw;
        }
    }

    private void Rotate()
    {
        stream.Dispose();
        try
        {
            FileRotation.Rotate(path, KeptFiles);
        }
        finally
        {
            stream = Open();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            WriteWaiting();
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not reach a full disk; the program still ends normally.
            }
        }
    }
}

/// <summary>How a file that only grows (a log) starts afresh: it becomes <c>.1</c>, the older ones move up a number, the oldest goes.</summary>
public static class FileRotation
{
    /// <summary>Renames <paramref name="path"/> to <c>path.1</c>, keeping <paramref name="kept"/> earlier files; the caller starts a new one.</summary>
    public static void Rotate(string path, int kept)
    {
        File.Delete($"{path}.{kept}");
        for (int n = kept - 1; n >= 1; n--)
            if (File.Exists($"{path}.{n}")) File.Move($"{path}.{n}", $"{path}.{n + 1}");
        File.Move(path, $"{path}.1");
    }
}

/// <summary>Sends every line to several logs.</summary>
public sealed class TeeLog(params ILog[] logs) : ILog
{
    public void Write(LogLevel level, string message)
    {
        foreach (var log in logs) log.Write(level, message);
    }
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string message) { }
}
