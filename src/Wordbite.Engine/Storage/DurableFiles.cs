namespace Wordbite.Engine.Storage;

/// <summary>
/// New files that survive a crash or power cut once written: flushed to the disk before the call
/// returns. Sync the folder afterwards (<see cref="AtomicFile.SyncDirectory"/>) to make their names durable too.
/// </summary>
public static class DurableFiles
{
    /// <summary>Copies <paramref name="source"/> to the new file <paramref name="target"/> and flushes it to the disk.</summary>
    public static void CopyFile(string source, string target)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var to = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        from.CopyTo(to);
        to.Flush(flushToDisk: true);
    }

    /// <summary>Writes <paramref name="content"/> as the new file <paramref name="path"/>, flushed to the disk.</summary>
    public static void WriteNewFile(string path, ReadOnlySpan<byte> content)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(content);
        stream.Flush(flushToDisk: true);
    }
}
