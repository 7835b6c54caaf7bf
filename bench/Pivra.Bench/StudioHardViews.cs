/*
 * Draws test pictures with OpenCV: Card paints a design, View sets a painted card into a simulated
 * camera frame and returns JPEG bytes, and EmptyView encodes scenes that hold no card. Two random
 * sources feed the drawing: a Random built from the seed and handed down to the helpers, and
 * OpenCV's own default generator, which Card and EmptyView seed before they draw. The order of
 * draws decides the picture, so adding, removing or moving one changes what follows for the same
 * seed. A method that returns a Mat leaves its disposal to the caller.
 */
using OpenCvSharp;

namespace Pivra.Bench;

/// <summary>
/// Cards of several designs and the hard camera views a hand-held phone produces (small and far, out of
/// focus, heavily compressed, steeply off-axis), plus ordinary scenes with no card in them (desk, text
/// page, photo-like texture, clutter). Deterministic per seed; drawn here, never taken from photographs.
/// </summary>
public static class StudioHardViews
{
    /// <summary>
    /// The numeric value goes into the seeds in Card, so reordering the members changes the
    /// pictures drawn for a given seed.
    /// </summary>
    public enum Design
    {
        Rich,
        TextHeavy,
        Photographic,
        LowContrast,
        Repetitive,
    }

    /// <summary>
    /// The numeric value is part of the seed in View, and a member without a case of its own there
    /// is drawn as OffAxis.
    /// </summary>
    public enum Kind
    {
        Ordinary,
        Small,
        Blurred,
        Jpeg30,
        OffAxis,
        SmallBlurred,
    }

    /// <summary>
    /// The numeric value is part of both seeds in EmptyView; a member not named in its switch is
    /// drawn as PhotoLike.
    /// </summary>
    public enum Empty
    {
        Clutter,
        Desk,
        TextPage,
        PhotoLike,
    }

    public static readonly Design[] Designs = Enum.GetValues<Design>();

    public static readonly Kind[] Kinds = Enum.GetValues<Kind>();

    public static readonly Empty[] Empties = Enum.GetValues<Empty>();

    /// <summary>Side of the small query picture, as a phone sends a thumbnail of its frame.</summary>
    public static readonly Size SmallQuery = new(307, 230);

    /// <summary>
    /// Picked by random index, so a change of length or order changes the text on every card and
    /// page drawn from a given seed.
    /// </summary>
    private static readonly string[] Words =
    [
        "wedding", "party", "invite", "garden", "evening", "dinner", "music", "dance", "june", "river",
        "hall", "sunset", "anna", "omar", "lina", "tomas", "rsvp", "venue", "ceremony", "welcome",
        "saturday", "reception", "family", "friends", "celebrate", "love", "joy", "at", "the", "and",
    ];

    private static readonly HersheyFonts[] Fonts =
    [
        HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex,
        HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex, HersheyFonts.HersheyPlain,
    ];

