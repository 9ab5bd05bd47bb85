/*
 * Drives iterator bodies and delayed calls for one host. Start wraps a body in a Coroutine and
 * runs it through Advance until it yields a wait; RunFrameStep then fires due delayed calls and
 * resumes routines that IsReady accepts, while RunEndOfFrame handles those parked on
 * WaitForEndOfFrame. Stopping a routine sets IsDone as well as removing it, because the frame
 * loops walk copies of the list and rely on that flag to skip it.
 */
using System.Collections;

namespace Tavirel.Engine;

/// <summary>
/// Runs the routines and delayed calls of one host. A routine runs synchronously up to its
/// first wait; a timed wait ends in the first frame where the elapsed time reaches it.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private readonly List<Coroutine> _routines = new();
    /// <summary>
    /// DueTicks is a point on the game clock, not a remaining delay.
    /// </summary>
    private readonly List<(Component Owner, Action Action, long DueTicks)> _invokes = new();

    internal RoutineScheduler(EngineHost host) => _host = host;

    public int Count => _routines.Count;

    /// <summary>True while a routine waits on work off the frame loop (a task, a request) that has not ended.</summary>
    public bool WaitsOnRealWork => _routines.Exists(r => !r.IsDone && r.Wait switch
    {
        Task task => !task.IsCompleted,
        IRealTimeWait wait => wait.KeepWaiting,
        _ => false,
    });

    /// <summary>
    /// A hidden or destroyed owner gets a handle that is already done, and the body never runs; a
    /// null body throws.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Coroutine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _host.Log.Error($"A routine cannot start on '{owner.GameObject.Name}': the object is inactive.");
            routine.IsDone = true;
            return routine;
        }

        // Listed before its first step, so a stop requested from inside that step can find and
        // remove it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Coroutine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        // The flag also ends an Advance loop that is currently running this routine.
        routine.IsDone = true;
        _routines.Remove(routine);
    }

    internal void StopAll(Component owner) => RemoveWhere(r => ReferenceEquals(r.Owner, owner));

    internal void StopAllOf(Component owner) => StopAll(owner);

    internal void StopAllOn(GameObject go) => RemoveWhere(r => ReferenceEquals(r.Owner.GameObject, go));

    /// <summary>Ends the routines and delayed calls of every destroyed component, in one pass over each list.</summary>
    internal void StopAllOfDestroyed()
    {
        RemoveWhere(static r => r.Owner.IsDestroyed);
        _invokes.RemoveAll(static i => i.Owner.IsDestroyed);
    }

    private void RemoveWhere(Predicate<Coroutine> match)
    {
        // Flags are set before the removal because copies of the list, held by a running frame
        // step, still contain these routines.
        foreach (var r in _routines)
        {
            if (match(r))
            {
                r.IsDone = true;
            }
        }

        _routines.RemoveAll(match);
    }

    internal void Invoke(Component owner, Action action, float seconds) =>
        _invokes.Add((owner, action, _host.Time.GameTicks + GameTime.ToTicks(seconds)));

    internal void CancelInvokes(Component owner) => _invokes.RemoveAll(i => ReferenceEquals(i.Owner, owner));

    internal bool HasInvokes(Component owner) => _invokes.Exists(i => ReferenceEquals(i.Owner, owner));

    /// <summary>Resumes the routines whose waits are over (the routine step of the frame).</summary>
    internal void RunFrameStep()
    {
        // Due calls are copied out and removed before any runs, so an action can schedule another
        // call without disturbing the loop; that new call waits for a later step even with a delay
        // of 0.
        var due = _invokes.Where(i => i.DueTicks <= _host.Time.GameTicks).ToList();
        if (due.Count > 0)
        {
            _invokes.RemoveAll(i => i.DueTicks <= _host.Time.GameTicks);
            foreach (var (owner, action, _) in due)
            {
                if (owner.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex, $"{owner} delayed call");
                }
            }
        }

        // The copy lets bodies start or stop routines meanwhile. A routine started here has
        // already run to its first wait and is not in the copy.
        foreach (var routine in _routines.ToArray())
        {
            if (!routine.IsDone && routine.Wait is not WaitForEndOfFrame && IsReady(routine))
            {
                Advance(routine);
            }
        }
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        foreach (var routine in _routines.ToArray())
        {
            // For this wait, WaitUntilTicks holds a frame number, not clock ticks.
            if (!routine.IsDone && routine.Wait is WaitForEndOfFrame && routine.WaitUntilTicks <= _host.Time.FrameCount)
            {
                Advance(routine);
            }
        }
    }

    private bool IsReady(Coroutine r)
    {
        var time = _host.Time;
        // A wait set in frame 10 is not looked at before frame 11, so even a condition that
        // already holds costs one frame.
        if (time.FrameCount <= r.WaitFrame)
        {
            return false;
        }

        // A yielded null, or a value of an unknown type, waits just for the next frame.
        return r.Wait switch
        {
            null => true,
            WaitForSeconds => time.GameTicks >= r.WaitUntilTicks,
            WaitForSecondsRealtime => time.UnscaledTicks >= r.WaitUntilTicks,
            Coroutine other => other.IsDone,
            Task task => task.IsCompleted,
            IYieldInstruction instruction => !Evaluate(r, instruction),
            _ => true,
        };
    }

    private bool Evaluate(Coroutine r, IYieldInstruction instruction)
    {
        try
        {
            return instruction.KeepWaiting;
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, $"{r.Owner} routine wait");
            Stop(r);
            // True reads as "keep waiting", so IsReady turns false and the stopped routine is not
            // advanced.
            return true;
        }
    }

    /// <summary>
    /// The top of the stack is the innermost iterator. When A yields iterator B, B is pushed and
    /// runs at once; when B ends it is popped and A goes on in the same call, with no frame lost
    /// between them.
    /// </summary>
    private void Advance(Coroutine r)
    {
        while (!r.IsDone)
        {
            var body = r.Stack.Peek();
            bool moved;
            try
            {
                moved = body.MoveNext();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"{r.Owner} routine");
                Stop(r);
                return;
            }

            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _routines.Remove(r);
                    return;
                }

                continue;
            }

            var yielded = body.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }

            r.Wait = yielded;
            // The frame stamp is what IsReady compares, so it is set for whatever was yielded.
            r.WaitFrame = _host.Time.FrameCount;
            switch (yielded)
            {
                case WaitForSeconds w:
                    r.WaitUntilTicks = _host.Time.GameTicks + GameTime.ToTicks(w.Seconds);
                    break;
                case WaitForSecondsRealtime w:
                    r.WaitUntilTicks = _host.Time.UnscaledTicks + GameTime.ToTicks(w.Seconds);
                    break;
                // Asked in frame 7 before the EndOfFrame phase, the target is 7; asked during that
                // phase, it is 8.
                case WaitForEndOfFrame:
                    // Asked outside a frame or after the frame was drawn: the next frame's end.
                    r.WaitUntilTicks = _host.InFrame && _host.Phase < FramePhase.EndOfFrame ? _host.Time.FrameCount : _host.Time.FrameCount + 1;
                    break;
            }

            return;
        }
    }
}
