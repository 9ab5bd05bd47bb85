/*
 * Covers how work from other threads gets back to a host's main thread, and how hosts in one
 * process stay apart. Posted actions and async continuations wait in a host's queue until that
 * host is stepped, so the tests first check that nothing has run and then step. Entering a host
 * makes it the current one for static members such as Settings, Log and Application until the
 * scope is disposed.
 */
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Runtime;

public sealed class ThreadingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private RoutineRunner _runner = null!;

    public ThreadingTests()
    {
        _host.LoadScene(() => _runner = new GameObject("Runner").AddComponent<RoutineRunner>());
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Async_methods_resume_on_the_main_thread_in_a_later_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long? resumedFrame = null;
        var started = _host.Time.FrameCount;

        // The await must be reached inside this scope, since that is what ties its continuation to
        // the host's main thread.
        using (_host.Enter())
        {
            _ = Run();
        }

        // Leaves the 10 ms of pool work ample time to finish, so a null below means that the
        // continuation is waiting for a frame, not that the work is still running.
        Thread.Sleep(50);
        Assert.Null(resumedOn);
        // The continuation comes from a pool thread: wait in wall time, not in (instant) game frames.
        Assert.True(_host.RunUntilReal(() => resumedOn is not null, TimeSpan.FromSeconds(30)));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame > started);

        async Task Run()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = _host.Time.FrameCount;
        }
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_in_order_on_the_next_frame()
    {
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Encodes thread and position in one number: the sixth post of thread 2 is 2005,
                // and dividing by 1000 gives the thread back. The local copy is needed because the
                // lambda runs later, when the loop variable has moved on.
                var n = t * 1000 + i;
                _host.Queue.Post(() => seen.Add(n));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(400, seen.Count);
        foreach (var group in seen.GroupBy(n => n / 1000))
        {
            // Order is promised only among the posts of one thread; how the four threads
            // interleave is left open.
            Assert.Equal(group.OrderBy(n => n), group);
        }
    }

    [Fact]
    public void An_action_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        var order = new List<string>();
        _host.Queue.Post(() =>
        {
            order.Add("first");
            // Posted from inside the drain. Putting it off to the next frame keeps an action that
            // reposts itself from holding a frame open for ever.
            _host.Queue.Post(() => order.Add("second"));
        });
        _host.Step();
        Assert.Equal(new[] { "first" }, order);
        _host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void Two_hosts_side_by_side_are_independent_phones()
    {
        using var other = HeadlessHost.Create();
        other.LoadScene(() => new GameObject("S").AddComponent<SingletonProbe>());
        _host.LoadScene(() => new GameObject("S").AddComponent<SingletonProbe>());

        SingletonProbe? mine;
        SingletonProbe? theirs;
        using (_host.Enter())
        {
            mine = SingletonProbe.Instance;
            Settings.SetInt("n", 1);
        }

        using (other.Enter())
        {
            theirs = SingletonProbe.Instance;
            // The key was written while the first host was current, so the second must not see it.
            Assert.False(Settings.HasKey("n"));
        }

        Assert.NotNull(mine);
        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        _host.StepFrames(3);
        // The constructor already stepped this host once, so its count is 4 here. The other host
        // was never stepped and stays at 0.
        Assert.Equal(3, _host.Time.FrameCount - 1);
        Assert.Equal(0, other.Time.FrameCount);
    }

    [Fact]
    public async Task Work_handed_to_other_threads_logs_and_posts_to_its_own_host()
    {
        using var other = HeadlessHost.Create();
        var ran = new List<string>();
        // The scope closes when this method returns, perhaps before the task and the thread have
        // run. They still reach the right host because the current host travels with the work that
        // was started inside the scope.
        Task Hand(EngineHost host, string name)
        {
            using (host.Enter())
            {
                // A pool task and a thread of its own, both started inside the host's scope.
                var task = Task.Run(() => Log.Info(name + " from a task"));
                var thread = new Thread(() =>
                {
                    Log.Warning(name + " from a thread");
                    Application.MainThread.Post(() => ran.Add(name));
                });
                thread.Start();
                // Joining from a pool task makes the thread's end awaitable, so the checks below
                // run only after its log line and its post.
                return Task.WhenAll(task, Task.Run(thread.Join));
            }
        }

        await Task.WhenAll(Hand(_host, "mine"), Hand(other, "theirs"));
        Assert.True(_host.Log.Contains("mine from a task", LogLevel.Info));
        Assert.True(_host.Log.Contains("mine from a thread", LogLevel.Warning));
        Assert.False(_host.Log.Contains("theirs"));
        Assert.True(other.Log.Contains("theirs from a thread", LogLevel.Warning));
        // Both posts are queued by now, but each waits for its own host: stepping one must not run
        // the other's.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(["mine"], ran);
        other.Step();
        Assert.Equal(["mine", "theirs"], ran);
    }
}
