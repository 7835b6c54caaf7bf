namespace Pivra.Engine;

/// <summary>
/// A label in TrueType fonts found on the system: shaped per script (joining, reordering, marks), with
/// right-to-left and mixed text laid out by the bidi algorithm and each script in a font that has it.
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

    /// <summary>The other end of the input field's selection (a character index), or -1; no selection when it equals the caret.</summary>
    internal int SelectionAnchor { get; set; } = -1;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }
}
