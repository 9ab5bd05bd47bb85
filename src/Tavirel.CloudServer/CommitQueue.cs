using System.Collections.Concurrent;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>
/// A storage's one writer: requests queue their batches and wait without holding a thread, and one
/// thread commits what has queued up, a round of batches at a time (each batch stays all or nothing;
/// the round shares the cost of a commit), in queue order. Completions run on the pool, never on
/// the writer's thread.
/// </summary>
internal sealed class CommitQueue : IDisposable
{
    // A round: enough to share the cost of a commit, few enough that no request waits long.
    private const int BatchesPerRound = 64;
    private const int WritesPerRound = 2000;

    // Past this many waiting batches a request is refused rather than queued for ever.
    private const int MaxWaiting = 10_000;

    private readonly BlockingCollection<Pending> _queue = new(MaxWaiting);
    private readonly CommitRound _commit;
    private readonly Action<IReadOnlyList<ResourcePath>>? _committed;
    private readonly Thread _thread;

    /// <param name="commit">Commits a round; gives each batch the documents it touched or its refusal, throws when the database failed.</param>
    /// <param name="committed">Told, in commit order, what each committed batch touched.</param>
    public CommitQueue(string name, CommitRound commit, Action<IReadOnlyList<ResourcePath>>? committed = null)
    {
        _commit = commit;
        _committed = committed;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public delegate (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[] CommitRound(IReadOnlyList<(string? Caller, IReadOnlyList<PendingWrite> Writes)> batches);

    public Task Enqueue(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        var pending = new Pending(caller, writes);
        try
        {
            if (!_queue.TryAdd(pending))
            {
                throw new CloudStoreException(StoreErrorCode.Unavailable, "The cloud database is too busy; try again.");
            }
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(CommitQueue));
        }

        return pending.Done.Task;
    }

    /// <summary>Batches already queued are still committed.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    private void Run()
    {
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            var round = new List<Pending> { first };
            var writes = first.Writes.Count;
            while (round.Count < BatchesPerRound && writes < WritesPerRound && _queue.TryTake(out var more))
            {
                round.Add(more);
                writes += more.Writes.Count;
            }

            (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[] outcomes;
            try
            {
                outcomes = _commit(round.ConvertAll(p => (p.Caller, p.Writes)));
            }
            catch (Exception) when (round.Count > 1)
            {
                // A failure of the database (or a value it refuses) must not become the other
                // batches' failure: each is tried again on its own, in order.
                outcomes = round.ConvertAll(Alone).ToArray();
            }
            catch (Exception e)
            {
                outcomes = round.ConvertAll(_ => ((IReadOnlyList<ResourcePath>)[], (Exception?)e)).ToArray();
            }

            for (var i = 0; i < round.Count; i++)
            {
                if (outcomes[i].Failure is { } failure)
                {
                    round[i].Done.TrySetException(failure);
                    continue;
                }

                if (outcomes[i].Touched.Count > 0)
                {
                    _committed?.Invoke(outcomes[i].Touched);
                }

                round[i].Done.TrySetResult();
            }
        }
    }

    private (IReadOnlyList<ResourcePath> Touched, Exception? Failure) Alone(Pending pending)
    {
        try
        {
            return _commit([(pending.Caller, pending.Writes)])[0];
        }
        catch (Exception e)
        {
            return ([], e);
        }
    }

    private sealed class Pending(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        public string? Caller { get; } = caller;

        public IReadOnlyList<PendingWrite> Writes { get; } = writes;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
