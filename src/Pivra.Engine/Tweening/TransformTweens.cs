/*
 * Builds tweens of a transform's position, scale and rotation through Tweens.To, with the
 * transform as target. World moves go through GetWorld and SetWorld, which use UiLayout for
 * interface elements under a canvas and the plain Position otherwise; the local tweens use the
 * transform's own properties. That choice is made again on each read and write.
 */
using System.Numerics;

namespace Pivra.Engine;

/// <summary>To-tweens of transforms. An interface element's world position is its pivot in window pixels.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Reads the position afresh on each step and changes only X, so movement along the other axes
    /// is kept.
    /// </summary>
    public static Tween DoMoveX(this Transform transform, float x, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => GetWorld(transform).X, v => SetWorld(transform, GetWorld(transform) with { X = v }), x, duration);

    public static Tween DoMoveY(this Transform transform, float y, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => GetWorld(transform).Y, v => SetWorld(transform, GetWorld(transform) with { Y = v }), y, duration);

    /// <summary>
    /// For an element under a canvas only X and Y take effect, because SetWorld drops Z there.
    /// </summary>
    public static Tween DoMove(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => GetWorld(transform), v => SetWorld(transform, v), position, duration);

    public static Tween DoLocalMove(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => transform.LocalPosition, v => transform.LocalPosition = v, position, duration);

    public static Tween DoScale(this Transform transform, Vector3 scale, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => transform.LocalScale, v => transform.LocalScale = v, scale, duration);

    public static Tween DoScale(this Transform transform, float scale, float duration) => transform.DoScale(new Vector3(scale), duration);

    /// <summary>
    /// The three angles are tweened as a plain Vector3, with no turn to the shorter way here: a
    /// start read as 350 and an end of 10 lie 340 degrees apart, not 20.
    /// </summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Tweens.To(transform, transform.IsAlive, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, eulerDegrees, duration);

    /// <summary>Kills the transform's tweens; the number killed.</summary>
    public static int DoKill(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    /// <summary>
    /// A RectTransform without a root canvas counts as an ordinary transform and is moved by its
    /// Position.
    /// </summary>
    private static bool IsOnScreen(Transform t) => t is RectTransform r && UiHierarchy.RootCanvas(r.SceneObject) is not null;

    private static Vector3 GetWorld(Transform t)
    {
        if (IsOnScreen(t))
        {
            var p = UiLayout.GetWorldPosition((RectTransform)t);
            // X and Y are window pixels while Z still comes from the transform, so the vector
            // mixes two spaces and suits only SetWorld.
            return new Vector3(p.X, p.Y, t.Position.Z);
        }

        return t.Position;
    }

    private static void SetWorld(Transform t, Vector3 v)
    {
        if (IsOnScreen(t))
        {
            UiLayout.SetWorldPosition((RectTransform)t, new Vector2(v.X, v.Y));
            return;
        }

        t.Position = v;
    }
}
