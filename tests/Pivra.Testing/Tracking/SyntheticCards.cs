/*
 * Draws two kinds of test image with OpenCV: a printed card, and a cluttered desk without the
 * card. Each public method seeds its own Random, paints from back to front and returns a Mat that
 * the caller must dispose. The choices come from that one sequence, or from an OpenCV noise
 * generator derived from the same seed, so a seed and a size repeat the picture. Adding, removing
 * or reordering a random call therefore shifts the choices made after it.
 */
using OpenCvSharp;

namespace Pivra.Testing.Tracking;

/// <summary>
/// Printed-card and desk images made from a seed: lines of text, ornaments, shapes and a noisy picture area, so the
/// tracker meets the kind of detail a real invitation card has, and clutter that offers features of its own.
/// </summary>
public static class SyntheticCards
{
    /// <summary>
    /// Word picks from this array by index, so its length and order are part of what a seed
    /// produces.
    /// </summary>
    private static readonly string[] Syllables =
        ["an", "el", "mar", "ia", "son", "wed", "ding", "ce", "le", "bra", "tion", "ju", "ne", "sat", "ur", "day", "at", "the",
         "gar", "den", "ho", "tel", "ro", "se", "vil", "la", "pm", "and", "to", "geth", "er", "love", "ly", "fam", "i"];

    private static readonly HersheyFonts[] Fonts =
        [HersheyFonts.HersheySimplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptComplex,
         HersheyFonts.HersheyDuplex];

