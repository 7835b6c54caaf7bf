namespace Pivra.Studio.Http;

/// <summary>Lengths of the texts people write (names, comments) as the limits count them.</summary>
public static class TextLength
{
    /// <summary>Characters as a reader counts them: a letter outside the basic plane counts once.</summary>
    public static int Characters(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }
}
