/*
 * Computes an alert's layout in window pixels from the window size and a caller-supplied text
 * measure, keeping no state between calls. For scales the fixed sizes by the canvas factor, wraps
 * the message, derives the box height from the line count and then places the buttons up from the
 * box's bottom edge. ButtonAt tests points against those rectangles.
 */
using System.Drawing;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>Where an alert's box, texts and buttons lie in the window, scaled as the canvas is.</summary>
internal sealed record DialogGeometry(
    RectangleF Box,
    PointF TitleAt,
    float TitleSize,
    IReadOnlyList<string> MessageLines,
    PointF MessageAt,
    float MessageSize,
    float LineHeight,
    IReadOnlyList<RectangleF> Buttons,
    float ButtonTextSize)
{
    public static DialogGeometry For(AlertDialog dialog, Vector2 screen, Func<string, float, bool, float> measure)
    {
        var k = Canvas.ScaleFor(screen);
        var width = Math.Min(900 * k, screen.X - (60 * k));
        var pad = 60 * k;
        var titleSize = 54 * k;
        var messageSize = 44 * k;
        var lineHeight = messageSize * 1.3f;
        var buttonSize = 44 * k;
        var buttonHeight = 120 * k;
        var lines = TextWrap.Lines(dialog.Message, width - (2 * pad), s => measure(s, messageSize, false));
        // An empty title takes no height, so the message moves up to the top padding.
        var titleHeight = dialog.Title.Length > 0 ? titleSize * 1.4f : 0;
        // These terms must match the offsets used below for the texts and buttons. At scale 1, a
        // title and two message lines give 60 + 75.6 + 114.4 + 30 + 120 + 20 = 420.
        var height = pad + titleHeight + (lines.Count * lineHeight) + (pad / 2) + buttonHeight + (pad / 3);
        var box = new RectangleF((screen.X - width) / 2, (screen.Y - height) / 2, width, height);

        var buttons = new RectangleF[dialog.Buttons.Count];
        var right = box.Right - (pad / 2);
        var top = box.Bottom - (pad / 3) - buttonHeight;
        // Laid out right to left, as the phone's alerts are: the first button is the rightmost.
        for (var i = 0; i < buttons.Length; i++)
        {
            // Width follows the upper-cased label, plus 30 units of room on each side.
            var w = measure(dialog.Buttons[i].Label.ToUpperInvariant(), buttonSize, true) + (60 * k);
            buttons[i] = new RectangleF(right - w, top, w, buttonHeight);
            right -= w + (10 * k);
        }

        return new DialogGeometry(
            box,
            new PointF(box.X + pad, box.Y + pad),
            titleSize,
            lines,
            new PointF(box.X + pad, box.Y + pad + titleHeight),
            messageSize,
            lineHeight,
            buttons,
            buttonSize);
    }

    /// <summary>The button under a window point, or -1.</summary>
    public int ButtonAt(Vector2 point)
    {
        // Rectangles keep the order of the dialog's buttons, so the index found suits
        // AlertDialog.Press.
        for (var i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].Contains(point.X, point.Y))
            {
                return i;
            }
        }

        return -1;
    }
}
