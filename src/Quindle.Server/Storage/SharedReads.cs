namespace Quindle.Server.Storage;

/// <summary>
/// Lets requests that want the same read at the same time share one trip to the database, without
/// ever answering a request from a read that began before it arrived. The first caller starts a
/// read; callers that come while it runs wait for the next one, which starts as soon as it ends and
/// answers all of them. So an answer is never older than its request, exactly as if each request
/// had read on its own, and nothing is kept once the last waiting caller has its answer.
/// </summary>
/// <remarks>
/// The answer is shared by every caller of its read, so it must not be changed by any of them.
/// A read runs to its end even when its callers stop waiting, since others may wait on it too.
/// </remarks>
public sealed class SharedReads<TKey, T>(Func<TKey, Task<T>> read) where TKey : notnull
{
    private sealed class Slot
    {
        /// <summary>The callers that came while the current read ran, waiting for the next; null when none did.</summary>
        public TaskCompletionSource<T>? Waiting;
    }

    private readonly Dictionary<TKey, Slot> slots = new();
    private readonly Lock gate = new();

    /// <summary>The reads of keys that have one running now (for tests).</summary>
    public int Running
    {
        get { lock (gate) return slots.Count; }
    }

    public Task<T> ReadAsync(TKey key, CancellationToken ct = default)
    {
        Slot slot;
        TaskCompletionSource<T> mine;
        lock (gate)
        {
            if (slots.TryGetValue(key, out var running))
            {
                running.Waiting ??= NewBatch();
                return running.Waiting.Task.WaitAsync(ct);
            }
            slot = new Slot();
            slots[key] = slot;
            mine = NewBatch();
        }
        _ = PumpAsync(key, slot, mine);
        return mine.Task.WaitAsync(ct);
    }

    // The callers' continuations run on the pool, not one after another on the thread that read.
    private static TaskCompletionSource<T> NewBatch() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task PumpAsync(TKey key, Slot slot, TaskCompletionSource<T> batch)
    {
        while (true)
        {
            T answer = default!;
            Exception? failure = null;
            try
            {
                answer = await read(key);
            }
            catch (Exception e)
            {
                failure = e;
            }
            // Settled before the callers are answered: one that has its answer never finds this read still running.
            TaskCompletionSource<T>? next;
            lock (gate)
            {
                next = slot.Waiting;
                if (next == null) slots.Remove(key);
                else slot.Waiting = null;
            }
            if (failure == null) batch.SetResult(answer);
            else batch.SetException(failure);
            if (next == null) return;
            batch = next;
        }
    }
}
