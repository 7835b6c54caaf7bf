/*
 * Checks that RaylibBackend.TryParseSize accepts two positive numbers joined by an x of either
 * case, and rejects text with a missing, zero, negative, extra or far too large part.
 */
using Pivra.Engine.Native;

namespace Pivra.Engine.Tests.Rendering;

public sealed class WindowSizeOptionTests
{
    [Theory]
    [InlineData("540x1170", true, 540, 1170)]
    [InlineData("1170X540", true, 1170, 540)]
    [InlineData("800x", false, 0, 0)]
    [InlineData("x600", false, 0, 0)]
    [InlineData("0x600", false, 0, 0)]
    [InlineData("-5x600", false, 0, 0)]
    [InlineData("540x1170x2", false, 0, 0)]
    [InlineData("99999x600", false, 0, 0)]
    [InlineData("wide", false, 0, 0)]
    public void A_window_size_reads_as_width_x_height(string text, bool valid, int width, int height)
    {
        var ok = RaylibBackend.TryParseSize(text, out var w, out var h);

        Assert.Equal(valid, ok);
        // Sizes are compared for accepted text alone; the zeros in rejected rows are not checked.
        if (valid)
        {
            Assert.Equal((width, height), (w, h));
        }
    }
}