    /// <summary>A BGR card of the given size.</summary>
    public static Mat Create(int seed, int width = 600, int height = 420)
    {
        var rng = new Random(seed);
        var card = new Mat(height, width, MatType.CV_8UC3);
        // The paper's channels start at 190 or more while dark colours stay below 110, which keeps
        // dark print readable on it.
        var paper = new Scalar(200 + rng.Next(55), 200 + rng.Next(55), 190 + rng.Next(65));
        card.SetTo(paper);

        // A picture area: blurred noise under a few soft blobs, like a printed photo.
        var px = rng.Next(width / 20, width / 3);
        var py = rng.Next(height / 10, height / 3);
        var pw = width / 3 + rng.Next(width / 6);
        var ph = height / 3 + rng.Next(height / 5);
        // The size is cut so the rectangle ends at least 4 pixels inside the right and bottom
        // edges; a view reaching past the card would throw. At 600 × 420 the right edge is at most
        // 199 + 299 = 498, so nothing is cut there.
        var picture = new Rect(px, py, Math.Min(pw, width - px - 4), Math.Min(ph, height - py - 4));
        // The region is a view of the card's own pixels: noise copied and circles drawn into it
        // land on the card and stop at the picture's edge.
        using (var region = new Mat(card, picture))
        using (var noise = new Mat(picture.Height, picture.Width, MatType.CV_8UC3))
        {
            // The noise has its own generator, so filling it takes no draws from rng.
            new RNG((ulong)seed * 7919 + 1).Fill(noise, DistributionType.Uniform, Scalar.All(0), Scalar.All(255));
            Cv2.GaussianBlur(noise, noise, new Size(0, 0), 2.2);
            // Blurring pulls the values towards their mean; stretching them back to 0 to 255
            // restores the contrast.
            Cv2.Normalize(noise, noise, 0, 255, NormTypes.MinMax);
            noise.CopyTo(region);
            for (var i = 0; i < 6; i++)
            {
                Cv2.Circle(region, new Point(rng.Next(picture.Width), rng.Next(picture.Height)), 6 + rng.Next(picture.Width / 5),
                    RandomColour(rng), -1, LineTypes.AntiAlias);
            }
        }

        // Frame ornaments.
        Cv2.Rectangle(card, new Rect(6, 6, width - 12, height - 12), RandomColour(rng, dark: true), 3, LineTypes.AntiAlias);
        for (var i = 0; i < 14; i++)
        {
            var centre = new Point(rng.Next(width), rng.Next(height));
            var colour = RandomColour(rng, dark: rng.Next(2) == 0);
            switch (rng.Next(4))
            {
                case 0:
                    Cv2.Circle(card, centre, 4 + rng.Next(width / 14), colour, rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(card, new Rect(centre.X, centre.Y, 6 + rng.Next(width / 10), 6 + rng.Next(height / 10)), colour,
                        rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(card, centre, new Point(rng.Next(width), rng.Next(height)), colour, 1 + rng.Next(3), LineTypes.AntiAlias);
                    break;
                default:
                    // Three to five corners, each within 40 pixels of the centre on both axes and
                    // in random order, so the outline may cross itself.
                    var pts = Enumerable.Range(0, 3 + rng.Next(3))
                        .Select(_ => new Point(centre.X + rng.Next(-40, 40), centre.Y + rng.Next(-40, 40))).ToArray();
                    Cv2.FillPoly(card, [pts], colour, LineTypes.AntiAlias);
                    break;
            }
        }

        // Text: a title and several lines of smaller print, on the side the picture leaves free.
        var textX = picture.Right + width / 30;
        // Too little width is left beside the picture, so text starts at the left margin and may
        // run over it. At width 600 a picture ending at 390 gives 410, above the limit of 400, and
        // textX becomes 30.
        if (textX > width * 2 / 3)
        {
            textX = width / 20;
        }

        var y = height / 8;
        var first = true;
        // y is the text baseline. Each step adds at least 8 pixels, so the loop ends; at width 600
        // it is 38 to 64 pixels after the title and 21 to 42 after a smaller line.
        while (y < height - 10)
        {
            var scale = first ? 0.9 + rng.NextDouble() * 0.5 : 0.4 + rng.NextDouble() * 0.35;
            scale *= width / 600.0;
            var font = Fonts[rng.Next(Fonts.Length)];
            var words = string.Join(' ', Enumerable.Range(0, 2 + rng.Next(3)).Select(_ => Word(rng)));
            var x = y > picture.Bottom + 10 ? width / 20 : textX;
            Cv2.PutText(card, first ? words.ToUpperInvariant() : words, new Point(x, y), font, scale, RandomColour(rng, dark: true),
                first ? 2 : 1, LineTypes.AntiAlias);
            y += (int)(34 * scale) + 8 + rng.Next(10);
            first = false;
        }

        return card;
    }

    /// <summary>A cluttered BGR desk: papers, objects, text and texture that are not the card.</summary>
    public static Mat Clutter(int seed, int width, int height)
    {
        // The XOR gives the desk a different sequence from the one Create uses for the same seed.
        var rng = new Random(seed ^ 0x5bd1e995);
        var desk = new Mat(height, width, MatType.CV_8UC3);
        // Noise made at an eighth of the size and enlarged gives soft patches about 8 pixels wide.
        // The + 1 keeps the small image from being empty when a side is under 8.
        using (var grain = new Mat(height / 8 + 1, width / 8 + 1, MatType.CV_8UC3))
        {
            new RNG((ulong)seed * 104729 + 3).Fill(grain, DistributionType.Uniform, new Scalar(60, 70, 90), new Scalar(120, 130, 150));
            Cv2.Resize(grain, desk, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        }

        for (var i = 0; i < 40; i++)
        {
            var centre = new Point(rng.Next(width), rng.Next(height));
            var colour = RandomColour(rng, dark: rng.Next(2) == 0);
            switch (rng.Next(5))
            {
                case 0:
                    Cv2.Circle(desk, centre, 5 + rng.Next(width / 10), colour, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    // A turned rectangle stays convex, as FillConvexPoly requires.
                    var rect = new RotatedRect(new Point2f(centre.X, centre.Y), new Size2f(20 + rng.Next(width / 4), 20 + rng.Next(height / 4)),
                        rng.Next(180));
                    Cv2.FillConvexPoly(desk, rect.Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), colour, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(desk, centre, new Point(rng.Next(width), rng.Next(height)), colour, 1 + rng.Next(4), LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.PutText(desk, string.Join(' ', Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => Word(rng))), centre,
                        Fonts[rng.Next(Fonts.Length)], 0.4 + rng.NextDouble(), colour, 1 + rng.Next(2), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Ellipse(desk, centre, new Size(5 + rng.Next(60), 5 + rng.Next(40)), rng.Next(180), 0, 360, colour, 2,
                        LineTypes.AntiAlias);
                    break;
            }
        }

        return desk;
    }

    /// <summary>
    /// Joins one to three syllables, repeats allowed, with one draw for the count and one for each
    /// syllable.
    /// </summary>
    private static string Word(Random rng) =>
        string.Concat(Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => Syllables[rng.Next(Syllables.Length)]));

    /// <summary>
    /// Without dark the full 0 to 255 is open, so such a colour can still come out dark. Both
    /// branches take three draws.
    /// </summary>
    private static Scalar RandomColour(Random rng, bool dark = false) => dark
        ? new Scalar(rng.Next(110), rng.Next(110), rng.Next(110))
        : new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
}
