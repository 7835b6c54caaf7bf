/*
 * Creates tweens and passes them, with queries and kills, to the TweenRunner of the current world.
 * MapTweens must run first, since it puts that runner into the world's services. Each To overload
 * then pairs its accessors with a lerp and a rounding function in a ValueTween and adds it to the
 * runner, which advances it frame by frame.
 */
namespace Pivra.Engine;

/// <summary>Tweens of the world running on this thread; the Do… extension methods create them.</summary>
public static class Tweens
{
    public static int ActiveCount => Runner.ActiveCount;

    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>
    /// Looked up on each use and not cached, so calls follow whichever world is current.
    /// </summary>
    private static TweenRunner Runner => World.Require().Services.Get<TweenRunner>();

    /// <summary>Adds tweening to the world and hooks it into the frame.</summary>
    public static World MapTweens(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The runner's constructor hooks its Tick into the frame, so a second call on one world
        // would hook a second runner.
        world.Services.Map(new TweenRunner(world));
        return world;
    }

    internal static Tween To(object target, Func<bool> alive, Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(target, alive, getter, setter, end, duration, Lerp, MathF.Round));

    internal static Tween To(object target, Func<bool> alive, Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter,
        System.Numerics.Vector2 end, float duration) =>
        Add(new ValueTween<System.Numerics.Vector2>(target, alive, getter, setter, end, duration, System.Numerics.Vector2.Lerp, Round));

    internal static Tween To(object target, Func<bool> alive, Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter,
        System.Numerics.Vector3 end, float duration) =>
        Add(new ValueTween<System.Numerics.Vector3>(target, alive, getter, setter, end, duration, System.Numerics.Vector3.Lerp, Round));

    /// <summary>
    /// Colours pass through the snap function unchanged, so Snapping has no effect on them.
    /// </summary>
    internal static Tween To(object target, Func<bool> alive, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(target, alive, getter, setter, end, duration, Color.Lerp, c => c));

    private static Tween Add(Tween tween) => Runner.Add(tween);

    /// <summary>
    /// Not clamped: an eased value below 0 goes past the start, as Lerp(10, 20, -0.1) gives 9.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static System.Numerics.Vector2 Round(System.Numerics.Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
