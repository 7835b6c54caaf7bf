/*
 * Draws random but repeatable test pictures with OpenCV. Card and Clutter build a picture from a
 * plain colour, blocks of noise, shapes and text; View sets a card into a Clutter scene through
 * Place and then spoils the result as its ViewStyle says. Two generators are at work: a Random
 * that is passed along for positions, colours and choices, and OpenCV's own for noise, which
 * SeedNoise must set on the same thread before Texture draws. The order and number of draws are
 * part of the result, so an added or moved draw changes the pictures of existing seeds.
 */
using OpenCvSharp;

namespace Pivra.Bench;

/// <summary>
/// Synthetic printed cards with rich detail (text, shapes, noise textures) and camera views of them
/// over cluttered backgrounds, for recognition tests and benchmarks. Deterministic per seed.
/// </summary>
public static class StudioSyntheticCards
{
    /// <summary>
    /// Picked by a random index, so adding, removing or moving a word changes the text on the cards
    /// of existing seeds. The same holds for Fonts.
    /// </summary>
    private static readonly string[] Words =
    [
        "wedding", "party", "invite", "garden", "evening", "dinner", "music", "dance", "june", "river",
        "hall", "sunset", "anna", "omar", "lina", "tomas", "rsvp", "venue", "ceremony", "welcome",
    ];

    private static readonly HersheyFonts[] Fonts =
    [
        HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex,
        HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex, HersheyFonts.HersheyScriptComplex,
    ];

    /// <summary>A card image in colour (BGR), portrait, about print-preview resolution.</summary>
    public static Mat Card(int seed, int width = 720, int height = 1000)
    {
        var random = new Random(seed);
        SeedNoise(seed);
        // Light ground, 150 to 254 in each channel, while the text below stays under 120, so the
        // words stand out from it. The caller owns the returned image.
        var card = new Mat(height, width, MatType.CV_8UC3, RandomColour(random, 150, 255));
        Texture(card, random, blobs: 10 + random.Next(8));
        // The limit is drawn anew before each pass, so there are 25 to 39 shapes, and each check
        // uses up one number of the sequence. The text loop works the same way, with 10 to 15
        // lines.
        for (var i = 0; i < 25 + random.Next(15); i++)
        {
            Shape(card, random);
        }

        for (var line = 0; line < 10 + random.Next(6); line++)
        {
            var text = string.Join(' ', Enumerable.Range(0, 2 + random.Next(3)).Select(_ => Words[random.Next(Words.Length)]));
            // The point is the left end of the baseline. It lies in the left half, so most of the
            // words have room, and text that passes the edge is cut off.
            var origin = new Point(random.Next(10, width / 2), random.Next(40, height - 10));
            Cv2.PutText(card, text, origin, Fonts[random.Next(Fonts.Length)], 0.8 + random.NextDouble() * 1.6,
                RandomColour(random, 0, 120), 1 + random.Next(3), LineTypes.AntiAlias);
        }

        // Drawn last, so the frame lies unbroken over the shapes and text.
        Cv2.Rectangle(card, new Rect(6, 6, width - 12, height - 12), RandomColour(random, 0, 100), 5);
        return card;
    }

    /// <summary>A busy desk-like scene with no card in it.</summary>
    public static Mat Clutter(int seed, int width = 640, int height = 480)
    {
        // The seed is spread first, 3 becoming 23774, so a scene does not start from the same
        // sequence as the card with that seed. Large seeds wrap round instead of throwing.
        var random = new Random(unchecked(seed * 7919 + 17));
        SeedNoise(unchecked(seed * 7919 + 17));
        var scene = new Mat(height, width, MatType.CV_8UC3, RandomColour(random, 40, 200));
        Texture(scene, random, blobs: 6);
        for (var i = 0; i < 18; i++)
        {
            Shape(scene, random);
        }

        for (var i = 0; i < 4; i++)
        {
            // The ranges need a picture at least 100 wide and 20 high; Random.Next throws below
            // that.
            Cv2.PutText(scene, Words[random.Next(Words.Length)].ToUpperInvariant(), new Point(random.Next(width - 100), random.Next(20, height)),
                Fonts[random.Next(Fonts.Length)], 0.6 + random.NextDouble(), RandomColour(random, 0, 255), 2, LineTypes.AntiAlias);
        }

        return scene;
    }

    /// <summary>How a view is spoiled: scale of the card's long side in pixels, blur, brightness, covered fraction.</summary>
    public sealed record ViewStyle(double LongSide, double Tilt, double RotationDegrees, double BlurSigma, double Brightness, double Covered);

