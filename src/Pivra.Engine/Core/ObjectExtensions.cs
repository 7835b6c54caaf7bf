/*
 * Null-safe tests of whether something still exists, where components and transforms count as gone
 * once their object is destroyed.
 */
namespace Pivra.Engine;

public static class ObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed && !c.SceneObject.IsDestroyed;

    public static bool IsAlive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
