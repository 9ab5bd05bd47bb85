namespace Tavirel.Engine.Ads;

/// <summary>
/// The ad client's own thread: work is scheduled for a moment of the device clock and runs there,
/// off the main thread, in due order. In manual mode nothing runs until <see cref="RunDue"/> asks,
/// which makes timelines on a fake clock exact; the work still runs on this thread.
/// </summary>
internal sealed class AdDeliveryThread : IDisposable
{
    private static readonly TimeSpan MaxSleep = TimeSpan.FromMilliseconds(50);

    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Action<Exception> _onError;
    private Thread? _thread;
    private long _sequence;
    private long _requested;
    private long _completed;
    private bool _stopping;

    public AdDeliveryThread(Func<DateTime> utcNow, Action<Exception> onError)
    {
        _utcNow = utcNow;
        _onError = onError;
    }

    public bool Manual { get; set; }

    public int ManagedThreadId => _thread?.ManagedThreadId ?? -1;

    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the client thread once <paramref name="delay"/> has passed on the device clock.</summary>
    public void Schedule(TimeSpan delay, Action work)
    {
        // The work keeps the flow it was scheduled from, so its log lines reach the right host.
        var context = ExecutionContext.Capture();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _items.Add(new Item(_utcNow() + (delay > TimeSpan.Zero ? delay : TimeSpan.Zero), _sequence++, work, context));
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "ad-client" };
                _thread.UnsafeStart();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Manual mode: runs every item now due (and those they make due), on the client thread; returns when done.</summary>
    public void RunDue()
    {
        lock (_gate)
        {
            if (_thread is null || _stopping)
            {
                return;
            }

            var ticket = ++_requested;
            Monitor.PulseAll(_gate);
            while (_completed < ticket && !_stopping)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }

        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Loop()
    {
        while (true)
        {
            Item? next;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping)
                    {
                        return;
                    }

                    var now = _utcNow();
                    var manualTurn = Manual && _requested > _completed;
                    if (!Manual || manualTurn)
                    {
                        next = TakeDue(now);
                        if (next is not null)
                        {
                            break;
                        }

                        if (manualTurn)
                        {
                            _completed = _requested;
                            Monitor.PulseAll(_gate);
                        }
                    }

                    var wait = Manual ? Timeout.InfiniteTimeSpan : SleepFor(now);
                    Monitor.Wait(_gate, wait);
                }
            }

            try
            {
                if (next.Context is { } context)
                {
                    ExecutionContext.Run(context, static state => ((Action)state!)(), next.Work);
                }
                else
                {
                    next.Work();
                }
            }
            catch (Exception ex)
            {
                _onError(ex);
            }
        }
    }

    private Item? TakeDue(DateTime now)
    {
        var best = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Due <= now && (best < 0 || (item.Due, item.Sequence).CompareTo((_items[best].Due, _items[best].Sequence)) < 0))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var taken = _items[best];
        _items.RemoveAt(best);
        return taken;
    }

    private TimeSpan SleepFor(DateTime now)
    {
        if (_items.Count == 0)
        {
            return Timeout.InfiniteTimeSpan;
        }

        var soonest = _items.Min(i => i.Due) - now;
        return soonest < MaxSleep ? (soonest > TimeSpan.Zero ? soonest : TimeSpan.FromMilliseconds(1)) : MaxSleep;
    }

    private sealed record Item(DateTime Due, long Sequence, Action Work, ExecutionContext? Context);
}
