using System.Threading.Channels;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// Group commit for event posts: each writer takes whatever has queued up while the previous write was on its
/// way (up to <see cref="MaxBatch"/>) and writes it in one transaction, so a lone event is written at once and
/// a burst costs one round trip per batch instead of one per event. Each post waits for its own batch, and
/// hears of a failed batch, so an answer of "ok" always means "stored".
/// </summary>
public sealed class EventBatchWriter : IAsyncDisposable
{
    /// <summary>Largest batch written in one transaction.</summary>
    public const int MaxBatch = 500;

    private readonly Channel<Item> _queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(20_000)
    {
        SingleReader = false,
        SingleWriter = false,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly Func<IReadOnlyList<PendingEvent>, Task<long[]>> _write;
    private readonly Task[] _writers;

    public EventBatchWriter(Func<IReadOnlyList<PendingEvent>, Task<long[]>> write, int writers)
    {
        _write = write;
        _writers = Enumerable.Range(0, Math.Max(1, writers)).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    public async Task<long> EnqueueAsync(PendingEvent pending)
    {
        var item = new Item(pending, new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        await _queue.Writer.WriteAsync(item);
        return await item.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Item>(MaxBatch);
        var events = new List<PendingEvent>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            events.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item))
            {
                batch.Add(item);
                events.Add(item.Event);
            }

            if (batch.Count == 0)
            {
                continue;
            }

            try
            {
                var ids = await _write(events);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(ids[i]);
                }
            }
            catch (Exception ex)
            {
                foreach (var item in batch)
                {
                    item.Done.TrySetException(ex);
                }
            }
        }
    }

    /// <summary>Takes no more events, writes those already queued and waits for the writers to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private sealed record Item(PendingEvent Event, TaskCompletionSource<long> Done);
}
