namespace Pivra.Engine;

/// <summary>Something drawn in an interface rectangle: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointer presses (the topmost such graphic under the pointer gets them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>A multiplier set by a button's state (hover, press, disabled), not part of the colour.</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => SceneObject.RectTransform;

    /// <summary>The colour as drawn: colour × state tint × the alpha of enclosing canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var alpha = c.A * Tint.A * UiHierarchy.GroupAlpha(SceneObject);
            return new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, alpha);
        }
    }

    protected internal override void OnEnable() => World.Require().Services.Get<UiSystem>();
}
