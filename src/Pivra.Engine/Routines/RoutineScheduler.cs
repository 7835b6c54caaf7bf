/*
 * Runs routines, each a stack of enumerators, one step at a time. Start runs the first step and
 * lists only routines that are still waiting; Tick later resumes those whose wait is over, and
 * TickEndOfFrame resumes those parked on EndOfFrame. All three go through Advance, which moves the
 * innermost enumerator and stores what it yielded in Waiting. Stop only flags a routine and
 * disposes its stack, and the two tick methods sweep flagged routines from the list.
 */
using System.Collections;

namespace Pivra.Engine;

/// <summary>
/// Resumes routines once per frame. A new routine runs its first step at once; routines started
/// while the scheduler ticks are buffered into the next pass.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = [];
    /// <summary>
    /// Filled only while Tick walks _running; its finally block empties this list again.
    /// </summary>
    private readonly List<Routine> _started = [];
    private bool _ticking;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Includes routines already stopped but not yet swept by a tick.
    /// </summary>
    public int Count => _running.Count + _started.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        Advance(routine);
        if (!routine.IsFinished)
        {
            (_ticking ? _started : _running).Add(routine);
        }

        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        // The routine stays in its list, because removing it here would shift the indices of a
        // tick that is walking that list.
        routine.IsFinished = true;
        // A stack enumerates from the top, so the innermost body is disposed, and its finally
        // blocks run, before the body that yielded it.
        foreach (var frame in routine.Stack)
        {
            (frame as IDisposable)?.Dispose();
        }

        routine.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        // The copy keeps this walk valid if a disposed body starts another routine from a finally
        // block.
        foreach (var r in _running.Concat(_started).Where(r => r.Owner == owner).ToArray())
        {
            Stop(r);
        }
    }

    internal void Tick()
    {
        _ticking = true;
        try
        {
            // Routines started meanwhile wait in _started, so the list keeps its length while it is walked.
            for (var i = 0; i < _running.Count; i++)
            {
                var routine = _running[i];
                if (routine.IsFinished || routine.Waiting is EndOfFrame)
                {
                    continue;
                }

                if (IsReady(routine))
                {
                    routine.Waiting = null;
                    Advance(routine);
                }
            }
        }
        finally
        {
            _ticking = false;
            // The sweep comes before the append, so a routine stopped while buffered still enters
            // _running; IsFinished makes both ticks skip it until the next sweep.
            _running.RemoveAll(r => r.IsFinished);
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    internal void TickEndOfFrame()
    {
        // Routines started by these steps are appended and wait for the next frame's end.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.Waiting is EndOfFrame && !routine.IsFinished)
            {
                routine.Waiting = null;
                Advance(routine);
            }
        }

        _running.RemoveAll(r => r.IsFinished);
    }

    /// <summary>
    /// EndOfFrame never gets here from Tick, which filters it out first. Waiting on another routine
    /// also ends when that one is stopped, since Stop sets IsFinished. A yielded value of an
    /// unknown type waits just until the next tick, like null.
    /// </summary>
    private bool IsReady(Routine routine) => routine.Waiting switch
    {
        null => true,
        WaitSeconds w => (w.Realtime ? _world.Time.RealTime : _world.Time.Time) >= routine.WakeTime,
        WaitUntil u => u.Condition(),
        IAsyncOperation op => op.IsDone,
        Routine other => other.IsFinished,
        _ => true,
    };

    /// <summary>Runs the routine until its next wait; nested routines run inline.</summary>
    private void Advance(Routine routine)
    {
        while (routine.Stack.Count > 0)
        {
            // Checked before each move, the first one in Start included. An inactive owner ends
            // the routine for good; it does not resume when the object becomes active again.
            if (routine.Owner is { } owner && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                Stop(routine);
                return;
            }

            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception at any depth ends the whole routine; the outer bodies cannot catch
                // what a nested one throws.
                Log.Exception(e);
                Stop(routine);
                return;
            }

            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                routine.Stack.Pop();
                // The body that yielded the finished one moves on in this same call, so entering
                // and leaving a nested body costs no frame by itself.
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    routine.Waiting = w;
                    // The wake time is fixed at the yield: 0.5 seconds yielded at time 2.0 gives
                    // 2.5, and the first Tick at or past 2.5 resumes the routine.
                    routine.WakeTime = (w.Realtime ? _world.Time.RealTime : _world.Time.Time) + w.Duration;
                    return;
                case IAsyncOperation { IsDone: true }:
                    // A finished operation still costs one frame, as a yield always does.
                    routine.Waiting = null;
                    return;
                case var other:
                    routine.Waiting = other;
                    return;
            }
        }

        routine.IsFinished = true;
    }
}
