/*
 * Builds the JSON document that ties a card's image target to its bundle, pictures and film. Write
 * emits the properties in a fixed order and lets the card's own values decide which optional
 * groups appear, while the three URL helpers put the host token before each content path. Film
 * size and placement come from DemoVideos and VideoPlacement.
 */
using System.Text.Json;

namespace Pivra.Content.Demo;

/// <summary>Writes a card's target metadata document; addresses start with <see cref="Host"/>, which the server fills in.</summary>
internal static class MetadataWriter
{
    public const string Host = "{{HOST}}";

    public static string BundleUrl(DemoCard card) => $"{Host}/content/bundles/{card.BundleName}";

    public static string PictureUrl(string file) => $"{Host}/content/pictures/{file}";

    public static string VideoUrl(string file) => $"{Host}/content/videos/{file}";

    public static byte[] Write(DemoCard card)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            // The bundle address is given in one of two shapes: a single androidurl property, or a
            // template array whose order is category, name, address.
            if (card.AndroidUrlOnly)
            {
                json.WriteString("androidurl", BundleUrl(card));
            }
            else
            {
                json.WriteStartArray("template");
                json.WriteStringValue(card.Category);
                json.WriteStringValue(card.Name);
                json.WriteStringValue(BundleUrl(card));
                json.WriteEndArray();
            }

            json.WriteStartObject("vuforia");
            json.WriteStartObject("target_record");
            json.WriteString("target_id", card.Id);
            json.WriteString("name", card.Name);
            // Dividing by 1000 turns millimetres into metres. This width belongs to the nested
            // target record, apart from the film's pixel width at the top level.
            json.WriteNumber("width", card.WidthMm / 1000);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteString("productCategory", card.Category);
            json.WriteString("title", card.Title);
            json.WriteString("invitationImage", PictureUrl(card.InvitationImage));
            if (card.IsInvitationLike)
            {
                // An invitation-like card must have a Video: the operator only quiets the
                // compiler, and null would give an address ending in /videos/.
                json.WriteString("invitationVideo", VideoUrl(card.Video!));
                json.WriteBoolean("rsvp", card.Rsvp);
                if (card.Email is null)
                {
                    // A missing address is written as an explicit null, so the email property is
                    // present for every invitation-like card.
                    json.WriteNull("email");
                }
                else
                {
                    json.WriteString("email", card.Email);
                }

                json.WriteStartObject("vendor");
                json.WriteBoolean("vendor", card.VendorName is not null);
                if (card.VendorName is not null)
                {
                    json.WriteString("vendor_name", card.VendorName);
                    json.WriteString("vendor_logo", PictureUrl(card.VendorLogo!));
                }

                json.WriteEndObject();
                var (w, h) = DemoVideos.SizeOf(card.Video!);
                var film = VideoPlacement.For(card);
                json.WriteNumber("width", w);
                json.WriteNumber("height", h);
                json.WriteNumber("scale", film.Scale);
                json.WriteStartArray("position");
                json.WriteNumberValue(film.X);
                json.WriteNumberValue(film.Z);
                json.WriteEndArray();
            }

            // Location alone switches all four properties, so a card with a date but no location
            // gets none of them.
            if (card.Location is not null)
            {
                json.WriteString("location", card.Location);
                json.WriteString("datetime", card.DateTime);
                json.WriteString("date", card.Date);
                json.WriteString("time", card.Time);
            }

            if (card.IsInvitationLike)
            {
                json.WriteStartArray("gallery_images");
                foreach (var picture in card.Gallery)
                {
                    json.WriteStringValue(PictureUrl(picture));
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        // Read only after the writer has been disposed, because disposal flushes its buffered JSON
        // into the stream.
        return stream.ToArray();
    }
}
