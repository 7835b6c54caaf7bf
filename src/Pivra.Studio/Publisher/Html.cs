using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Pivra.Studio.Publisher;

/// <summary>HTML encoding of every outside text the page shows; letters of every script stay readable.</summary>
public static class Html
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>Text or attribute value, encoded ("&lt;", "&amp;", quotes and apostrophes included).</summary>
    public static string E(string? text) => text is null ? "" : Encoder.Encode(text);
}
