namespace Wordbite.Engine.Storage;

/// <summary>
/// Replaces a file's content so that a crash or a full disk leaves the old file or the new one,
/// never half of one: the content goes to a temporary file beside it, is flushed to the disk, and
/// the temporary file is renamed over the old one.
/// </summary>
public static class AtomicFile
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
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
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
}
