/*
 * Parses a charset listing once into an array of inclusive codepoint ranges, which Contains then
 * binary-searches for each character asked about. The array is not changed after construction, so
 * lookups need no lock.
 */
using System.Globalization;

namespace Pivra.Engine;

/// <summary>The characters a font has, as fontconfig prints them: hex codepoints and ranges ("20-7e a0 3a3-3e1").</summary>
public sealed class FontCoverage
{
    private readonly (int Start, int End)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    public static FontCoverage Parse(string charset)
    {
        var ranges = new List<(int, int)>();
        foreach (var token in charset.Split([' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = token.IndexOf('-', StringComparison.Ordinal);
            // A lone codepoint becomes a range of one: "a0" gives (0xA0, 0xA0). A token that is
            // not hexadecimal is skipped.
            var startText = dash < 0 ? token : token[..dash];
            var endText = dash < 0 ? token : token[(dash + 1)..];
            if (int.TryParse(startText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && int.TryParse(endText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            {
                ranges.Add((start, end));
            }
        }

        // Contains needs ascending ranges; tuples sort by start, then end. Overlapping ranges are
        // not merged.
        ranges.Sort();
        return new FontCoverage([.. ranges]);
    }

    public bool Contains(int codepoint)
    {
        // With 20-7e, a0 and 3a3-3e1, 0x100 lies above a0, then below 3a3, so the bounds cross and
        // the answer is false. No ranges also gives false.
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].Start)
            {
                hi = mid - 1;
            }
            else if (codepoint > _ranges[mid].End)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
