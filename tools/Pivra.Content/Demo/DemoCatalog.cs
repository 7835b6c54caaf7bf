/*
 * Holds the fixed data of the demo cards: size, palette, motif, texts, media file names and seed
 * for each. Five cards are written out here and two more come from ScriptCards, which closes the
 * list. DemoGenerator walks the list and turns each entry into a target image, metadata, a bundle
 * and pictures, so a change here alters generated files without touching other code. The entries
 * differ on purpose-relevant points, such as having no video, no gallery, no vendor or
 * AndroidUrlOnly set, and so drive different branches of the generator.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>The demo cards: one of each kind the viewer handles.</summary>
internal static class DemoCatalog
{
    /// <summary>
    /// Shared by the wedding, photo and engagement cards. DemoGenerator also lists the file in its
    /// result under this name, so the file that DemoVideos.MakeAllAsync leaves in the videos folder
    /// must carry exactly this name.
    /// </summary>
    public const string LandscapeVideo = "wedding_film_v1.mp4";

    /// <summary>
    /// Used by the birthday card; the same naming rule applies as for the landscape film. The
    /// habitat card names neither film and leaves Video null.
    /// </summary>
    public const string PortraitVideo = "birthday_film_v1.mp4";

    /// <summary>
    /// Built once, when the type is first used, and shared by all callers. The order matters: it is
    /// the order of entries in targets.json and the order in which cards are packed onto the print
    /// pages. Each name must be unique, because the identifier and the picture's file name derive
    /// from it and the generator writes cards in parallel. A card may be at most 140 mm wide, the
    /// wider print column, or page packing finds no column for it.
    /// </summary>
    public static IReadOnlyList<DemoCard> Cards { get; } =
    [
        new DemoCard
        {
            // Renaming a card changes its Id, and with it the names of its target image and
            // metadata file; the picture here becomes wedding_card_picture.jpg. The other values
            // feed the generator the same way: 127 mm is written to targets.json as 0.127, and
            // seed 1101 gives 1108 for the vendor logo and 1201 to 1204 for the four gallery
            // photos.
            Name = "wedding-card",
            Category = "invitation",
            BundleName = "wedding_invite_v1",
            WidthMm = 127,
            HeightMm = 178,
            Seed = 1101,
            Palette = new CardPalette(new SKColor(0xFB, 0xF6, 0xEC), new SKColor(0xEE, 0xE2, 0xCB), new SKColor(0x2E, 0x24, 0x3A), new SKColor(0xB0, 0x80, 0x3A), new SKColor(0xC9, 0x6F, 0x7E), new SKColor(0x8F, 0xB3, 0xD9), new SKColor(0x5E, 0x7D, 0x4F)),
            Motif = CardMotif.Rings,
            Heading = "Together with their families",
            Title = "Anna Novak & Tomas Berg",
            Lines = ["request the pleasure of your company at the celebration of their marriage", "Saturday, the twentieth of June 2027 at half past three", "Old Town Hall, Riverside Square 4", "Reception and dinner to follow. Kindly reply by the first of May."],
            Video = LandscapeVideo,
            Rsvp = true,
            Email = "rsvp.anna.tomas@example.org",
            VendorName = "Lumen Print Studio",
            VendorLogo = "vendor_lumen_v1.png",
            Gallery = ["wedding_gallery_1_v1.jpg", "wedding_gallery_2_v1.jpg", "wedding_gallery_3_v1.jpg", "wedding_gallery_4_v1.jpg"],
            Location = "https://www.google.com/maps/search/?api=1&query=Old Town Hall Riverside Square 4",
            DateTime = "20/06/2027 15:30:00",
            Date = "20 June 2027",
            Time = "3:30 PM",
        },
        new DemoCard
        {
            Name = "birthday-card",
            Category = "invitation",
            BundleName = "birthday_invite_v1",
            WidthMm = 140,
            HeightMm = 100,
            Seed = 2202,
            Palette = new CardPalette(new SKColor(0xF2, 0xFA, 0xFF), new SKColor(0xD8, 0xEC, 0xF7), new SKColor(0x1B, 0x2A, 0x4A), new SKColor(0xE8, 0x5D, 0x3F), new SKColor(0xF2, 0xB8, 0x2E), new SKColor(0x6C, 0xC3, 0xE8), new SKColor(0x3E, 0xA0, 0x6A)),
            Motif = CardMotif.Balloons,
            Heading = "You are invited",
            Title = "Mila turns seven!",
            Lines = ["Join us for cake, games and a treasure hunt", "Sunday 14 March 2027, 2 PM to 6 PM", "Maple Park Pavilion", "Bring your brightest smile"],
            Video = PortraitVideo,
            Rsvp = false,
            Gallery = ["birthday_gallery_1_v1.jpg", "birthday_gallery_2_v1.jpg"],
            Location = "https://www.google.com/maps/search/?api=1&query=Maple Park Pavilion",
            DateTime = "14/03/2027 14:00:00",
            Date = "14 March 2027",
            Time = "2 PM",
        },
        new DemoCard
        {
            Name = "photo-card",
            Category = "photo",
            BundleName = "photo_memories_v1",
            WidthMm = 127,
            HeightMm = 127,
            Seed = 3303,
            Palette = new CardPalette(new SKColor(0xFF, 0xF8, 0xF0), new SKColor(0xF1, 0xDE, 0xC9), new SKColor(0x33, 0x1E, 0x12), new SKColor(0x8A, 0x4F, 0x2B), new SKColor(0x3F, 0x7C, 0x85), new SKColor(0xF4, 0xA2, 0x61), new SKColor(0x70, 0x5D, 0x4A)),
            Motif = CardMotif.Camera,
            Heading = "Summer memories",
            Title = "The Lake House 2026",
            Lines = ["Point your phone here to watch the film", "With love from all of us"],
            Video = LandscapeVideo,
            Rsvp = false,
        },
        new DemoCard
        {
            Name = "habitat-card",
            Category = "model",
            BundleName = "mars_habitat_v1",
            WidthMm = 127,
            HeightMm = 178,
            Seed = 4404,
            Palette = new CardPalette(new SKColor(0x1E, 0x14, 0x18), new SKColor(0x3A, 0x1D, 0x16), new SKColor(0xF5, 0xE6, 0xD3), new SKColor(0xE0, 0x6D, 0x32), new SKColor(0xF7, 0xC1, 0x59), new SKColor(0x2B, 0x25, 0x4F), new SKColor(0xA4, 0x4A, 0x2A)),
            Motif = CardMotif.Planet,
            Heading = "Science fair exhibit",
            Title = "Base Camp on Mars",
            Lines = ["Explore the habitat, the rover and the drill site in 3D", "Spin the antenna with the buttons on your screen", "Hall B, stand 12"],
        },
        new DemoCard
        {
            Name = "engagement-card",
            Category = "invitation",
            BundleName = "engagement_invite_v1",
            WidthMm = 127,
            HeightMm = 89,
            Seed = 5505,
            Palette = new CardPalette(new SKColor(0xF6, 0xF1, 0xFA), new SKColor(0xE2, 0xD6, 0xEE), new SKColor(0x2A, 0x1B, 0x3D), new SKColor(0x7B, 0x4F, 0xA6), new SKColor(0x4F, 0xA6, 0x9A), new SKColor(0xC8, 0xB6, 0xE2), new SKColor(0x6E, 0x8B, 0x74)),
            Motif = CardMotif.Diamond,
            Heading = "She said yes",
            Title = "Lea & Jonas",
            Lines = ["Engagement party, Friday 9 October 2026, 7 PM", "Glasshouse Garden Terrace"],
            AndroidUrlOnly = true,
            Video = LandscapeVideo,
            Rsvp = true,
            Email = "lea.jonas@example.org",
            VendorName = "Paper & Light",
            VendorLogo = "vendor_paperlight_v1.png",
            Gallery = ["engagement_gallery_1_v1.jpg", "engagement_gallery_2_v1.jpg", "engagement_gallery_3_v1.jpg"],
            Location = "https://www.google.com/maps/search/?api=1&query=Glasshouse Garden Terrace",
            DateTime = "09/10/2026 19:00:00",
            Date = "9 October 2026",
            Time = "7 PM",
        },
        ScriptCards.Arabic,
        ScriptCards.Hindi,
    ];
}
