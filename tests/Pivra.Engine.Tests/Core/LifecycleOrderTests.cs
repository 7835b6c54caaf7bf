/*
 * Pins down the order in which the engine calls behaviours, from scene load through frames,
 * pausing and deactivation to destruction. Each test drives a world step by step and reads the
 * journals that RecordingBehaviour fills. Journals are cleared after the setup where only later
 * calls matter.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

public sealed class LifecycleOrderTests
{
    [Fact]
    public void Scene_behaviours_wake_all_before_enabling_then_start_before_first_update()
    {
        var journal = new List<string>();
        using var world = new World(new HeadlessBackend(), new ManualClock());
        world.Scenes.Register("S", _ =>
        {
            // The journal is assigned after AddComponent and still receives Awake, because waking
            // waits until the scene has been built.
            new SceneObject("a").AddComponent<RecordingBehaviour>().Journal = journal;
            var b = new SceneObject("b").AddComponent<RecordingBehaviour>();
            b.Journal = journal;
            // Sets the second behaviour apart from the first, which keeps the default label "b",
            // in the journal they share.
            b.Label = "c";
        });
        world.Scenes.LoadScene("S");
        Assert.Equal(["b.Awake", "c.Awake", "b.OnEnable", "c.OnEnable"], journal);

        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(["b.Start", "c.Start", "b.FixedUpdate", "c.FixedUpdate", "b.Update", "c.Update", "b.LateUpdate", "c.LateUpdate"], journal);
    }

    /// <summary>
    /// A fixed step covers 0.02 s, and a frame runs as many as fit: 0.05 s gives two and leaves
    /// 0.01 s over, while 0.005 s gives none.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 5)]
    public void Fixed_steps_run_at_fifty_hertz(float delta, int expected)
    {
        using var t = new TestWorld();
        var b = new SceneObject("x").AddComponent<RecordingBehaviour>();
        // A frame of zero length gets Start out of the way without adding time towards a fixed
        // step.
        t.Step(1, 0.0f);
        b.Journal.Clear();
        t.Step(1, delta);
        Assert.Equal(expected, b.Journal.Count(j => j == "b.FixedUpdate"));
    }

    [Fact]
    public void Deactivation_pause_and_destroy_reach_behaviours_in_order()
    {
        using var t = new TestWorld();
        var o = new SceneObject("x");
        var b = o.AddComponent<RecordingBehaviour>();
        t.Step();
        b.Journal.Clear();

        o.SetActive(false);
        // A frame spent inactive must add nothing between OnDisable and OnEnable.
        t.Step();
        o.SetActive(true);
        t.World.SetPaused(true);
        t.World.SetPaused(false);
        SceneObject.Destroy(o);
        // Destroy only marks the object; it lives through one more frame, with Update and
        // LateUpdate, before OnDisable and OnDestroy.
        Assert.False(o.IsDestroyed);
        t.Step();

        Assert.True(o.IsDestroyed);
        // FixedUpdate is filtered out because frames of 1/60 s are shorter than a fixed step, so
        // its place depends on the time left over from earlier frames.
        Assert.Equal(["b.OnDisable", "b.OnEnable", "b.Pause", "b.Resume", "b.Update", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"], b.Journal.Where(j => j != "b.FixedUpdate"));
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Inactive_children_are_not_updated_and_find_skips_them()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var b = child.AddComponent<RecordingBehaviour>();
        // The child's own active flag is untouched; being under an inactive parent is enough to
        // stop its updates and hide it from Find.
        parent.SetActive(false);
        t.Step(3);
        Assert.DoesNotContain("b.Update", b.Journal);
        Assert.Null(SceneObject.Find("child"));
        Assert.Same(child, parent.GetComponentsInChildren<RecordingBehaviour>(includeInactive: true).Single().SceneObject);
        Assert.Empty(parent.GetComponentsInChildren<RecordingBehaviour>());
        parent.SetActive(true);
        Assert.Same(child, SceneObject.Find("child"));
        // A slash in the name walks down from parent to child.
        Assert.Same(child, SceneObject.Find("parent/child"));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        // Created first, so its Update throws before the good behaviour has had its turn.
        new SceneObject("bad").AddComponent<ThrowingBehaviour>();
        var b = new SceneObject("good").AddComponent<RecordingBehaviour>();
        t.Step();
        Assert.Contains("b.Update", b.Journal);
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    private sealed class ThrowingBehaviour : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
