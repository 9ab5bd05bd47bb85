using System.Collections.Concurrent;

namespace Tavirel.Engine;

/// <summary>
/// Actions any thread may post; the host runs them on its main thread once per frame,
/// first in first out. Actions posted while the queue drains run in the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly EngineHost _host;

    internal MainThreadQueue(EngineHost host) => _host = host;

    public int Pending => _actions.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    internal void Drain()
    {
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, "posted action");
            }
        }
    }
}

/// <summary>Resumes awaits of main-thread code through the host's queue.</summary>
internal sealed class FrameSynchronizationContext(EngineHost host) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => host.Queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (host.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        host.Queue.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
