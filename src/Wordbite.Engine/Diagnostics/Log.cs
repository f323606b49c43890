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

/// <summary>Appends lines to a text file, one per entry, with a UTC time stamp; also echoes warnings and errors to stderr.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLog(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}";
        bool written = true;
        lock (gate)
        {
            try
            {
                writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not turn a logged problem (often the full disk itself) into a crash.
                written = false;
            }
        }
        if (level >= LogLevel.Warning || !written) Console.Error.WriteLine(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not reach a full disk; the program still ends normally.
            }
        }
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
