/*
 * Tests when coroutines resume, using iterators that write to a local list as they advance.
 * StartCoroutine runs the body up to its first yield, and each later resumption happens within a
 * world step. The tests therefore alternate steps with checks of the list, and the number and
 * length of those steps decide the outcome.
 */
using System.Collections;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Completion is set by hand, so the test chooses the frame in which the wait ends.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void Every_yield_kind_resumes_when_it_should()
    {
        using var t = new TestWorld();
        var host = new SceneObject("host").AddComponent<RecordingBehaviour>();
        var log = new List<string>();
        var flag = false;
        var op = new Operation();

        IEnumerator Nested()
        {
            log.Add("nested-start");
            yield return null;
            log.Add("nested-end");
        }

        IEnumerator Body()
        {
            log.Add("first");          // runs at once, inside StartCoroutine
            yield return null;
            log.Add($"next-frame@{Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            log.Add($"seconds@{Time.TimeSinceStart:0.00}");
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return op;
            log.Add("operation");
            yield return Nested();
            log.Add("after-nested");
            yield return Wait.EndOfFrame;
            log.Add("end-of-frame");
        }

        // Makes the current frame number 1, so the routine's first resumption comes in frame 2.
        t.Step();
        host.StartCoroutine(Body());
        Assert.Equal(["first"], log);
        t.Step(1, 0.1f);
        Assert.Equal("next-frame@2", log[^1]);
        // Four frames make 0.4 s of the 0.5 s wait, so it must still be pending; the fifth
        // completes it.
        t.Step(4, 0.1f);
        Assert.DoesNotContain(log, l => l.StartsWith("seconds", StringComparison.Ordinal));
        t.Step(1, 0.1f);
        Assert.StartsWith("seconds@", log[^1]);
        t.Step(3);
        Assert.DoesNotContain("until", log);
        flag = true;
        t.Step();
        Assert.Equal("until", log[^1]);
        // Two frames with the operation unfinished must not move the routine on.
        t.Step(2);
        op.IsDone = true;
        t.Step();
        // The nested iterator starts in the same frame in which the operation's wait ends, without
        // costing a frame of its own.
        Assert.Equal(["operation", "nested-start"], log[^2..]);
        t.Step();
        // One step covers three entries: the nested iterator ends, its caller goes on at once, and
        // the end-of-frame wait is met before the step returns.
        Assert.Equal(["nested-end", "after-nested", "end-of-frame"], log[^3..]);
    }

    [Fact]
    public void Waiting_on_a_routine_resumes_after_it_ends()
    {
        using var t = new TestWorld();
        var host = new SceneObject("host").AddComponent<RecordingBehaviour>();
        var log = new List<string>();

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            log.Add("inner-done");
        }

        IEnumerator Outer(Routine inner)
        {
            yield return inner;
            log.Add("outer-done");
        }

        var inner = host.StartCoroutine(Inner());
        host.StartCoroutine(Outer(inner));
        // The inner routine finishes in the second step; the third leaves room for the outer one
        // to resume.
        t.Step(3);
        Assert.Equal(["inner-done", "outer-done"], log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        using var t = new TestWorld();
        var owner = new SceneObject("owner");
        var host = owner.AddComponent<RecordingBehaviour>();
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var stopped = host.StartCoroutine(Forever());
        host.StopCoroutine(stopped);
        Assert.True(stopped.IsFinished);
        t.Step(2);
        // The single tick comes from StartCoroutine itself; after the stop, stepping adds none.
        Assert.Equal(1, ticks);

        host.StartCoroutine(Forever());
        t.Step(2);
        // By now 4: one from the stopped routine, one from the new start and two from the steps.
        var before = ticks;
        SceneObject.Destroy(owner);
        t.Step(3);
        // The owner survives until the end of the next frame, so the routine gets one last tick,
        // from 4 to 5, and none in the two frames after.
        Assert.Equal(before + 1, ticks);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void A_routine_started_inside_a_routine_runs_its_first_step_at_once()
    {
        using var t = new TestWorld();
        var host = new SceneObject("host").AddComponent<RecordingBehaviour>();
        var log = new List<string>();

        IEnumerator Child()
        {
            log.Add("child-first");
            yield return null;
            log.Add("child-second");
        }

        IEnumerator Parent()
        {
            // Yields first, so that the child is started from within a step and not from the outer
            // StartCoroutine call.
            yield return null;
            host.StartCoroutine(Child());
            log.Add("parent-after-start");
        }

        host.StartCoroutine(Parent());
        t.Step();
        // The child's first part runs inside the call, ahead of the parent's next line, and its
        // second part waits for the next frame.
        Assert.Equal(["child-first", "parent-after-start"], log);
        t.Step();
        Assert.Equal("child-second", log[^1]);
    }
}
