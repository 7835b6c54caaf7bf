namespace Pivra.Content.Demo;

/// <summary>One printed demo card: what is printed on it, what its metadata says and which bundle it opens.</summary>
internal sealed record DemoCard
{
    public required string Name { get; init; }

    public required string Category { get; init; }

    /// <summary>File name of the content bundle; versioned so that changed content gets a new cache name.</summary>
    public required string BundleName { get; init; }

    /// <summary>Physical width and height in millimetres.</summary>
    public required double WidthMm { get; init; }

    public required double HeightMm { get; init; }

    public required int Seed { get; init; }

    public required CardPalette Palette { get; init; }

    public required CardMotif Motif { get; init; }

    public required string Heading { get; init; }

    public required string Title { get; init; }

    public required string[] Lines { get; init; }

    /// <summary>The bundle is named only by `androidurl`, with no `template`.</summary>
    public bool AndroidUrlOnly { get; init; }

    /// <summary>Video file name under content/videos; null for cards without video.</summary>
    public string? Video { get; init; }

    public bool Rsvp { get; init; }

    public string? Email { get; init; }

    public string? VendorName { get; init; }

    public string? VendorLogo { get; init; }

    public string[] Gallery { get; init; } = [];

    public string? Location { get; init; }

    public string? DateTime { get; init; }

    public string? Date { get; init; }

    public string? Time { get; init; }

    /// <summary>The content's interface texts in the card's language, by their English text; missing ones stay English.</summary>
    public IReadOnlyDictionary<string, string> UiTexts { get; init; } = new Dictionary<string, string>();

    /// <summary>Guest comments the demo server starts with (name, comment), oldest first.</summary>
    public (string Name, string Comment)[] Comments { get; init; } = [];

    /// <summary>An interface text in the card's language.</summary>
    public string Ui(string english) => UiTexts.GetValueOrDefault(english, english);

    /// <summary>Stable target identifier: 32 lowercase hex digits derived from the name.</summary>
    public string Id => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("pivra-demo-card:" + Name)));

    public bool IsInvitationLike => Category is "invitation" or "photo";

    public string InvitationImage => Name.Replace('-', '_') + "_picture.jpg";
}
