using System.Threading.Channels;

namespace Wordbite.Game.Platform;

/// <summary>
/// The one pattern for work that goes to disk or the network off the game's thread: callers
/// <see cref="Post"/> items into a channel, and one writer, on a thread of its own, takes
/// everything waiting as one batch and hands it to the write step, so a burst costs one write and a
/// frame never waits. <see cref="Flush"/> waits for what was posted before it; <see cref="Dispose"/>
/// writes what is left and stops the writer. A bounded queue drops its oldest items when full.
/// </summary>
internal sealed class BackgroundQueue<T> : IDisposable
{
    private readonly Channel<T> channel;
    private readonly Action<IReadOnlyList<T>> write;
    private readonly Thread thread;
    private readonly object progress = new();
    private long posted;
    private long settled;

    /// <param name="name">The writer thread's name.</param>
    /// <param name="write">Writes one batch, on the writer thread; the items are in the order posted.</param>
    /// <param name="capacity">How many items may wait; the oldest are dropped past it. 0: no bound.</param>
    public BackgroundQueue(string name, Action<IReadOnlyList<T>> write, int capacity = 0)
    {
        this.write = write;
        channel = capacity > 0
            ? Channel.CreateBounded<T>(new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true }, _ => Settle(1))
            : Channel.CreateUnbounded<T>(new UnboundedChannelOptions { SingleReader = true });
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Queues <paramref name="item"/>; false once the queue is disposed (the item is not written).</summary>
    public bool Post(T item)
    {
        Interlocked.Increment(ref posted);
        if (channel.Writer.TryWrite(item)) return true;
        Settle(1);
        return false;
    }

    /// <summary>Waits until every item posted before this call has been through the write step (or dropped).</summary>
    public void Flush()
    {
        long target = Interlocked.Read(ref posted);
        lock (progress)
        {
            while (settled < target && thread.IsAlive)
                Monitor.Wait(progress);
        }
    }

    /// <summary>Writes what is queued and stops the writer; later posts are refused.</summary>
    public void Dispose()
    {
        channel.Writer.TryComplete();
        thread.Join();
    }

    private void Run()
    {
        var reader = channel.Reader;
        var batch = new List<T>();
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var item)) batch.Add(item);
            try
            {
                write(batch);
            }
            finally
            {
                Settle(batch.Count);
                batch.Clear();
            }
        }
    }

    private void Settle(int count)
    {
        lock (progress)
        {
            settled += count;
            Monitor.PulseAll(progress);
        }
    }
}
