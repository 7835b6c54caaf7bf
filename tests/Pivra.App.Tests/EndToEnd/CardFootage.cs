/*
 * Draws one desk background, then writes numbered PNG frames: first with the card warped onto a
 * copy of the desk, then the desk alone. The returned folder is what a file camera is pointed at.
 */
using OpenCvSharp;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>Camera footage for the file camera: a card held in view over a cluttered desk, then the desk alone.</summary>
internal static class CardFootage
{
    public static string Write(string folder, string cardImage, int withCard, int without, int width = 640, int height = 480)
    {
        Directory.CreateDirectory(folder);
        using var card = Cv2.ImRead(cardImage, ImreadModes.Color);
        using var desk = new Mat(height, width, MatType.CV_8UC3);
        // The fixed seed places the rectangles alike on each run; the noise below comes from
        // OpenCV's own generator.
        var random = new Random(11);
        Cv2.Randu(desk, new Scalar(60, 50, 40), new Scalar(140, 120, 100));
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 3);
        for (var i = 0; i < 25; i++)
        {
            var c = new Scalar(random.Next(40, 200), random.Next(40, 200), random.Next(40, 200));
            Cv2.Rectangle(desk, new Rect(random.Next(width), random.Next(height), random.Next(10, 80), random.Next(10, 80)), c, -1);
        }

        // The card fills 60 percent of the width, 384 of 640 pixels, and its height follows from
        // the picture's proportions.
        var cardWidth = width * 0.6;
        var cardHeight = cardWidth * card.Rows / card.Cols;
        var index = 0;
        for (var f = 0; f < withCard + without; f++)
        {
            using var frame = desk.Clone();
            if (f < withCard)
            {
                // Moves the card up to 6 pixels to either side, one full swing in about 57 frames.
                var sway = 6 * Math.Sin(f / 9.0);
                var cx = (width / 2.0) + sway;
                var cy = height / 2.0;
                Point2f[] src = [new(0, 0), new(card.Cols, 0), new(card.Cols, card.Rows), new(0, card.Rows)];
                // Same corner order as the source: top left, top right, bottom right, bottom left.
                // The top edge is 20 pixels shorter, which gives a slight perspective.
                Point2f[] dst =
                [
                    new((float)(cx - (cardWidth / 2) + 10), (float)(cy - (cardHeight / 2))),
                    new((float)(cx + (cardWidth / 2) - 10), (float)(cy - (cardHeight / 2) + 4)),
                    new((float)(cx + (cardWidth / 2)), (float)(cy + (cardHeight / 2))),
                    new((float)(cx - (cardWidth / 2)), (float)(cy + (cardHeight / 2) - 4)),
                ];
                using var h = Cv2.GetPerspectiveTransform(src, dst);
                // Warped along with the card to mark its pixels; without it the black surroundings
                // would cover the desk.
                using var mask = new Mat(card.Size(), MatType.CV_8UC1, Scalar.All(255));
                using var warped = new Mat();
                using var warpedMask = new Mat();
                Cv2.WarpPerspective(card, warped, h, frame.Size());
                Cv2.WarpPerspective(mask, warpedMask, h, frame.Size());
                warped.CopyTo(frame, warpedMask);
            }

            // Four digits keep name order equal to frame order, from frame0000.png on.
            Cv2.ImWrite(Path.Combine(folder, $"frame{index++:D4}.png"), frame);
        }

        return folder;
    }
}
