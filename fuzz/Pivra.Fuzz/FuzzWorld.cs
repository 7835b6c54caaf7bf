using Pivra.App;
using Pivra.Engine;

namespace Pivra.Fuzz;

/// <summary>The one headless world that targets needing scene objects run in, with the app's content types registered and an in-memory log.</summary>
internal static class FuzzWorld
{
    private static readonly Lazy<(World World, MemoryLogSink Log)> Instance = new(() =>
    {
        ContentComponents.Register();
        var world = new World(new HeadlessBackend(), new ManualClock());
        var log = new MemoryLogSink();
        world.Logger.AddSink(log);
        world.MapSettings(new AppSettings()).MapMedia().MapUi().MapTweens().MapAnimation();
        world.MapUrlOpener();
        return (world, log);
    });

    public static World World => Instance.Value.World;

    public static MemoryLogSink Log => Instance.Value.Log;
}
