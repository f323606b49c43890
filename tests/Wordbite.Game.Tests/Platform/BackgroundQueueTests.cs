using Wordbite.Game.Platform;

namespace Wordbite.Game.Tests.Platform;

/// <summary>The one background writer: order, flush, the end, and a full bounded queue.</summary>
public sealed class BackgroundQueueTests
{
    [Fact]
    public async Task Items_are_written_in_order_flush_waits_for_them_and_after_the_end_posts_are_refused()
    {
        var written = new List<int>();
        using var gate = new ManualResetEventSlim();
        var queue = new BackgroundQueue<int>("test writer", batch =>
        {
            gate.Wait();
            lock (written) written.AddRange(batch);
        });
        for (int i = 1; i <= 100; i++) Assert.True(queue.Post(i));

        // The flush starts while the writer is held, so it can only return once the writer has written.
        var flushed = Task.Run(queue.Flush);
        gate.Set();
        await flushed;

        lock (written) Assert.Equal(Enumerable.Range(1, 100), written);
        Assert.True(queue.Post(101));
        queue.Dispose();
        Assert.Equal(101, written[^1]);
        Assert.False(queue.Post(102));
        queue.Flush();
    }

    [Fact]
    public void A_full_bounded_queue_drops_its_oldest_items_and_flush_still_returns()
    {
        var written = new List<int>();
        using var gate = new ManualResetEventSlim();
        using var first = new ManualResetEventSlim();
        using var queue = new BackgroundQueue<int>("test writer", batch =>
        {
            first.Set();
            gate.Wait();
            written.AddRange(batch);
        }, capacity: 3);
        queue.Post(0);
        first.Wait();
        for (int i = 1; i <= 10; i++) queue.Post(i);
        gate.Set();
        queue.Flush();

        Assert.Equal(new[] { 0, 8, 9, 10 }, written);
    }
}
