/*
 * Checks the AR controller in a headless world whose scene holds the controller, a connectivity
 * animator and an image target. Build wires these up and replaces the platform's reachability with
 * a callback, so a test changes the network by flipping a local variable and stepping a frame.
 * Results are read from the animator's state, the data folder and the active scene.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Ar;

public sealed class ControllerTests
{
    private static (AppTestWorld World, Controller Controller, Animator Indicator) Build(Func<bool> online)
    {
        Controller? controller = null;
        Animator? indicator = null;
        // The callback runs inside the world's constructor, which fills both locals before they
        // are returned. It runs again when the scene reloads, but the returned tuple keeps the
        // first instances.
        var t = new AppTestWorld(_ =>
        {
            controller = new SceneObject("ARController").AddComponent<Controller>();
            indicator = StateAnimatorsForTests.Add(new SceneObject("Connectivity"), "Idle", "Internet", "Connected");
            controller.Internet = indicator;
            controller.imagetarget = new SceneObject("ImageTarget");
        });
        t.World.Platform.Reachability = () => online() ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
        return (t, controller!, indicator!);
    }

    [Fact]
    public void Each_connectivity_change_plays_exactly_one_state()
    {
        var online = false;
        var (t, _, indicator) = Build(() => online);
        // After the discard above, this declares a real variable named _, which disposes the world
        // when the test ends.
        using var _ = t;
        var played = new List<string>();
        // Steps one frame and records the state only if it changed, so a frame that plays nothing
        // adds nothing.
        void Frame()
        {
            var before = indicator.CurrentState;
            t.Step();
            if (indicator.CurrentState != before)
            {
                played.Add(indicator.CurrentState!);
            }
        }

        // Starting offline counts as a change. The six frames run offline, offline, online,
        // online, offline, online, and the two repeats add nothing, which leaves four entries.
        Frame();
        Assert.Equal(["Internet"], played);
        Frame();
        online = true;
        Frame();
        Frame();
        online = false;
        Frame();
        online = true;
        Frame();
        Assert.Equal(["Internet", "Connected", "Internet", "Connected"], played);
    }

    [Fact]
    public void Starting_online_plays_nothing_and_creates_the_store_with_its_dataset_folder()
    {
        var (t, _, indicator) = Build(() => true);
        using var _ = t;
        t.Step(3);
        Assert.Equal("Idle", indicator.CurrentState);
        foreach (var d in new[] { "/3D", "/3D/MetaData", "/3D/Videos", "/Dataset/" })
        {
            Assert.True(Directory.Exists(t.Data(d)), d);
        }

        Assert.Equal(60, t.World.Time.TargetFrameRate);
    }

    [Fact]
    public void Losing_the_image_target_reloads_the_scene()
    {
        var (t, controller, _) = Build(() => true);
        using var _ = t;
        t.Step();
        var scene = t.World.Scenes.ActiveScene;
        SceneObject.Destroy(controller.imagetarget);
        t.Step(3);
        // A new scene object proves the reload. The target found next was made by the second
        // build, while controller still refers to the destroyed first one.
        Assert.NotSame(scene, t.World.Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("ImageTarget"));
        Assert.True(controller.IsDestroyed);
    }

    [Fact]
    public void Without_an_ar_engine_the_torch_stays_off()
    {
        var (t, controller, _) = Build(() => true);
        using var _ = t;
        t.Step();
        controller.SwitchFlashTorch(true);
        Assert.False(controller.IsFlashTorchEnabled());
        Assert.False(controller.IsExtendedTrackingEnabled());
    }
}
