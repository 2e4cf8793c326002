using System.Threading.Channels;

namespace Switchback.Server.Storage;

/// <summary>
/// The single writer of an engine that allows one at a time: queued writes run back to back on one connection,
/// each inside a savepoint (so a failing one is undone alone), and are committed together. Handing the writer's
/// lock from request to request, and one commit per request, cost more than the writes themselves.
/// </summary>
internal sealed class GroupWriter : IAsyncDisposable
{
    private const int MaxBatch = 64;

    private sealed class Job
    {
        public required Func<IStoreSession, Task<object?>> Work { get; init; }
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<Task<SqlStoreSession>> _openWriter;
    private readonly Task _loop;

    public GroupWriter(Func<Task<SqlStoreSession>> openWriter)
    {
        _openWriter = openWriter;
        _loop = Task.Run(LoopAsync);
    }

    public async Task<T> RunAsync<T>(Func<IStoreSession, Task<T>> work)
    {
        var job = new Job { Work = async session => await work(session) };
        if (!_queue.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(GroupWriter));
        return (T)(await job.Done.Task)!;
    }

    private async Task LoopAsync()
    {
        SqlStoreSession? writer = null;
        var batch = new List<(Job Job, object? Result)>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            try
            {
                writer ??= await _openWriter();
                await writer.BeginWriteAsync();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var job))
                {
                    await writer.SavepointAsync();
                    try
                    {
                        var result = await job.Work(writer);
                        await writer.ReleaseSavepointAsync();
                        batch.Add((job, result));
                    }
                    catch (Exception e)
                    {
                        await writer.UndoToSavepointAsync();
                        job.Done.TrySetException(e);
                    }
                }
                await writer.CommitAsync();
                foreach (var (job, result) in batch) job.Done.TrySetResult(result);
            }
            catch (Exception e)
            {
                // The commit (or the connection) failed: none of the batch stands.
                foreach (var (job, _) in batch) job.Done.TrySetException(e);
                if (writer is not null)
                {
                    await writer.DisposeAsync();
                    writer = null;
                }
            }
        }
        if (writer is not null) await writer.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }
}
