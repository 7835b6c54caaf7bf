/*
 * Holds two complete card definitions as data, each built once when the type is first used and
 * then shared by all readers. Text is stored in reading order as plain Unicode, so joining letters
 * and laying out right-to-left runs is left to whatever draws it. Both cards carry the same
 * sixteen UiTexts keys, which are the English wordings; a key has to match its wording exactly,
 * including the single ellipsis character in the loading text.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>
/// Invitations in scripts that need shaping: an Arabic wedding (right to left, joined letters, Arabic
/// digits) and a Hindi birthday (Devanagari conjuncts and vowel signs), with their interface, metadata
/// and guests' comments in their language.
/// </summary>
internal static class ScriptCards
{
    /// <summary>
    /// A portrait card paired with the landscape film, so card and film proportions differ on
    /// purpose of the data and must not be derived from each other. The event day is repeated in
    /// Lines, DateTime, Date and a guest's comment, and the hour in Lines, DateTime and Time, so a
    /// change has to reach them all. DateTime keeps ASCII digits in day/month/year order with a
    /// 24-hour clock, while the displayed Date and Time use Arabic digits. The last comment mixes
    /// Latin and Arabic in one line, which exercises text running in both directions.
    /// </summary>
    public static DemoCard Arabic { get; } = new()
    {
        Name = "arabic-card",
        Category = "invitation",
        BundleName = "arabic_wedding_invite_v1",
        WidthMm = 127,
        HeightMm = 178,
        Seed = 6606,
        Palette = new CardPalette(new SKColor(0xF7, 0xF4, 0xEA), new SKColor(0xE6, 0xDF, 0xC8), new SKColor(0x1F, 0x33, 0x3A), new SKColor(0x2E, 0x7D, 0x6B), new SKColor(0xC8, 0x9B, 0x3C), new SKColor(0x9C, 0xC5, 0xB8), new SKColor(0x7A, 0x5A, 0x2E)),
        Motif = CardMotif.Rings,
        Heading = "بكل الحب والسرور",
        Title = "ليلى ويوسف",
        Lines =
        [
            "يتشرفان بدعوتكم لحضور حفل زفافهما",
            "يوم السبت ١٢ يونيو ٢٠٢٧ الساعة السابعة مساءً",
            "قاعة الياسمين، شارع النيل ٢٤",
            "يرجى تأكيد الحضور قبل الأول من مايو",
        ],
        Video = DemoCatalog.LandscapeVideo,
        Rsvp = true,
        Email = "rsvp.layla.youssef@example.org",
        VendorName = "مطبعة النور",
        VendorLogo = "vendor_alnoor_v1.png",
        Gallery = ["arabic_gallery_1_v1.jpg", "arabic_gallery_2_v1.jpg", "arabic_gallery_3_v1.jpg"],
        Location = "https://www.google.com/maps/search/?api=1&query=Jasmine Hall Nile Street 24",
        DateTime = "12/06/2027 19:00:00",
        Date = "١٢ يونيو ٢٠٢٧",
        Time = "٧:٠٠ مساءً",
        UiTexts = new Dictionary<string, string>
        {
            ["RSVP by mail"] = "تأكيد الحضور",
            ["Invitation"] = "الدعوة",
            ["Venue map"] = "خريطة القاعة",
            ["Save the date"] = "احفظ الموعد",
            ["Gallery"] = "الصور",
            ["Comments"] = "التعليقات",
            ["Our story"] = "قصتنا",
            ["Like"] = "إعجاب",
            ["Write"] = "اكتب",
            ["Close"] = "إغلاق",
            ["Your name"] = "اسمك",
            ["Write a comment"] = "اكتب تعليقاً",
            ["Send"] = "إرسال",
            ["Done"] = "تم",
            ["Printed by"] = "طباعة",
            ["Loading video…"] = "جارٍ تحميل الفيديو…",
        },
        Comments =
        [
            ("سارة", "ألف مبروك للعروسين، بالرفاه والبنين!"),
            ("أحمد", "نراكم في الحفل يوم ١٢ يونيو إن شاء الله"),
            ("Maria", "Congratulations! مبروك (from Madrid)"),
        ],
    };

    /// <summary>
    /// The reverse pairing of the Arabic card: a landscape card with the portrait film, for which
    /// DemoVideos.SizeOf gives 480 by 854. Its displayed dates use ASCII digits beside Devanagari
    /// words, so one line needs glyphs for both. As there, the day and hour are repeated: 16:00 in
    /// DateTime is 4 in the afternoon in both Lines and Time. Location is set, so MetadataWriter
    /// includes the place and date properties, and its query is kept in Latin letters.
    /// </summary>
    public static DemoCard Hindi { get; } = new()
    {
        Name = "hindi-card",
        Category = "invitation",
        BundleName = "hindi_birthday_invite_v1",
        WidthMm = 136,
        HeightMm = 96,
        Seed = 7707,
        Palette = new CardPalette(new SKColor(0xFF, 0xF7, 0xEC), new SKColor(0xF9, 0xE3, 0xC4), new SKColor(0x3A, 0x1F, 0x1B), new SKColor(0xD9, 0x5D, 0x1E), new SKColor(0xE8, 0xB0, 0x1C), new SKColor(0xE3, 0x7B, 0x9B), new SKColor(0x4C, 0x8C, 0x4A)),
        Motif = CardMotif.Camera,
        Heading = "सादर आमंत्रण",
        Title = "आरव का पहला जन्मदिन",
        Lines =
        [
            "केक, खेल और ढेर सारी मस्ती के लिए पधारें",
            "रविवार, 21 नवंबर 2027, शाम 4 बजे",
            "गुलमोहर उद्यान, सेक्टर 12",
            "कृपया 10 नवंबर तक उत्तर दें",
        ],
        Video = DemoCatalog.PortraitVideo,
        Rsvp = true,
        Email = "aarav.birthday@example.org",
        VendorName = "कमल प्रिंट्स",
        VendorLogo = "vendor_kamal_v1.png",
        Gallery = ["hindi_gallery_1_v1.jpg", "hindi_gallery_2_v1.jpg"],
        Location = "https://www.google.com/maps/search/?api=1&query=Gulmohar Garden Sector 12",
        DateTime = "21/11/2027 16:00:00",
        Date = "21 नवंबर 2027",
        Time = "शाम 4 बजे",
        UiTexts = new Dictionary<string, string>
        {
            ["RSVP by mail"] = "ईमेल से उत्तर दें",
            ["Invitation"] = "निमंत्रण",
            ["Venue map"] = "स्थान का नक्शा",
            ["Save the date"] = "तारीख़ सहेजें",
            ["Gallery"] = "तस्वीरें",
            ["Comments"] = "टिप्पणियाँ",
            ["Our story"] = "हमारी कहानी",
            ["Like"] = "पसंद",
            ["Write"] = "लिखें",
            ["Close"] = "बंद करें",
            ["Your name"] = "आपका नाम",
            ["Write a comment"] = "टिप्पणी लिखें",
            ["Send"] = "भेजें",
            ["Done"] = "हो गया",
            ["Printed by"] = "मुद्रक",
            ["Loading video…"] = "वीडियो लोड हो रहा है…",
        },
        Comments =
        [
            ("प्रिया", "जन्मदिन की हार्दिक शुभकामनाएँ, आरव!"),
            ("राहुल", "हम ज़रूर आएँगे, केक बचाकर रखना"),
            ("Anita", "Happy birthday! ढेर सारा प्यार"),
        ],
    };
}
