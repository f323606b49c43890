using System.Text;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.Platform;

/// <summary>
/// Keeps one file up to date from a background writer (a <see cref="BackgroundQueue{T}"/>).
/// <see cref="Schedule"/> only marks the file stale; the writer then takes a fresh snapshot and
/// writes it atomically (see <see cref="AtomicFile"/>), so many changes in a burst cost one write
/// and a frame never waits for the disk. A crash leaves the old file or the new one, never half of one.
/// </summary>
internal sealed class BackgroundFileWriter : IDisposable
{
    private readonly string path;
    private readonly Func<string> snapshot;
    private readonly ILog log;
    private readonly SaveWatch? watch;
    private readonly BackgroundQueue<bool> queue;
    private bool lastWriteFailed;

    /// <param name="path">The file kept.</param>
    /// <param name="snapshot">Makes the file's content; called on the writer thread.</param>
    /// <param name="watch">Where each write is reported (the screen says when progress is not being saved); none by default.</param>
    public BackgroundFileWriter(string path, Func<string> snapshot, ILog log, SaveWatch? watch = null)
    {
        this.watch = watch;
        this.path = Path.GetFullPath(path);
        this.snapshot = snapshot;
        this.log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        // Each batch of requests, however many, is one write of a snapshot taken after them.
        queue = new BackgroundQueue<bool>($"writer {Path.GetFileName(path)}", _ => WriteOnce());
    }

    /// <summary>Asks for the file to be rewritten with a snapshot taken after this call.</summary>
    public void Schedule() => queue.Post(true);

    /// <summary>Waits until every change scheduled before this call is on disk (or its write failed).</summary>
    public void Flush() => queue.Flush();

    /// <summary>Writes what is pending and stops the writer.</summary>
    public void Dispose() => queue.Dispose();

    private void WriteOnce()
    {
        try
        {
            AtomicFile.Replace(path, Encoding.UTF8.GetBytes(snapshot()));
            if (lastWriteFailed)
                log.Info($"{path} is written again.");
            lastWriteFailed = false;
            watch?.Saved(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures, not once per change: a full disk would otherwise flood the log.
            if (!lastWriteFailed)
                log.Error($"Could not write {path} ({e.Message}); the data is kept in memory and written at the next change.");
            lastWriteFailed = true;
            watch?.Failed(path, e, Schedule);
        }
    }
}
