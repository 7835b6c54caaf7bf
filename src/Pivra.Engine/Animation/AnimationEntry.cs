namespace Pivra.Engine;

/// <summary>Entry point of the animators in the frame loop.</summary>
public static class AnimationEntry
{
    /// <summary>Hooks animators into the world's frame (an animator also hooks it when enabled).</summary>
    public static World MapAnimation(this World world)
    {
        AnimatorSystem.For(world);
        return world;
    }
}