    /// <summary>
    /// Draws run in the written order. Half of the styles have no blur and half no cover, and in
    /// those cases the second number is not drawn, so later values shift.
    /// </summary>
    public static ViewStyle RandomStyle(Random random) => new(
        LongSide: 200 + random.NextDouble() * 240,
        Tilt: random.NextDouble() * 0.25,
        RotationDegrees: -35 + random.NextDouble() * 70,
        BlurSigma: random.NextDouble() < 0.5 ? 0 : 0.5 + random.NextDouble() * 1.2,
        Brightness: 0.4 + random.NextDouble() * 0.6,
        Covered: random.NextDouble() < 0.5 ? 0 : 0.1 + random.NextDouble() * 0.2);

    /// <summary>The card placed in perspective over clutter, then blurred, darkened and partly covered as the style says.</summary>
    public static Mat View(Mat card, int seed, ViewStyle style, int width = 640, int height = 480)
    {
        var random = new Random(unchecked(seed * 31 + 5));
        var scene = Clutter(seed, width, height);
        // The longer side is brought to LongSide: a 720x1000 card with 2048 gets the scale 2.048
        // and becomes about 1475x2048.
        var scale = style.LongSide / Math.Max(card.Width, card.Height);
        var w = card.Width * scale;
        var h = card.Height * scale;
        // The centre moves by up to a quarter of the free space either way: a card 1475 wide in a
        // 4096 frame shifts by at most about 655 pixels, which leaves room for the rotation.
        var centre = new Point2d(width / 2.0 + (random.NextDouble() - 0.5) * (width - w) * 0.5, height / 2.0 + (random.NextDouble() - 0.5) * (height - h) * 0.5);
        var angle = style.RotationDegrees * Math.PI / 180;
        // Corners around the origin, clockwise from top left as Place needs them. Each coordinate
        // is stretched or shrunk by its own factor of up to Tilt, which makes the perspective, and
        // then the point is rotated and moved to the centre.
        var corners = new[] { new Point2d(-w / 2, -h / 2), new Point2d(w / 2, -h / 2), new Point2d(w / 2, h / 2), new Point2d(-w / 2, h / 2) }
            .Select(p =>
            {
                var jx = p.X * (1 + (random.NextDouble() - 0.5) * 2 * style.Tilt);
                var jy = p.Y * (1 + (random.NextDouble() - 0.5) * 2 * style.Tilt);
                return new Point2f(
                    (float)(centre.X + jx * Math.Cos(angle) - jy * Math.Sin(angle)),
                    (float)(centre.Y + jx * Math.Sin(angle) + jy * Math.Cos(angle)));
            })
            .ToArray();
        Place(card, corners, scene);
        // Covered is a share of the area, so its root applies to each side, a little enlarged:
        // 0.25 gives 0.55 of width and height, about 0.30 of the upright card.
        if (style.Covered > 0)
        {
            // A hand or another sheet over one side of the card.
            var coverW = (int)(w * Math.Sqrt(style.Covered) * 1.1);
            var coverH = (int)(h * Math.Sqrt(style.Covered) * 1.1);
            // The cover sits at the left or right side, chosen at random. The clamps here and the
            // Min calls below keep the rectangle inside the scene.
            var x = (int)Math.Clamp(centre.X + (random.Next(2) == 0 ? -w / 2 : w / 2 - coverW), 0, width - 1);
            var y = (int)Math.Clamp(centre.Y - coverH / 2.0, 0, height - 1);
            Cv2.Rectangle(scene, new Rect(x, y, Math.Min(coverW, width - x), Math.Min(coverH, height - y)), RandomColour(random, 60, 200), -1);
        }

        // With an empty kernel size OpenCV works the kernel out from sigma, so sigma must be above
        // zero here.
        if (style.BlurSigma > 0)
        {
            Cv2.GaussianBlur(scene, scene, new Size(0, 0), style.BlurSigma);
        }

        scene.ConvertTo(scene, -1, style.Brightness, 0);
        using var noise = new Mat(scene.Size(), MatType.CV_8UC3);
        // Comes after blur and darkening, so neither weakens it. The image is unsigned, so
        // negative noise values are stored as 0 and the noise can only brighten a pixel.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(4));
        Cv2.Add(scene, noise, scene);
        return scene;
    }

