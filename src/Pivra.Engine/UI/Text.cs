namespace Pivra.Engine;

/// <summary>
/// A label in a TrueType font found on the system. Any Unicode text a system font covers is drawn;
/// scripts that need shaping (Arabic, Devanagari...) are drawn glyph by glyph, unshaped.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Size in canvas units (the height of a line before line spacing).</summary>
    public float FontSize { get; set; } = 40;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width (otherwise lines overflow it).</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1;

    /// <summary>Picks the largest size from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/> at which the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10;

    public float MaxFontSize { get; set; } = 40;

    /// <summary>Where the input field's caret stands (a character index), or -1 with no caret shown.</summary>
    internal int CaretIndex { get; set; } = -1;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }
}
