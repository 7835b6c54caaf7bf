/*
 * Checks DottedVersion from two sides: pairs that parse and must order consistently, and texts
 * that must give null instead of a partial version.
 */
namespace Pivra.App.Tests.Services;

/// <summary>Versions of the update check: dotted, compared part by part as integers.</summary>
public sealed class UpdateVersionTests
{
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.8", "1.8", 0)]
    [InlineData("1.8", "1.8.0", 0)]
    [InlineData("1.8.0.0", "1.8", 0)]
    [InlineData("1.8.1", "1.8", 1)]
    [InlineData("2", "1.99", 1)]
    [InlineData("1.08", "1.8", 0)]
    [InlineData("10.0", "9.99.99", 1)]
    [InlineData("0.0", "0", 0)]
    public void Parts_compare_as_integers_with_missing_parts_zero(string left, string right, int order)
    {
        var a = DottedVersion.Parse(left)!.Value;
        var b = DottedVersion.Parse(right)!.Value;

        Assert.Equal(order, Math.Sign(a.CompareTo(b)));
        // Swapping the sides must flip the sign, which catches a comparison that walks the parts
        // of one side alone.
        Assert.Equal(-order, Math.Sign(b.CompareTo(a)));
        Assert.Equal(order == 0, a == b);
        if (order == 0)
        {
            // "1.8" and "1.8.0" are equal, so trailing zero parts must not influence the hash, or
            // dictionaries would treat them as different keys.
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    /// <summary>
    /// Less obvious cases: 99999999999 exceeds a 32-bit integer, nine parts are refused although
    /// each is a digit, and the last text uses digits outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1.")]
    [InlineData(".1")]
    [InlineData("1..2")]
    [InlineData("-1.2")]
    [InlineData("+1.2")]
    [InlineData(" 1.2")]
    [InlineData("1.2 ")]
    [InlineData("1,2")]
    [InlineData("1e3")]
    [InlineData("1.2a")]
    [InlineData("99999999999.1")]
    [InlineData("1.2.3.4.5.6.7.8.9")]
    [InlineData("١.٢")]
    public void Anything_but_digits_joined_by_points_does_not_parse(string? text) => Assert.Null(DottedVersion.Parse(text));
}
