namespace Pivra.Engine;

/// <summary>Entry point of the animators in the frame loop.</summary>
public static class AnimationEntry
{
    /// <summary>Adds the animators' system to the world and hooks it into the frame.</summary>
    public static World MapAnimation(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Map(new AnimatorSystem(world));
        return world;
    }
}
