namespace Wordbite.Engine.Storage;

/// <summary>
/// Which of the files the game keeps could not be written at their last save, and why: what the
/// screen says while progress is not being saved, and what a quit asks about. The stores report
/// every save here, with how to try it again; <see cref="RetryAll"/> tries each failed one again.
/// Safe from any thread (writers on their own threads report too).
/// </summary>
public sealed class SaveWatch
{
    private readonly object gate = new();
    private readonly Dictionary<string, (Exception Failure, Action Retry)> failing = new(StringComparer.Ordinal);
    private int version;

    /// <summary>Whether some change is kept in memory only.</summary>
    public bool Unsaved
    {
        get
        {
            lock (gate) return failing.Count > 0;
        }
    }

    /// <summary>Goes up whenever <see cref="Unsaved"/> or the reason changes; a screen compares it with the one it showed.</summary>
    public int Version
    {
        get
        {
            lock (gate) return version;
        }
    }

    /// <summary>The files not saved, with the error each last gave.</summary>
    public IReadOnlyList<(string File, Exception Failure)> Failing
    {
        get
        {
            lock (gate) return failing.Select(f => (f.Key, f.Value.Failure)).ToList();
        }
    }

    /// <summary>A save of <paramref name="file"/> failed; <paramref name="retry"/> tries it again (on the caller's thread of <see cref="RetryAll"/>).</summary>
    public void Failed(string file, Exception failure, Action retry)
    {
        lock (gate)
        {
            bool changed = !failing.TryGetValue(file, out var before) || Reason(before.Failure) != Reason(failure);
            failing[file] = (failure, retry);
            if (changed) version++;
        }
    }

    /// <summary>A save of <paramref name="file"/> reached the disk.</summary>
    public void Saved(string file)
    {
        lock (gate)
        {
            if (failing.Remove(file)) version++;
        }
    }

    /// <summary>Stops trying <paramref name="file"/> (its owner closed): a later owner of the same file must not be overwritten by an old copy.</summary>
    public void Forget(string file)
    {
        lock (gate)
        {
            if (failing.Remove(file)) version++;
        }
    }

    /// <summary>Tries every failed save again; returns whether everything is saved now.</summary>
    public bool RetryAll()
    {
        Action[] retries;
        lock (gate) retries = failing.Values.Select(f => f.Retry).ToArray();
        foreach (var retry in retries) retry();
        return !Unsaved;
    }

    /// <summary>Why saving fails, in the player's words ("the disk is full"); null while everything is saved.</summary>
    public string? PlayerReason
    {
        get
        {
            lock (gate) return failing.Count == 0 ? null : Reason(failing.Values.First().Failure);
        }
    }

    /// <summary>A save's failure in the player's words.</summary>
    public static string Reason(Exception failure) => failure switch
    {
        _ when IsDiskFull(failure) => "the disk is full",
        UnauthorizedAccessException => "the data folder is read-only",
        _ => "the data folder cannot be written to",
    };

    /// <summary>Whether <paramref name="failure"/> is a full disk (or a full quota).</summary>
    public static bool IsDiskFull(Exception failure)
    {
        if (failure is not IOException) return false;
        int code = failure.HResult & 0xFFFF;
        // Windows: ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL; elsewhere the system's own error numbers
        // (ENOSPC, EDQUOT), which .NET passes on as the result code.
        return OperatingSystem.IsWindows() ? code is 0x27 or 0x70
            : code == 28 || code == (OperatingSystem.IsLinux() ? 122 : 69)
              || failure.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
    }
}
