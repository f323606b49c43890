using System.Runtime.InteropServices;

namespace Wordbite.Engine.Storage;

/// <summary>
/// File steps that survive a crash or power cut once they return: copies flushed to the disk, and
/// directories synced so that the names made or renamed in them are on the disk too.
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

    /// <summary>Copies the folder <paramref name="source"/> with everything in it to the new folder <paramref name="target"/>, each file and folder synced.</summary>
    public static void CopyDirectory(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (string file in Directory.EnumerateFiles(source))
            CopyFile(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (string folder in Directory.EnumerateDirectories(source))
            CopyDirectory(folder, Path.Combine(target, Path.GetFileName(folder)));
        SyncDirectory(target);
    }

    /// <summary>Writes <paramref name="content"/> as the new file <paramref name="path"/>, flushed to the disk.</summary>
    public static void WriteNewFile(string path, ReadOnlySpan<byte> content)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(content);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Makes the entries of <paramref name="directory"/> (files made, renamed or removed in it) durable.
    /// Where the system cannot sync a directory (Windows), the rename itself is what the system keeps.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(directory, OpenReadOnly | (OperatingSystem.IsMacOS() ? MacDirectory : LinuxDirectory));
        if (fd < 0) throw new IOException($"the folder {directory} could not be opened to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"the folder {directory} could not be synced (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Close(fd);
        }
    }

    private const int OpenReadOnly = 0;
    private const int LinuxDirectory = 0x10000;
    private const int MacDirectory = 0x100000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
