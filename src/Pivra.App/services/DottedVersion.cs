using System.Globalization;

namespace Pivra.App;

/// <summary>
/// A version such as 1.8 or 1.10.2: parts of digits joined by points, compared part by part as integers
/// (so 1.10 is above 1.9) with missing parts counting as 0 (1.8 equals 1.8.0). Read the same way whatever
/// the desktop's number format.
/// </summary>
public readonly record struct DottedVersion : IComparable<DottedVersion>
{
    public const int MaxParts = 8;

    private readonly int[] _parts;

    private DottedVersion(int[] parts) => _parts = parts;

    /// <summary>The parsed version, or null for anything that is not digits joined by single points.</summary>
    public static DottedVersion? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var pieces = text.Split('.');
        if (pieces.Length > MaxParts)
        {
            return null;
        }

        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            // NumberStyles.None admits digits only: no sign, blank, group or decimal mark.
            if (pieces[i].Length == 0 || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return null;
            }
        }

        return new DottedVersion(parts);
    }

    public int CompareTo(DottedVersion other)
    {
        var mine = _parts ?? [];
        var theirs = other._parts ?? [];
        for (var i = 0; i < Math.Max(mine.Length, theirs.Length); i++)
        {
            var order = (i < mine.Length ? mine[i] : 0).CompareTo(i < theirs.Length ? theirs[i] : 0);
            if (order != 0)
            {
                return order;
            }
        }

        return 0;
    }

    public bool Equals(DottedVersion other) => CompareTo(other) == 0;

    public override int GetHashCode()
    {
        var parts = _parts ?? [];
        var significant = parts.Length;
        while (significant > 0 && parts[significant - 1] == 0)
        {
            significant--;
        }

        var hash = new HashCode();
        for (var i = 0; i < significant; i++)
        {
            hash.Add(parts[i]);
        }

        return hash.ToHashCode();
    }

    public override string ToString() => string.Join('.', _parts ?? []);

    public static bool operator >(DottedVersion left, DottedVersion right) => left.CompareTo(right) > 0;

    public static bool operator <(DottedVersion left, DottedVersion right) => left.CompareTo(right) < 0;

    public static bool operator >=(DottedVersion left, DottedVersion right) => left.CompareTo(right) >= 0;

    public static bool operator <=(DottedVersion left, DottedVersion right) => left.CompareTo(right) <= 0;
}
