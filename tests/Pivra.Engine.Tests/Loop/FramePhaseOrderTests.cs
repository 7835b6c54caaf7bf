using System.Collections;
using System.Numerics;
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Loop;

public sealed class FramePhaseOrderTests
{
    /// <summary>
    /// One frame of a world with a behaviour, its routines, a tween, an animator and a hook in every phase,
    /// all writing to one journal. The animator switches a child off at its second key, which the child's
    /// behaviour journals as its OnDisable; the tween journals each value it writes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_phase_runs_in_its_place_among_the_behaviour_calls_and_tweens_before_animators(bool animatorsMappedFirst)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        if (animatorsMappedFirst)
        {
            t.World.MapAnimation().MapTweens();
        }
        else
        {
            t.World.MapTweens().MapAnimation();
        }

        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            t.World.Hook(phase, () => journal.Add(phase.ToString()));
        }

        var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
        b.Journal = journal;
        b.StartCoroutine(EveryFrame(journal, null, "routine"));
        b.StartCoroutine(EveryFrame(journal, Wait.EndOfFrame, "endOfFrame routine"));

        var animated = new SceneObject("a");
        var child = new SceneObject("c");
        child.Transform.SetParent(animated.Transform);
        var c = child.AddComponent<RecordingBehaviour>();
        c.Journal = journal;
        c.Label = "c";
        animated.AddComponent<Animator>().Controller = SwitchOffAt(0.1f);

        var value = 0f;
        Tweens.To(b, () => true, () => value, v =>
        {
            value = v;
            journal.Add("tween");
        }, 1, 10);

        // A first frame starts everything; the frame that matters is the one in which the animator acts.
        t.Step(1, 0);
        var frame = new List<string>();
        for (var i = 0; i < 20 && !frame.Contains("c.OnDisable"); i++)
        {
            journal.Clear();
            t.Step(1, 0.02f);
            frame = [.. journal];
        }

        Assert.Equal(
        [
            "Input",
            "b.FixedUpdate", "c.FixedUpdate", "FixedStep",
            "Ar",
            "b.Update", "c.Update", "Update",
            "routine", "Routines",
            "tween", "Tweens",
            "c.OnDisable", "Animators",
            "b.LateUpdate", "LateUpdate",
            "Layout",
            "Render",
            "endOfFrame routine", "EndOfFrame",
            "Present",
        ], frame);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void Objects_destroyed_in_a_frame_go_after_the_end_of_frame_routines_and_before_present()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.Hook(FramePhase.EndOfFrame, () => journal.Add("EndOfFrame"));
        t.World.Hook(FramePhase.Present, () => journal.Add("Present"));
        t.World.Hook(FramePhase.Update, () =>
        {
            var d = new SceneObject("d").AddComponent<RecordingBehaviour>();
            d.Journal = journal;
            d.Label = "d";
            SceneObject.Destroy(d.SceneObject);
        });

        t.Step();

        Assert.Equal(["EndOfFrame", "d.OnDisable", "d.OnDestroy", "Present"], journal);
    }

    /// <summary>A state whose clip keeps the child "c" active until <paramref name="seconds"/>, then switches it off.</summary>
    private static AnimatorController SwitchOffAt(float seconds)
    {
        var clip = new AnimationClip
        {
            Name = "Off",
            Curves = [new AnimationCurve { Path = "c", Property = AnimationProperty.Active, Keys = [new Keyframe(0, 1), new Keyframe(seconds, 0)] }],
        };
        return new AnimatorController { States = [new AnimatorState { Name = "Off", Clip = clip }] };
    }

    private static IEnumerator EveryFrame(List<string> journal, object? wait, string entry)
    {
        while (true)
        {
            yield return wait;
            journal.Add(entry);
        }
    }
}
