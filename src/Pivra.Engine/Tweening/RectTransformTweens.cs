/*
 * Builds tweens of a RectTransform's anchored position and size by giving Tweens.To a getter and a
 * setter for the property, with the rect as target and its IsAlive as the liveness check.
 */
using System.Numerics;

namespace Pivra.Engine;

/// <summary>To-tweens of interface elements' anchored positions (canvas units).</summary>
public static class RectTransformTweens
{
    /// <summary>
    /// The setter re-reads the position on each step and replaces only X, so a DoAnchorPosY tween
    /// can run alongside.
    /// </summary>
    public static Tween DoAnchorPosX(this RectTransform rect, float x, float duration) =>
        Tweens.To(rect, rect.IsAlive, () => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration);

    public static Tween DoAnchorPosY(this RectTransform rect, float y, float duration) =>
        Tweens.To(rect, rect.IsAlive, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration);

    /// <summary>
    /// Writes both axes on each step, so it competes with a single-axis tween on the same rect.
    /// </summary>
    public static Tween DoAnchorPos(this RectTransform rect, Vector2 position, float duration) =>
        Tweens.To(rect, rect.IsAlive, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position, duration);

    public static Tween DoSizeDelta(this RectTransform rect, Vector2 size, float duration) =>
        Tweens.To(rect, rect.IsAlive, () => rect.SizeDelta, v => rect.SizeDelta = v, size, duration);
}
