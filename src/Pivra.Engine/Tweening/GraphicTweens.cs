/*
 * Builds tweens for interface elements by giving Tweens.To the component as target, a liveness
 * check, a getter, a setter and the end value. The same component is the key DoKill uses to find
 * them.
 */
namespace Pivra.Engine;

/// <summary>To-tweens of interface colours and alphas.</summary>
public static class GraphicTweens
{
    public static Tween DoColor(this Graphic graphic, Color color, float duration) =>
        Tweens.To(graphic, graphic.IsAlive, () => graphic.Color, v => graphic.Color = v, color, duration);

    /// <summary>
    /// DoColor writes the whole colour, alpha included, so running both on one graphic makes them
    /// compete for the alpha.
    /// </summary>
    public static Tween DoFade(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(graphic, graphic.IsAlive, () => graphic.Color.A, v => graphic.Alpha = v, alpha, duration);

    public static Tween DoFade(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, group.IsAlive, () => group.Alpha, v => group.Alpha = v, alpha, duration);

    public static Tween DoFillAmount(this Image image, float amount, float duration) =>
        Tweens.To(image, image.IsAlive, () => image.FillAmount, v => image.FillAmount = v, amount, duration);

    public static int DoKill(this Component component, bool complete = false) => Tweens.Kill(component, complete);
}
