namespace Pivra.Engine;

/// <summary>Property names a curve can animate, and how many numbers each takes.</summary>
public static class AnimationProperty
{
    /// <summary>Local position (x, y, z).</summary>
    public const string Position = "position";

    /// <summary>Local scale (x, y, z).</summary>
    public const string Scale = "scale";

    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    public const string Rotation = "rotation";

    /// <summary>Colour (r, g, b, a) of the object's graphic, else of its renderer's material.</summary>
    public const string Color = "color";

    /// <summary>Alpha of the object's canvas group, else graphic, else renderer's material.</summary>
    public const string Alpha = "alpha";

    /// <summary>Active flag: a value of 0.5 or more is active; steps, never interpolates.</summary>
    public const string Active = "active";

    /// <summary>Anchored position (x, y) of an interface element.</summary>
    public const string AnchoredPosition = "anchoredPosition";

    /// <summary>Size delta (x, y) of an interface element.</summary>
    public const string SizeDelta = "sizeDelta";

    /// <summary>Fill amount of an image.</summary>
    public const string FillAmount = "fillAmount";

    public static IReadOnlyList<string> All { get; } =
        [Position, Scale, Rotation, Color, Alpha, Active, AnchoredPosition, SizeDelta, FillAmount];
}
