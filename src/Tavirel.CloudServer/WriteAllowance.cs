using System.Collections.Concurrent;

namespace Tavirel.CloudServer;

/// <summary>
/// Each account's write allowance, counted in writes: a batch of n writes takes n tokens, refilled
/// at <c>perSecond</c> up to <c>burst</c>. A batch larger than the burst (up to the batch cap, so
/// clearing many likes stays possible) is let through only on a full allowance and leaves it in
/// debt, paid back at the sustained rate before the next write: whatever the batch sizes, an
/// account never stores more than the sustained rate plus one burst or one batch.
/// </summary>
internal sealed class WriteAllowance(int perSecond, int burst, TimeProvider clock)
{
    private const int SweepEvery = 4096;

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private int _calls;

    /// <summary>Takes the batch's writes from the account's allowance; false (nothing taken) when it cannot.</summary>
    public bool TryTake(string account, int writes)
    {
        // An empty batch stores nothing but is still a request to serve.
        writes = Math.Max(1, writes);
        if (Interlocked.Increment(ref _calls) % SweepEvery == 0)
        {
            Sweep();
        }

        while (true)
        {
            var bucket = _buckets.GetOrAdd(account, _ => new Bucket(burst, clock.GetTimestamp()));
            lock (bucket)
            {
                if (bucket.Removed)
                {
                    continue;
                }

                Refill(bucket);
                if (bucket.Tokens < Math.Min(writes, burst))
                {
                    return false;
                }

                bucket.Tokens -= writes;
                return true;
            }
        }
    }

    private void Refill(Bucket bucket)
    {
        var now = clock.GetTimestamp();
        bucket.Tokens = Math.Min(burst, bucket.Tokens + clock.GetElapsedTime(bucket.Since, now).TotalSeconds * perSecond);
        bucket.Since = now;
    }

    /// <summary>Forgets the accounts whose allowance is full again: they would start from a full one anyway.</summary>
    private void Sweep()
    {
        foreach (var (account, bucket) in _buckets)
        {
            lock (bucket)
            {
                Refill(bucket);
                if (bucket.Tokens >= burst && _buckets.TryRemove(new KeyValuePair<string, Bucket>(account, bucket)))
                {
                    bucket.Removed = true;
                }
            }
        }
    }

    private sealed class Bucket(double tokens, long since)
    {
        public double Tokens { get; set; } = tokens;

        public long Since { get; set; } = since;

        public bool Removed { get; set; }
    }
}
