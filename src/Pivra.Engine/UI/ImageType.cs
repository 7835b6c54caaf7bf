namespace Pivra.Engine;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill amount is drawn (progress bars).</summary>
    Filled,
}
