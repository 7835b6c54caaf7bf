/*
 * Exercises loading scenes at once and over several frames, including held activation, reloading,
 * and what happens to a routine whose scene is replaced. Scenes are registered with a build
 * callback, either a plain one or an iterator that yields its progress. An asynchronous load
 * advances as the world is stepped, and the old scene's objects stay until the new scene is
 * activated.
 */
using System.Collections;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// Yields progress from 0 towards 1 without reaching it: 3 steps give 0, 1/3 and 2/3. The
    /// object is created after the last yield, so it exists only if the iterator is run to its end.
    /// </summary>
    private static IEnumerable<float> SlowBuild(Scene scene, string name, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            yield return (float)i / steps;
        }

        new SceneObject(name);
    }

    [Fact]
    public void Held_activation_stops_at_ninety_percent_until_allowed()
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        world.Scenes.Register("First", _ => new SceneObject("first-object"));
        world.Scenes.Register("Second", s => SlowBuild(s, "second-object", 3));
        world.Scenes.LoadScene("First");

        var op = world.Scenes.LoadSceneAsync("Second");
        // Set before the first step, so the load cannot activate the scene on its own.
        op.AllowSceneActivation = false;
        world.StepUntil(() => op.Progress >= 0.9f, 20);
        // Extra frames show that progress rests at 0.9 and does not creep on while activation is
        // held.
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("First", world.Scenes.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("first-object"));
        // Until activation, Find must see only the old scene's objects.
        Assert.Null(SceneObject.Find("second-object"));

        op.AllowSceneActivation = true;
        // One frame is enough to activate, because the build has already finished.
        world.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", world.Scenes.ActiveScene!.Name);
        Assert.Null(SceneObject.Find("first-object"));
        Assert.NotNull(SceneObject.Find("second-object"));
    }

    [Fact]
    public void Reloading_the_active_scene_by_build_index_builds_fresh_objects()
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        // The only scene registered, so its build index is 0. TestWorld would bring a scene of its
        // own.
        world.Scenes.Register("Only", _ => new SceneObject("thing").AddComponent<RecordingBehaviour>());
        world.Scenes.LoadScene("Only");
        var first = SceneObject.Find("thing")!;

        var op = world.Scenes.LoadSceneAsync(world.Scenes.ActiveScene!.BuildIndex);
        world.StepUntil(() => op.IsDone, 10);

        // Keeping the old reference shows that the reload destroyed the object and did not reuse
        // it.
        Assert.True(first.IsDestroyed);
        var second = SceneObject.Find("thing")!;
        Assert.NotSame(first, second);
        Assert.Equal(0, world.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void A_routine_waits_on_a_scene_load_and_loses_its_owner_on_activation()
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        var log = new List<string>();
        world.Scenes.Register("A", _ => new SceneObject("loader").AddComponent<RecordingBehaviour>());
        world.Scenes.Register("B", s => SlowBuild(s, "b", 2));
        world.Scenes.LoadScene("A");
        var loader = SceneObject.Find("loader")!.GetComponent<RecordingBehaviour>()!;

        IEnumerator Load()
        {
            var op = world.Scenes.LoadSceneAsync("B");
            // Polls the operation instead of yielding it, so each frame of waiting leaves an entry
            // in the log.
            while (!op.IsDone)
            {
                log.Add("waiting");
                yield return null;
            }

            log.Add("never: the owner went with scene A");
        }

        loader.StartCoroutine(Load());
        world.StepUntil(() => world.Scenes.ActiveScene!.Name == "B", 10);
        // One frame beyond activation, in which the routine would resume and log its last line if
        // it had outlived its owner.
        world.Step(1 / 60f);
        Assert.DoesNotContain(log, l => l.StartsWith("never", StringComparison.Ordinal));
        Assert.Contains("waiting", log);
    }
}
