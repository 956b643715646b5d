/*
 * Drives EventBatchWriter with stub write delegates in place of a store, so batch sizes, returned
 * ids and failures are under the test's control. Each post queues one event and awaits its own
 * task, while the delegate receives whole batches and returns ids by position. The cases cover
 * grouping, a failing write and draining on disposal.
 */
namespace GolemRail.AnalyticsServer.Tests;

public sealed class EventBatchWriterTests
{
    private static PendingEvent Event(int level) =>
        new(new GameEvent("START", 1, level, 0, "1.0", "g"), DateTimeOffset.UnixEpoch);

    [Fact]
    public async Task PostsArrivingDuringAWrite_ShareTheNextBatch_AndEachGetsItsOwnId()
    {
        var batches = new List<int>();
        // Holds the first write open, so that later posts have to queue behind the only writer.
        var gate = new TaskCompletionSource();
        await using var writer = new EventBatchWriter(async batch =>
        {
            lock (batches)
            {
                batches.Add(batch.Count);
            }

            await gate.Task;
            return batch.Select(e => 1000L + e.Event.LevelIndex).ToArray();
        }, writers: 1);

        var first = writer.EnqueueAsync(Event(1));
        // Gives the writer time to take event 1 alone; without the pause it could join the later
        // batch and break the expected 1 and 99.
        await Task.Delay(100);
        var rest = Enumerable.Range(2, 99).Select(i => writer.EnqueueAsync(Event(i))).ToList();
        await Task.Delay(100);
        gate.SetResult();
        var ids = await Task.WhenAll(rest.Prepend(first));

        Assert.Equal([1, 99], batches);
        // Each caller got the id written for its own event.
        Assert.Equal(Enumerable.Range(1001, 100).Select(id => (long)id), ids);
    }

    [Fact]
    public async Task AFailedBatch_FailsEveryPostInIt()
    {
        var calls = 0;
        await using var writer = new EventBatchWriter(batch =>
        {
            Interlocked.Increment(ref calls);
            return Task.FromException<long[]>(new InvalidOperationException("disk full"));
        }, writers: 1);

        var posts = Enumerable.Range(0, 20).Select(i => writer.EnqueueAsync(Event(i))).ToList();

        foreach (var post in posts)
        {
            Assert.Equal("disk full", (await Assert.ThrowsAsync<InvalidOperationException>(() => post)).Message);
        }

        // How 20 posts split into batches depends on timing, so any count from one shared batch to
        // one each passes.
        Assert.InRange(calls, 1, 20);
    }

    [Fact]
    public async Task Dispose_WritesWhatIsQueued()
    {
        var written = 0;
        var writer = new EventBatchWriter(async batch =>
        {
            await Task.Delay(20);
            Interlocked.Add(ref written, batch.Count);
            return new long[batch.Count];
        }, writers: 2);
        var posts = Enumerable.Range(0, 300).Select(i => writer.EnqueueAsync(Event(i))).ToList();

        // Disposed by hand, because the asserts need the state after draining.
        await writer.DisposeAsync();

        Assert.Equal(300, written);
        Assert.All(posts, post => Assert.True(post.IsCompletedSuccessfully));
    }
}
