using System.Runtime.InteropServices;

namespace Wordbite.Engine.Storage;

/// <summary>
/// Replaces a file's content so that a crash, a power cut or a full disk leaves the old file or the
/// new one, never half of one, and once the call has returned, the new one: the content goes to a
/// temporary file beside it, is flushed to the disk, the temporary file is renamed over the old one,
/// and the rename itself is flushed (the directory synced on Linux and macOS; on Windows the
/// replace is made with write-through).
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Opens a new temporary file for writing; fails if one of that name exists.</summary>
    public static FileStream OpenTemporary(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>
    /// Writes <paramref name="content"/> as the whole of <paramref name="path"/>. On an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> the temporary file is
    /// removed, the old file is left as it was, and the exception is passed on.
    /// </summary>
    /// <param name="openTemporary">Opens the temporary file (for file permissions, or a failing disk in tests); by default <see cref="OpenTemporary"/>.</param>
    public static void Replace(string path, ReadOnlySpan<byte> content, Func<string, FileStream>? openTemporary = null)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = (openTemporary ?? OpenTemporary)(temporary))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (OperatingSystem.IsWindows()) Windows.MoveWriteThrough(temporary, path);
            else File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
        SyncDirectory(directory);
    }

    /// <summary>
    /// Flushes the entries of <paramref name="directory"/> (a rename made in it) to the disk on Linux
    /// and macOS; nothing on Windows, where <see cref="Replace"/> renames with write-through instead.
    /// A file system that cannot sync a directory is let be: the content is in place by then.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsWindows()) Unix.SyncDirectory(directory);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; it is never read.
        }
    }

    /// <summary>A rename lives in its directory: until the directory reaches the disk, a power cut can bring the old file back.</summary>
    private static partial class Unix
    {
        private const int ReadOnly = 0;

        /// <summary>
        /// Flushes <paramref name="directory"/>'s entries. The new content is in place by now, so a
        /// directory that cannot be synced leaves the save as atomic as before; it is not reported
        /// as a failed write.
        /// </summary>
        public static void SyncDirectory(string directory)
        {
            int fd = open(directory, ReadOnly);
            if (fd < 0) return;
            try
            {
                _ = fsync(fd);
            }
            finally
            {
                _ = close(fd);
            }
        }

        // Source-generated: precompiled with the rest, where the runtime would compile a
        // marshalling stub for each at the first save.
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int close(int fd);
    }

    /// <summary>Windows flushes a rename made with write-through before the call returns.</summary>
    private static class Windows
    {
        private const uint ReplaceExisting = 0x1;
        private const uint WriteThrough = 0x8;

        public static void MoveWriteThrough(string from, string to)
        {
            if (!MoveFileExW(from, to, ReplaceExisting | WriteThrough))
                throw new IOException($"Could not replace {to}: {new System.ComponentModel.Win32Exception(Marshal.GetLastWin32Error()).Message}");
        }

        [DllImport("kernel32", CharSet = CharSet.Unicode, SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool MoveFileExW(string existingFileName, string newFileName, uint flags);
    }
}