    /// <summary>A card of the given design (BGR, portrait). Smaller sizes draw the same design more cheaply.</summary>
    public static Mat Card(int seed, Design design, int width = 720, int height = 1000)
    {
        // Only this exact size takes the full drawing. Any other size, even 720 by 999, goes to
        // RichSmall, which makes its own sequence of draws.
        if (design == Design.Rich && width == 720 && height == 1000)
        {
            return StudioSyntheticCards.Card(seed, width, height);
        }

        // The factor keeps designs of neighbouring seeds apart: seed 1 gives 131 to 135 and seed 2
        // starts at 262. Overflow for large seeds just wraps.
        var random = new Random(unchecked(seed * 131 + (int)design));
        // SmoothNoise fills its Mats from OpenCV's generator, which the Random above does not
        // control, so it needs a seed too. The | 1 keeps that seed from being zero, as seed 0 with
        // Rich would otherwise make it.
        Cv2.SetTheRNG(unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)design) | 1);
        // Lengths, strokes and text sizes are given for a card 720 wide and scaled by this: 0.5 at
        // width 360. Height has no part in it.
        var unit = width / 720.0;
        var card = design switch
        {
            Design.Rich => RichSmall(random, width, height, unit),
            Design.TextHeavy => TextHeavy(random, width, height, unit),
            Design.Photographic => Photographic(random, width, height, unit),
            Design.LowContrast => LowContrast(random, width, height, unit),
            _ => Repetitive(random, width, height, unit),
        };
        return card;
    }

    /// <summary>A view of the card of the given kind, encoded as the phone would send it.</summary>
    public static byte[] View(Mat card, int seed, Kind kind)
    {
        // Mixing in the kind gives one card and seed a different pose for each kind. The card
        // itself stays the caller's to dispose.
        var random = new Random(unchecked(seed * 977 + (int)kind));
        switch (kind)
        {
            case Kind.Ordinary:
                {
                    using var view = StudioSyntheticCards.View(card, seed, StudioSyntheticCards.RandomStyle(random));
                    return StudioSyntheticCards.Jpeg(view);
                }

            case Kind.Small:
            case Kind.SmallBlurred:
                {
                    // The card's short side 60–85 px: a tenth of the picture or less.
                    var shortSide = 60 + random.NextDouble() * 25;
                    // Keeps the card's proportions: a short side of 72 on a 720 by 1000 card gives
                    // 72 * 1000 / 720 = 100. The product is a double before the division, so
                    // nothing is truncated.
                    var longSide = shortSide * Math.Max(card.Width, card.Height) / Math.Min(card.Width, card.Height);
                    var style = new StudioSyntheticCards.ViewStyle(longSide, 0.08, -25 + random.NextDouble() * 50,
                        kind == Kind.SmallBlurred ? 1.6 : 0, 0.7 + random.NextDouble() * 0.3, 0);
                    // The small frame is passed explicitly, because the pixel sizes above are
                    // meant for 307 by 230 and not for the default frame.
                    using var view = StudioSyntheticCards.View(card, seed, style, SmallQuery.Width, SmallQuery.Height);
                    return StudioSyntheticCards.Jpeg(view);
                }

            case Kind.Blurred:
                {
                    // Long side 220 to 420 px with blur from 1.2 to 2.0, so the card stays large
                    // and focus is the main difficulty.
                    var style = new StudioSyntheticCards.ViewStyle(220 + random.NextDouble() * 200, 0.1, -30 + random.NextDouble() * 60,
                        1.2 + random.NextDouble() * 0.8, 0.6 + random.NextDouble() * 0.4, 0);
                    using var view = StudioSyntheticCards.View(card, seed, style);
                    return StudioSyntheticCards.Jpeg(view);
                }

            case Kind.Jpeg30:
                {
                    // Covered is cleared after the style is drawn, which leaves the other random
                    // properties as they came and lets the low JPEG quality be the hard part.
                    var style = StudioSyntheticCards.RandomStyle(random) with { Covered = 0 };
                    using var view = StudioSyntheticCards.View(card, seed, style);
                    return StudioSyntheticCards.Jpeg(view, 30);
                }

            default:
                {
                    // The long side, 240 to 380 px, is drawn before the call, so it comes ahead of
                    // the draws OffAxisView makes from the same Random.
                    using var view = OffAxisView(card, seed, 40, 240 + random.NextDouble() * 140, random);
                    return StudioSyntheticCards.Jpeg(view);
                }
        }
    }

    /// <summary>The card turned <paramref name="degrees"/> out of the image plane about a random in-plane axis, seen by a pinhole camera.</summary>
    public static Mat OffAxisView(Mat card, int seed, double degrees, double longSide, Random random, int width = 640, int height = 480)
    {
        // In pixels: 704 for a frame 640 wide, which is a horizontal field of view of about 49
        // degrees.
        var focal = 1.1 * width;
        var aspect = (double)card.Width / card.Height;
        // Half sizes with the longer side scaled to 1: a 720 by 1000 card gives 0.36 and 0.5.
        var (hw, hh) = aspect < 1 ? (aspect / 2, 0.5) : (0.5, 0.5 / aspect);
        var axis = random.NextDouble() * Math.PI;
        var spin = (-30 + random.NextDouble() * 60) * Math.PI / 180;
        var tilt = degrees * Math.PI / 180;
        // At this distance a length of 1 projects to longSide pixels: 704 / 352 = 2 units. It must
        // stay larger than the depth a tilted corner gains, or z below reaches zero.
        var depth = focal / longSide;
        // Moves the centre by up to a tenth of the frame each way: x from 256 to 384 in a frame
        // 640 wide.
        var centre = new Point2d(width / 2.0 + (random.NextDouble() - 0.5) * width * 0.2, height / 2.0 + (random.NextDouble() - 0.5) * height * 0.2);
        var (ax, ay) = (Math.Cos(axis), Math.Sin(axis));
        // The corners run top-left, top-right, bottom-right, bottom-left with y pointing down; the
        // projected points keep this order for Place.
        var corners = new[] { (-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh) }.Select(c =>
        {
            // Spin in the card's plane, then rotate about the in-plane axis (Rodrigues with the axis in z = 0).
            var x = c.Item1 * Math.Cos(spin) - c.Item2 * Math.Sin(spin);
            var y = c.Item1 * Math.Sin(spin) + c.Item2 * Math.Cos(spin);
            // Splits the point into a part along the axis, which the tilt leaves alone, and a part
            // across it, which shrinks by the cosine and gains depth by the sine.
            var along = x * ax + y * ay;
            var (px, py) = (x - along * ax, y - along * ay);
            var (rx, ry, rz) = (along * ax + px * Math.Cos(tilt), along * ay + py * Math.Cos(tilt), Math.Sin(tilt) * (px * -ay + py * ax));
            // Dividing by depth makes the near edge larger. At 40 degrees and depth 2, points 0.5
            // either side of the axis land about 161 px and 116 px from the centre with focal 704.
            var z = depth + rz;
            return new Point2f((float)(centre.X + focal * rx / z), (float)(centre.Y + focal * ry / z));
        }).ToArray();
        var scene = StudioSyntheticCards.Clutter(seed, width, height);
        StudioSyntheticCards.Place(card, corners, scene);
        using var noise = new Mat(scene.Size(), MatType.CV_8UC3);
        // The Mat is unsigned, so negative samples are stored as 0 and the noise only brightens;
        // Add then stops at 255.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(4));
        Cv2.Add(scene, noise, scene);
        return scene;
    }

    /// <summary>An ordinary camera frame with no card in it, JPEG-encoded.</summary>
    public static byte[] EmptyView(int seed, Empty kind, int width = 640, int height = 480)
    {
        var random = new Random(unchecked(seed * 613 + (int)kind));
        // Seeds the noise that Desk and SmoothNoise take from OpenCV. The factor differs from the
        // one in Card, so a shared seed does not bring the same noise.
        Cv2.SetTheRNG(unchecked((ulong)seed * 0xC2B2AE3D27D4EB4FUL + (ulong)kind) | 1);
        using var scene = kind switch
        {
            Empty.Clutter => StudioSyntheticCards.Clutter(seed, width, height),
            Empty.Desk => Desk(random, width, height),
            Empty.TextPage => TextPage(random, width, height),
            _ => PhotoLike(random, width, height),
        };
        // About one scene in three is softened, with sigma from 0.5 to 2.0, so that lack of
        // sharpness alone does not mark a frame that holds a card.
        if (random.Next(3) == 0)
        {
            Cv2.GaussianBlur(scene, scene, new Size(0, 0), 0.5 + random.NextDouble() * 1.5);
        }

        return StudioSyntheticCards.Jpeg(scene, random.Next(2) == 0 ? 80 : 40);
    }

    private static Mat RichSmall(Random random, int width, int height, double unit)
    {
        var card = new Mat(height, width, MatType.CV_8UC3, Colour(random, 150, 255));
        StudioSyntheticCards.Texture(card, random, 10 + random.Next(8), unit);
        // The bound is drawn again at each test, so the loop makes 25 to 39 shapes and also
        // advances the Random each time. Moving it into a variable would change all later draws.
        for (var i = 0; i < 25 + random.Next(15); i++)
        {
            StudioSyntheticCards.Shape(card, random, unit);
        }

        Lines(card, random, 10 + random.Next(6), 0.8, 1.6, unit, Colour(random, 0, 120));
        return card;
    }

    /// <summary>A printed page of text: light paper, many lines of small dark type and a title.</summary>
    private static Mat TextHeavy(Random random, int width, int height, double unit)
    {
        var card = new Mat(height, width, MatType.CV_8UC3, Colour(random, 215, 255));
        var ink = Colour(random, 0, 90);
        Cv2.PutText(card, Words[random.Next(Words.Length)].ToUpperInvariant(), new Point((int)(40 * unit), (int)(110 * unit)),
            Fonts[random.Next(Fonts.Length)], 2.4 * unit, ink, Math.Max(1, (int)(4 * unit)), LineTypes.AntiAlias);
        // The first baseline lies below the title. At 720 by 1000 the steps of 26 to 39 px from
        // 170 to below 970 give 21 to 31 lines.
        var y = 170 * unit;
        while (y < height - 30 * unit)
        {
            var text = string.Join(' ', Enumerable.Range(0, 3 + random.Next(4)).Select(_ => Words[random.Next(Words.Length)]));
            var scale = (0.7 + random.NextDouble() * 0.5) * unit;
            Cv2.PutText(card, text, new Point((int)((30 + random.Next(60)) * unit), (int)y), Fonts[random.Next(Fonts.Length)], scale, ink,
                Math.Max(1, (int)Math.Round((1 + random.Next(2)) * unit)), LineTypes.AntiAlias);
            y += (26 + random.Next(14)) * unit;
        }

        Cv2.Rectangle(card, new Rect(6, 6, width - 12, height - 12), ink, Math.Max(1, (int)(3 * unit)));
        return card;
    }

    /// <summary>Soft, photo-like tones: noise at several scales summed, with blurred shapes and little hard detail.</summary>
    private static Mat Photographic(Random random, int width, int height, double unit)
    {
        // The cell sizes are pixels and are not scaled by unit, so a smaller card shows coarser
        // tones for its size.
        var card = SmoothNoise(random, width, height, [4, 12, 40, 120]);
        for (var i = 0; i < 12; i++)
        {
            StudioSyntheticCards.Shape(card, random, unit);
        }

        // Softens the edges of the shapes, so it must follow them and come before the text, which
        // stays sharp. Sigma is 1.8 at full size, and the 0.3 keeps it above zero on tiny cards.
        Cv2.GaussianBlur(card, card, new Size(0, 0), 1.5 * unit + 0.3);
        Lines(card, random, 2, 1.2, 1.8, unit, Colour(random, 220, 255));
        return card;
    }

    /// <summary>Rich detail printed in a narrow band of tones, as pale pastel cards are.</summary>
    private static Mat LowContrast(Random random, int width, int height, double unit)
    {
        using var rich = RichSmall(random, width, height, unit);
        var card = new Mat();
        // Each channel becomes 0.35 * v + 150, so 0 to 255 is squeezed into 150 to 239. The -1
        // keeps the 8-bit type.
        rich.ConvertTo(card, -1, 0.35, 150);
        return card;
    }

    /// <summary>A wallpaper motif tiled over the card, with a few unique elements (names, a frame, a crest).</summary>
    private static Mat Repetitive(Random random, int width, int height, double unit)
    {
        // 50 to 89 px at full size; the floor of 16 leaves room for shapes in the motif on small
        // cards.
        var tile = Math.Max(16, (int)((50 + random.Next(40)) * unit));
        using var motif = new Mat(tile, tile, MatType.CV_8UC3, Colour(random, 170, 255));
        for (var i = 0; i < 4; i++)
        {
            StudioSyntheticCards.Shape(motif, random, unit * 0.4);
        }

        // Created without a fill, so the tiling below has to cover every pixel.
        var card = new Mat(height, width, MatType.CV_8UC3);
        for (var y = 0; y < height; y += tile)
        {
            for (var x = 0; x < width; x += tile)
            {
                // Cuts the last column and row to what is left: with tile 50 and width 720 the
                // tile at x = 700 is 20 px wide. A full tile there would reach outside the Mat and
                // throw.
                var roi = new Rect(x, y, Math.Min(tile, width - x), Math.Min(tile, height - y));
                // Shares the card's memory, so copying into it paints the card.
                using var target = new Mat(card, roi);
                using var part = new Mat(motif, new Rect(0, 0, roi.Width, roi.Height));
                part.CopyTo(target);
            }
        }

        // The top lies at 20 to 60 percent of the height and the panel ends by 85 percent. At 720
        // by 1000 that leaves the circle, which reaches about y = 172, clear above it.
        var panel = new Rect((int)(width * 0.15), (int)(height * (0.2 + random.NextDouble() * 0.4)), (int)(width * 0.7), (int)(height * 0.25));
        Cv2.Rectangle(card, panel, Colour(random, 200, 255), -1);
        Lines(card, random, 3, 1.0, 1.6, unit, Colour(random, 0, 100), panel);
        Cv2.Circle(card, new Point(width / 2, (int)(height * 0.12)), (int)(50 * unit), Colour(random, 0, 160), Math.Max(1, (int)(5 * unit)), LineTypes.AntiAlias);
        return card;
    }

    /// <summary>Wood grain: noise stretched along the boards, board seams, and a few things lying on it.</summary>
    private static Mat Desk(Random random, int width, int height)
    {
        // Few columns and many rows: resized to 640 by 480, a cell spreads over about 107 px
        // across but only 8 px down, which makes horizontal streaks.
        using var grain = new Mat(height / 8 + 1, 6, MatType.CV_8UC1);
        Cv2.Randu(grain, Scalar.All(60), Scalar.All(200));
        using var stretched = new Mat();
        Cv2.Resize(grain, stretched, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        using var fine = new Mat(height, width, MatType.CV_8UC1);
        Cv2.Randn(fine, Scalar.All(0), Scalar.All(10));
        Cv2.Add(stretched, fine, stretched);
        var scene = new Mat();
        // Channels are blue, green, red, so a grain value of 100 becomes the brown (45, 70, 100).
        Cv2.Merge([stretched * 0.45, stretched * 0.7, stretched], scene);
        for (var seam = random.Next(60, 160); seam < height; seam += random.Next(90, 200))
        {
            Cv2.Line(scene, new Point(0, seam), new Point(width, seam + random.Next(-6, 6)), Scalar.All(30), 2, LineTypes.AntiAlias);
        }

        // A mug, a pen and a sheet's edge.
        Cv2.Circle(scene, new Point(random.Next(width), random.Next(height)), random.Next(30, 70), Colour(random, 0, 255), -1, LineTypes.AntiAlias);
        Cv2.Line(scene, new Point(random.Next(width), random.Next(height)), new Point(random.Next(width), random.Next(height)), Colour(random, 0, 80), 5, LineTypes.AntiAlias);
        // As large as the frame, so from its random corner it runs off the right and bottom edges.
        // Drawn last, it can hide the mug and the pen.
        Cv2.Rectangle(scene, new Rect(random.Next(width), random.Next(height), width, height), Scalar.All(235), -1);
        return scene;
    }

    private static Mat TextPage(Random random, int width, int height)
    {
        var scene = new Mat(height, width, MatType.CV_8UC3, Scalar.All(random.Next(190, 250)));
        // Dense lines are 22 px apart, hence height / 22: 480 gives 21 lines, the last with its
        // baseline at 460.
        Lines(scene, random, height / 22, 0.5, 0.7, 1, Colour(random, 0, 60), new Rect(0, 0, width, height), dense: true);
        return scene;
    }

    private static Mat PhotoLike(Random random, int width, int height)
    {
        var scene = SmoothNoise(random, width, height, [3, 8, 24, 64, 160]);
        for (var i = 0; i < 6; i++)
        {
            StudioSyntheticCards.Shape(scene, random);
        }

        Cv2.GaussianBlur(scene, scene, new Size(0, 0), 1.2);
        return scene;
    }

    /// <summary>Colour noise summed over the given cell sizes, each octave upscaled smoothly.</summary>
    private static Mat SmoothNoise(Random random, int width, int height, int[] cells)
    {
        // Floating point, because the weighted sum goes well past 1 and is brought into range only
        // at the end.
        using var sum = new Mat(height, width, MatType.CV_32FC3, Scalar.All(0));
        foreach (var cell in cells)
        {
            // The 2 extra cells keep the grid usable when a cell is larger than the picture.
            using var small = new Mat(height / cell + 2, width / cell + 2, MatType.CV_32FC3);
            Cv2.Randu(small, Scalar.All(0), Scalar.All(1));
            using var big = new Mat();
            Cv2.Resize(small, big, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            // Coarse cells weigh more, by the square root of their size: about 11 for 120 against
            // 2 for 4, each times a random 0.5 to 1.5.
            Cv2.ScaleAdd(big, Math.Sqrt(cell) * (0.5 + random.NextDouble()), sum, sum);
        }

        // The range of the sum depends on the random weights, so it is stretched to 0 to 255
        // before the 8-bit conversion.
        Cv2.Normalize(sum, sum, 0, 255, NormTypes.MinMax);
        var image = new Mat();
        sum.ConvertTo(image, MatType.CV_8UC3);
        return image;
    }

    /// <summary>
    /// Writes random words on the image. The area, or the whole image when null, limits only where
    /// a line starts; long text can run past it.
    /// </summary>
    private static void Lines(Mat image, Random random, int count, double minScale, double maxScale, double unit, Scalar ink, Rect? area = null, bool dense = false)
    {
        var box = area ?? new Rect(0, 0, image.Width, image.Height);
        for (var line = 0; line < count; line++)
        {
            var text = string.Join(' ', Enumerable.Range(0, dense ? 6 + random.Next(5) : 2 + random.Next(3)).Select(_ => Words[random.Next(Words.Length)]));
            // Dense lines follow one another down the box, loose ones start anywhere in its left
            // half. The Math.Max calls keep each upper bound above the lower one, since
            // Random.Next throws when they are reversed.
            var origin = dense
                ? new Point(box.X + 10 + random.Next(20), box.Y + 20 + line * 22)
                : new Point(box.X + random.Next(10, Math.Max(11, box.Width / 2)), box.Y + random.Next((int)(30 * unit), Math.Max((int)(30 * unit) + 1, box.Height - 10)));
            Cv2.PutText(image, text, origin, Fonts[random.Next(Fonts.Length)], (minScale + random.NextDouble() * (maxScale - minScale)) * unit, ink,
                Math.Max(1, (int)Math.Round((1 + random.Next(2)) * unit)), LineTypes.AntiAlias);
        }
    }

    private static Scalar Colour(Random random, int low, int high) => StudioSyntheticCards.RandomColour(random, low, high);
}
