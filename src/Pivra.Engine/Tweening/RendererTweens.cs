namespace Pivra.Engine;

/// <summary>
/// Colour and alpha tweens of 3D objects. They move the renderers' own material copies (taken on first
/// use), never a shared material, and die with the renderer or object they were started on.
/// </summary>
public static class RendererTweens
{
    /// <summary>Tweens the main colour of every material of <paramref name="renderer"/> to <paramref name="color"/>.</summary>
    public static Tween DoColor(this MeshRenderer renderer, Color color, float duration) =>
        Add(new MaterialsTween(renderer, renderer.IsAlive, renderer.Materials, _ => color, alphaOnly: false, duration));

    /// <summary>Tweens the alpha of every material of <paramref name="renderer"/> to <paramref name="alpha"/>.</summary>
    public static Tween DoFade(this MeshRenderer renderer, float alpha, float duration) =>
        Add(new MaterialsTween(renderer, renderer.IsAlive, renderer.Materials, _ => new Color(0, 0, 0, alpha), alphaOnly: true, duration));

    /// <summary>
    /// Tweens the alpha of every material of the object's renderers, its children's included, to
    /// <paramref name="alpha"/>. Killed with the object (<see cref="DoKill(SceneObject, bool)"/> kills it too).
    /// </summary>
    public static Tween DoFade(this SceneObject target, float alpha, float duration) =>
        DoFade(target, _ => alpha, duration);

    /// <summary>As <see cref="DoFade(SceneObject, float, float)"/>, with each material's end alpha chosen by <paramref name="alpha"/>.</summary>
    public static Tween DoFade(this SceneObject target, Func<Material, float> alpha, float duration) =>
        Add(new MaterialsTween(target, target.IsAlive, MaterialsOf(target), m => new Color(0, 0, 0, alpha(m)), alphaOnly: true, duration));

    /// <summary>The own materials of every mesh renderer on the object and below it, inactive ones included.</summary>
    public static Material[] MaterialsOf(SceneObject target) =>
        [.. target.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.Materials)];

    /// <summary>Kills the object's fades; the number killed.</summary>
    public static int DoKill(this SceneObject target, bool complete = false) => Tweens.Kill(target, complete);

    private static Tween Add(Tween tween) => World.Require().Services.Get<TweenRunner>().Add(tween);
}
