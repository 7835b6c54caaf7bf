namespace Pivra.Engine;

/// <summary>
/// To-tweens of a material's main colour ("_Color"). A material belongs to no object, so pass the
/// component that owns it to have the tween killed with it.
/// </summary>
public static class MaterialTweens
{
    public static Tween DoColor(this Material material, Color color, float duration, Component? owner = null) =>
        Tweens.To(material, Alive(owner), () => material.Color, v => material.Color = v, color, duration);

    /// <summary>Alpha of "_Color"; red, green and blue stay.</summary>
    public static Tween DoFade(this Material material, float alpha, float duration, Component? owner = null) =>
        Tweens.To(material, Alive(owner), () => material.Color.A, v => material.Color = material.Color with { A = v }, alpha, duration);

    private static Func<bool> Alive(Component? owner) => owner is null ? () => true : owner.IsAlive;
}
