using System.Text;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.Platform;

/// <summary>
/// Keeps one file up to date from a background thread. <see cref="Schedule"/> only marks the file
/// stale; the writer thread then takes a fresh snapshot and writes it atomically (see
/// <see cref="AtomicFile"/>), so many changes in a burst cost one write and a frame never waits for
/// the disk. A crash leaves the old file or the new one, never half of one.
/// </summary>
internal sealed class BackgroundFileWriter : IDisposable
{
    private readonly string path;
    private readonly Func<string> snapshot;
    private readonly ILog log;
    private readonly SaveWatch? watch;
    private readonly object gate = new();
    private readonly Thread thread;
    private long requested;
    private long written;
    private bool stopping;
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
        thread = new Thread(Run) { IsBackground = true, Name = $"writer {Path.GetFileName(path)}" };
        thread.Start();
    }

    /// <summary>Asks for the file to be rewritten with a snapshot taken after this call.</summary>
    public void Schedule()
    {
        lock (gate)
        {
            requested++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every change scheduled before this call is on disk (or its write failed).</summary>
    public void Flush()
    {
        lock (gate)
        {
            long target = requested;
            while (written < target && thread.IsAlive)
                Monitor.Wait(gate);
        }
    }

    /// <summary>Writes what is pending and stops the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            long target;
            lock (gate)
            {
                while (written == requested && !stopping)
                    Monitor.Wait(gate);
                if (written == requested && stopping)
                    return;
                target = requested;
            }

            WriteOnce();

            lock (gate)
            {
                written = target;
                Monitor.PulseAll(gate);
            }
        }
    }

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
