/*
 * Steps a world on a HeadlessBackend for at most ten frames and checks that captures are still
 * attempted but yield no texture.
 */
using Pivra.Testing.Rendering;

namespace Pivra.Engine.Tests.Rendering;

public sealed class HeadlessCaptureTests
{
    [Fact]
    public void Without_a_window_the_loop_runs_and_capture_returns_nothing()
    {
        using var world = new World(new HeadlessBackend(), new ManualClock());
        world.Scenes.Register("Headless", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>().Background = new Texture(4, 4);
            new SceneObject("Capture").AddComponent<FrameCapture>();
        });
        world.Scenes.LoadScene("Headless");
        var capture = SceneObject.FindObjectOfType<FrameCapture>()!;

        // Waiting for three captures first shows that the null below comes from capturing, not
        // from a routine that never ran.
        Assert.True(world.StepUntil(() => capture.Captures >= 3, maxFrames: 10));
        Assert.Null(capture.Last);
    }
}
