using System.Text.Json.Nodes;
using OpenCvSharp;
using Pivra.Bench;

namespace Pivra.Studio.Tests.Fixtures;

/// <summary>
/// A demo content folder in the generator's layout, made of synthetic cards, so the server can be
/// seeded without the content tool. Card i has the id <see cref="Id"/>(i) and the name "card-i".
/// </summary>
public static class DemoFolder
{
    public const string UpdateFile = "1.0,none";
    public const int VideoBytes = 300_000;

    /// <summary>
    /// Hexadecimal, padded to 32 digits and counted from one: card 0 ends in 01 and card 15 in 10.
    /// </summary>
    public static string Id(int i) => $"{i + 1:x32}";

    /// <summary>
    /// The index picks the seed, so tests can call this again for a picture of a stored card. The
    /// caller disposes the Mat.
    /// </summary>
    public static Mat CardImage(int i) => StudioSyntheticCards.Card(4200 + i);

    /// <summary>
    /// The pattern repeats only after 251 bytes (index 1 gives 7, index 36 gives 252 % 251 = 1), so
    /// a piece cut at a wrong offset shows up unless it is off by a multiple of 251.
    /// </summary>
    public static byte[] Video { get; } = Enumerable.Range(0, VideoBytes).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>
    /// In the interpolated string four braces come out as two, so card 0 gets
    /// "{{HOST}}/content/bundles/card_0_v1", with the same placeholder as the plain string below.
    /// </summary>
    public static string Metadata(int i) => new JsonObject
    {
        ["template"] = new JsonArray("a", "b", $"{{{{HOST}}}}/content/bundles/card_{i}_v1"),
        ["vuforia"] = new JsonObject { ["target_record"] = new JsonObject { ["target_id"] = Id(i) } },
        ["productCategory"] = "invitation",
        ["invitationVideo"] = "{{HOST}}/content/videos/film.mp4",
        ["title"] = $"Card {i} \u00e9t\u00e9",
    }.ToJsonString();

    public static void Write(string dir, int cards = 3)
    {
        Directory.CreateDirectory(Path.Combine(dir, "targets"));
        Directory.CreateDirectory(Path.Combine(dir, "metadata"));
        var list = new JsonArray();
        for (var i = 0; i < cards; i++)
        {
            using var card = CardImage(i);
            File.WriteAllBytes(Path.Combine(dir, "targets", Id(i) + ".png"), StudioSyntheticCards.Png(card));
            File.WriteAllText(Path.Combine(dir, "metadata", Id(i) + ".json"), Metadata(i));
            list.Add(new JsonObject
            {
                ["id"] = Id(i),
                ["name"] = $"card-{i}",
                ["image"] = $"targets/{Id(i)}.png",
                ["width"] = 0.127,
                ["metadata"] = $"metadata/{Id(i)}.json",
                ["active"] = true,
            });
        }

        File.WriteAllText(Path.Combine(dir, "targets.json"), new JsonObject { ["version"] = 1, ["targets"] = list }.ToJsonString());
        WriteFile(dir, "www/update/updatecheckandroid.txt", System.Text.Encoding.ASCII.GetBytes(UpdateFile));
        using (var bubble = StudioSyntheticCards.Card(1, 64, 64))
        {
            WriteFile(dir, "www/src/BubbleTop.png", StudioSyntheticCards.Png(bubble));
        }

        WriteFile(dir, "www/content/videos/film.mp4", Video);
        // Only card 0's bundle exists; the metadata of later cards names bundles that are not
        // written.
        WriteFile(dir, "www/content/bundles/card_0_v1", [1, 2, 3, 4]);
        WriteFile(dir, "www/content/pictures/photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0]);
    }

    /// <summary>
    /// Creates the parent folders first, so callers can name nested paths freely.
    /// </summary>
    private static void WriteFile(string dir, string relative, byte[] bytes)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
