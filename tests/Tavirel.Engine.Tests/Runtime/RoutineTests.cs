/*
 * Fixes in which frame a coroutine resumes after each kind of wait, and what stops it. The
 * constructor loads a scene with one runner and steps a frame; each test then starts local
 * iterator methods on that runner, steps the host with chosen frame lengths and checks counters or
 * the runner's journal. The last two tests also cover how the fake clock treats tasks that take
 * real time.
 */
using System.Collections;
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Runtime;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private RoutineRunner _runner = null!;

    public RoutineTests()
    {
        _host.LoadScene(() => _runner = new GameObject("Runner").AddComponent<RoutineRunner>());
        // Takes the runner through its first frame, so that the frames a test counts begin after
        // its creation and Start.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private List<string> J => _runner.Journal;

    [Fact]
    public void The_first_segment_runs_inside_the_start_call()
    {
        _runner.Run(Body());
        // Nothing has been stepped yet, so "before" can only have been written during the Run
        // call.
        Assert.Equal(new[] { "before" }, J);
        _host.Step();
        Assert.Equal(new[] { "before", "after" }, J);

        IEnumerator Body()
        {
            J.Add("before");
            yield return null;
            J.Add("after");
        }
    }

    /// <summary>
    /// The wait ends in the first frame whose summed time reaches it, without carrying the excess.
    /// With 0.5 s at 0.2 s a frame, two frames give 0.4 and the third 0.6, hence 3. A zero wait
    /// still costs one frame, and sixty steps of 1/60 s must make a full second without rounding
    /// pushing it to frame 61.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.1, 5)]
    [InlineData(0.5, 0.2, 3)]
    [InlineData(0.0, 0.1, 1)]
    [InlineData(1.0, 1.0 / 60, 60)]
    public void A_timed_wait_ends_in_the_first_frame_where_elapsed_reaches_it(double wait, double delta, int expectedFrames)
    {
        var frames = 0;
        var done = false;
        _runner.Run(Body());
        // The cap makes a wait that never ends fail on the count instead of hanging the run.
        while (!done && frames < 1000)
        {
            _host.Step(delta);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);

        IEnumerator Body()
        {
            yield return new WaitForSeconds((float)wait);
            done = true;
        }
    }

    [Fact]
    public void Scaled_and_unscaled_waits_follow_their_own_clocks()
    {
        var scaled = false;
        var unscaled = false;
        _host.Time.TimeScale = 0.5f;
        _runner.Run(Scaled());
        _runner.Run(Unscaled());
        // Ten frames of 0.1 s are a full second on the unscaled clock but only 0.5 s at half
        // scale. The next ten bring the scaled clock to 1 s.
        _host.StepFrames(10, 0.1);
        Assert.True(unscaled);
        Assert.False(scaled);
        _host.StepFrames(10, 0.1);
        Assert.True(scaled);

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            scaled = true;
        }

        IEnumerator Unscaled()
        {
            yield return new WaitForSecondsRealtime(1f);
            unscaled = true;
        }
    }

    [Fact]
    public void Hiding_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var ticks = 0;
        _runner.Run(Forever());
        _runner.Enabled = false;
        _host.StepFrames(3);
        // One tick comes from the Run call and three from the frames, all three with the component
        // disabled.
        Assert.Equal(4, ticks);

        _runner.GameObject.SetActive(false);
        // Showing the object again does not revive the routine: hiding ended it for good, so the
        // count stays at 4.
        _runner.GameObject.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(4, ticks);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Stop_by_handle_and_stop_all()
    {
        var a = 0;
        var b = 0;
        var ha = _runner.Run(Count(() => a++));
        _runner.Run(Count(() => b++));
        _runner.StopCoroutine(ha);
        // Stopping a routine that has already been stopped must do nothing.
        _runner.StopCoroutine(ha);
        _host.StepFrames(2);
        // Both ticked once inside Run. Only b went on for the two frames, giving 1 and 1 + 2 = 3.
        Assert.Equal((1, 3), (a, b));
        _runner.StopAllCoroutines();
        _host.StepFrames(2);
        Assert.Equal(3, b);

        // With a limit of 0 the body ends without yielding, so the handle is already done when Run
        // returns, and stopping it afterwards must be accepted.
        var finished = _runner.Run(Count(() => { }, 0));
        Assert.True(finished.IsDone);
        _runner.StopCoroutine(finished);

        static IEnumerator Count(Action tick, int limit = int.MaxValue)
        {
            for (var i = 0; i < limit; i++)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void Nested_routines_conditions_tasks_and_end_of_frame()
    {
        var flag = false;
        var tcs = new TaskCompletionSource();
        _runner.Run(Outer());
        _host.Step();
        // The first two entries were written in the Run call, the last two in a single frame: the
        // inner routine ends, the outer one goes on at once without losing a frame, and its
        // end-of-frame wait is met in that same frame.
        Assert.Equal(new[] { "outer", "inner", "inner done", "end of frame" }, J);
        flag = true;
        _host.Step();
        Assert.Equal("until", J[^1]);
        tcs.SetResult();
        // Completing the task does not resume the routine by itself; the next frame finds it
        // complete and goes on.
        _host.Step();
        Assert.Equal("task", J[^1]);

        IEnumerator Outer()
        {
            J.Add("outer");
            yield return Inner();
            yield return WaitForEndOfFrame.Instance;
            J.Add("end of frame");
            yield return new WaitUntil(() => flag);
            J.Add("until");
            yield return tcs.Task;
            J.Add("task");
        }

        IEnumerator Inner()
        {
            J.Add("inner");
            yield return null;
            J.Add("inner done");
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_while_others_go_on()
    {
        var ticks = 0;
        _runner.Run(Throws());
        _runner.Run(Ticks());
        _host.StepFrames(3);
        // The faulty routine was started first and throws in the first frame, yet the other still
        // ticks once in Run and once in each of the three frames.
        Assert.Equal(4, ticks);
        Assert.True(_host.Log.Contains("routine broke", LogLevel.Error));

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Ticks()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time()
    {
        var calls = 0;
        _runner.Invoke(() => calls++, 0.25f);
        // Two frames reach only 0.2 s of the 0.25 s; the third passes it. The five frames after
        // that show that the call does not repeat.
        _host.StepFrames(2, 0.1);
        Assert.Equal(0, calls);
        _host.Step(0.1);
        _host.StepFrames(5, 0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_fake_clock_waits_for_work_off_the_frame_loop_so_it_ends_before_a_later_timer()
    {
        var order = new List<(string What, long Frame)>();
        // Sleeps in real time, while stepped frames take almost none. Unless the clock waited for
        // it, the short timer would finish first.
        var work = Task.Run(() => Thread.Sleep(300));
        var startFrame = Time.FrameCount;
        _runner.Run(Wait(new WaitForTask(work), "work"));
        _runner.Run(Wait(new WaitForSeconds(0.05f), "timer"));

        _host.RunFor(0.5);

        // The work ends in the first frame after the start, however long it really took, because
        // the clock was held meanwhile. The timer then needs its usual three frames.
        Assert.Equal(new[] { ("work", startFrame + 1), ("timer", startFrame + 3) }, order);

        IEnumerator Wait(object wait, string what)
        {
            yield return wait;
            order.Add((what, Time.FrameCount));
        }
    }

    [Fact]
    public void Work_that_outlasts_the_hold_lets_the_clock_run_on()
    {
        // Caps how long, in real time, the clock is held for outside work. It is kept short
        // because the task below never completes and the test would otherwise sit out a longer
        // hold.
        _host.RealWorkHold = TimeSpan.FromMilliseconds(50);
        var never = new TaskCompletionSource();
        var timerDone = false;
        _runner.Run(Never());
        _runner.Run(Timer());

        _host.RunFor(1);

        Assert.True(timerDone);
        // The stuck routine is not dropped when the hold runs out; it goes on waiting while the
        // timer finishes.
        Assert.True(_host.Routines.WaitsOnRealWork);

        IEnumerator Never()
        {
            yield return never.Task;
        }

        IEnumerator Timer()
        {
            yield return new WaitForSeconds(0.5f);
            timerDone = true;
        }
    }
}