    /// <summary>Draws the card into the scene with its corners at the given points (clockwise from top left).</summary>
    public static void Place(Mat card, Point2f[] corners, Mat scene)
    {
        // The same order as the target corners, since the points are paired by index; another
        // order would mirror or twist the card.
        var source = new[] { new Point2f(0, 0), new Point2f(card.Width, 0), new Point2f(card.Width, card.Height), new Point2f(0, card.Height) };
        using var homography = Cv2.GetPerspectiveTransform(source, corners);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(card, warped, homography, scene.Size(), InterpolationFlags.Area);
        // A white sheet warped like the card marks the pixels it covers. Without this mask the
        // black around the warped card would wipe out the scene. Nearest keeps the mask at 0 or
        // 255, with no half-covered values.
        using (var ones = new Mat(card.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpPerspective(ones, mask, homography, scene.Size(), InterpolationFlags.Nearest);
        }

        warped.CopyTo(scene, mask);
    }

    public static byte[] Jpeg(Mat image, int quality = 80)
    {
        Cv2.ImEncode(".jpg", image, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }

    public static byte[] Png(Mat image)
    {
        Cv2.ImEncode(".png", image, out var bytes);
        return bytes;
    }

    /// <summary>OpenCV's noise comes from a per-thread generator; seeding it keeps images the same whichever thread draws them.</summary>
    private static void SeedNoise(int seed) => Cv2.SetTheRNG(unchecked((ulong)seed * 0x9E3779B97F4A7C15UL) | 1);

    /// <summary>
    /// The upper bound is exclusive, so 0 and 255 give 0 to 254 in each channel. Takes three
    /// numbers from the sequence.
    /// </summary>
    internal static Scalar RandomColour(Random random, int low, int high) =>
        new(random.Next(low, high), random.Next(low, high), random.Next(low, high));

    /// <summary>Blocks of coarse colour noise; <paramref name="unit"/> scales them for cards drawn smaller than 720 wide.</summary>
    internal static void Texture(Mat image, Random random, int blobs, double unit = 1)
    {
        for (var i = 0; i < blobs; i++)
        {
            var size = Math.Max(8, (int)(random.Next(40, 200) * unit));
            var x = random.Next(0, Math.Max(1, image.Width - size));
            var y = random.Next(0, Math.Max(1, image.Height - size));
            var cell = Math.Max(1, (int)(random.Next(2, 7) * unit));
            // One pixel for each cell, plus one so that whole division never leaves zero: size 100
            // with cell 3 gives 34x34, then enlarged to 100x100 without smoothing, so the cells
            // keep hard edges.
            using var small = new Mat(size / cell + 1, size / cell + 1, MatType.CV_8UC3);
            Cv2.Randu(small, Scalar.All(0), Scalar.All(255));
            using var big = new Mat();
            Cv2.Resize(small, big, new Size(size, size), 0, 0, InterpolationFlags.Nearest);
            // Cuts the block at the image border, which matters when the image is smaller than the
            // block.
            var roi = new Rect(x, y, Math.Min(size, image.Width - x), Math.Min(size, image.Height - y));
            using var region = new Mat(image, roi);
            using var part = new Mat(big, new Rect(0, 0, roi.Width, roi.Height));
            // The region shares its pixels with the image, so the blend, 40% old picture and 60%
            // noise, lands in the image itself.
            Cv2.AddWeighted(region, 0.4, part, 0.6, 0, region);
        }
    }

    internal static void Shape(Mat image, Random random, double unit = 1)
    {
        var colour = RandomColour(random, 0, 255);
        // Never less than 1, because OpenCV rejects a thickness of 0 and reads a negative one as
        // filled: 2 at unit 0.3 would be cut to 0 and becomes 1.
        int Scaled(int value) => Math.Max(1, (int)(value * unit));
        // One shape in three is marked as filled. Circles and rectangles use this value; lines and
        // polygons draw a thickness of their own, but the numbers are used up here in any case.
        var thickness = random.Next(3) == 0 ? -1 : Scaled(random.Next(1, 5));
        var p = new Point(random.Next(image.Width), random.Next(image.Height));
        switch (random.Next(4))
        {
            case 0:
                Cv2.Circle(image, p, Scaled(random.Next(8, 70)), colour, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Rectangle(image, new Rect(p.X, p.Y, Scaled(random.Next(10, 120)), Scaled(random.Next(10, 120))), colour, thickness);
                break;
            case 2:
                Cv2.Line(image, p, new Point(random.Next(image.Width), random.Next(image.Height)), colour, Scaled(random.Next(1, 6)), LineTypes.AntiAlias);
                break;
            default:
                // Three to six corners within 80 pixels of p, times unit, joined in the order
                // drawn, so the outline may cross itself. Corners outside the image are allowed,
                // as OpenCV clips the lines.
                var points = Enumerable.Range(0, 3 + random.Next(4))
                    .Select(_ => new Point(p.X + (int)(random.Next(-80, 80) * unit), p.Y + (int)(random.Next(-80, 80) * unit)))
                    .ToArray();
                Cv2.Polylines(image, [points], true, colour, Scaled(random.Next(1, 4)), LineTypes.AntiAlias);
                break;
        }
    }
}
