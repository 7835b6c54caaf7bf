using Pivra.Ar.Observing;
using Pivra.Ar.Tests.Support;

namespace Pivra.Ar.Tests.Observing;

/// <summary>A target's picture comes from the recognition service: only one the app's picture limits take becomes a tracker.</summary>
[Collection(DemoStudioCollection.Name)]
public sealed class TargetPictureTests(DemoStudio demo)
{
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "a JPEG cut after its first segment header", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10] },
        { "a PNG announcing 16384 pixels a side", PngHeader(16384, 16384) },
        { "text", "<html>portal</html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_the_limits_refuse_makes_no_tracker(string what, byte[] picture)
    {
        Assert.True(TrackerCache.Build("t", picture, 0.1, null) is null, what);
    }

    [Fact]
    public void A_card_picture_of_the_service_makes_a_tracker()
    {
        var card = demo.Cards[0];
        var prepared = TrackerCache.Build(card.Id, File.ReadAllBytes(Path.Combine(demo.DemoDir, "targets", card.Id + ".png")), card.Width, null);
        Assert.NotNull(prepared);
        prepared.Tracker.Dispose();
    }

    /// <summary>A PNG signature and header chunk (CRC left zero: the sides are refused before any check of the data).</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange("IHDR"u8.ToArray());
        bytes.AddRange(BigEndian(width));
        bytes.AddRange(BigEndian(height));
        bytes.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return [.. bytes];
    }

    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
