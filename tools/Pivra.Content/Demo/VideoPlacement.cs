namespace Pivra.Content.Demo;

/// <summary>
/// Where a card's film lies: centred on the card's photo frame, as large as fits inside it. In the metadata's
/// terms: `scale` is the film's width in percent of the card's width (its height follows the film's aspect
/// ratio) and `position` its centre in steps of 0.0025 card widths (value ÷ 100 × 0.25).
/// </summary>
internal readonly record struct VideoPlacement(int Scale, int X, int Z)
{
    /// <summary>Share of the frame the film may fill, leaving the frame's border visible around it.</summary>
    private const double Fill = 0.94;

    public static VideoPlacement For(DemoCard card)
    {
        var frame = CardPainter.PhotoArea(card);
        var (w, h) = DemoVideos.SizeOf(card.Video ?? throw new InvalidOperationException($"{card.Name} has no film"));
        var width = Math.Min(frame.Width, frame.Height * w / (double)h) * Fill;
        return new VideoPlacement((int)Math.Floor(width * 100), (int)Math.Round(frame.CentreX * 400), (int)Math.Round(frame.CentreZ * 400));
    }
}
