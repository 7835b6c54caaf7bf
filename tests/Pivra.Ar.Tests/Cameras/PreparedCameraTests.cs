using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;

namespace Pivra.Ar.Tests.Cameras;

/// <summary>The virtual desk opened ahead of the AR engine's start is the camera the start then runs; other cameras are left to the start.</summary>
[Collection(DemoStudioCollection.Name)]
public sealed class PreparedCameraTests(DemoStudio demo)
{
    [Theory]
    [InlineData("virtual", null)]
    [InlineData("webcam:57", "No webcam 57 could be opened; using the virtual desk instead.")]
    public void A_prepared_engine_starts_the_camera_it_would_have_opened(string camera, string? error)
    {
        using var world = new ArTestWorld(new ArOptions { Camera = camera, DeskCardsPath = demo.DemoDir });
        world.Engine.Prepare();
        world.Engine.Prepare();

        // Nothing is opened for the engine until it starts: the camera, and its log, belong to the start.
        Assert.Null(world.Engine.Source);
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.StartsWith("AR camera: ", StringComparison.Ordinal));
        world.StartCamera();

        var desk = Assert.IsType<VirtualDeskSource>(world.Engine.Source);
        Assert.Equal(DeskCards.Load(demo.DemoDir).Count, desk.CardCount);
        Assert.Single(world.Log.Entries, e => e.Message == $"AR camera: virtual desk with {desk.CardCount} cards");
        Assert.Equal(error is not null, world.Log.Entries.Any(e => e.Level == Pivra.Engine.LogLevel.Error && e.Message == error));
        Assert.True(world.StepUntil(() => world.Engine.LatestFrame is not null));
    }
}
