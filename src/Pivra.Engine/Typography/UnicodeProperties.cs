namespace Pivra.Engine.Typography;

/// <summary>Bidi class and script of a code point, looked up in the generated range tables.</summary>
public static class UnicodeProperties
{
    public const string Common = "Zyyy";
    public const string Inherited = "Zinh";

    public static BidiClass BidiClassOf(int codepoint) =>
        (BidiClass)UnicodeTables.BidiValues[Find(UnicodeTables.BidiStarts, codepoint)];

    /// <summary>The ISO 15924 tag of the code point's script ("Arab", "Deva", "Zyyy" for common characters...).</summary>
    public static string ScriptOf(int codepoint) =>
        UnicodeTables.ScriptTags[UnicodeTables.ScriptValues[Find(UnicodeTables.ScriptStarts, codepoint)]];

    /// <summary>Common and inherited characters (spaces, digits, punctuation, combining marks) take their neighbours' script.</summary>
    public static bool IsNeutralScript(string tag) => tag is Common or Inherited or "Zzzz";

    private static int Find(ReadOnlySpan<int> starts, int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF)
        {
            return 0;
        }

        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (starts[mid] <= codepoint)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
