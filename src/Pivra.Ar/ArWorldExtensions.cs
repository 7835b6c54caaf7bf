using Pivra.Engine;

namespace Pivra.Ar;

public static class ArWorldExtensions
{
    /// <summary>Adds the AR engine to the world: its frame step runs in <see cref="FramePhase.Ar"/>, and it stops with the world.</summary>
    public static ArEngine MapAr(this World world, ArOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var engine = world.Services.Map(new ArEngine(world, options));
        world.Own(engine);
        world.Hook(FramePhase.Ar, engine.Step);
        return engine;
    }
}
