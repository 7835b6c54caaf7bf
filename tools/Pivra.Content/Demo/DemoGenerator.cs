/*
 * Builds the whole demo folder from DemoCatalog.Cards. GenerateAsync creates the folders, starts
 * the videos, then paints and writes the cards in parallel, keeping their bitmaps in memory for
 * the print pages. Once that loop has ended it writes the shared files, lays out the pages, writes
 * targets.json, inspects the bundles and frees the bitmaps, and only then awaits the videos.
 * PrintPages decides which cards go on which page, and PrintPage works out the same columns again
 * while drawing, so their measurements must stay equal.
 */
using System.Diagnostics;
using System.Text.Json;
using Pivra.Cli;
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>
/// Generates the demo content folder: printed cards, their metadata, and the files the publisher's
/// web server hosts (bundles, videos, pictures, the update file). Deterministic: fixed seeds, nothing
/// downloaded.
/// </summary>
internal static class DemoGenerator
{
    /// <summary>The update file names a version no newer than the app's, so the demo never forces an update.</summary>
    public const string UpdateFileText = "1.0,optional";

    /// <summary>
    /// Returns the paths of the written files relative to outDir, with forward slashes and in
    /// ordinal order. Files already in outDir are overwritten when their names match, but nothing
    /// is deleted, so output of a renamed card stays behind.
    /// </summary>
    public static async Task<IReadOnlyList<string>> GenerateAsync(string outDir, TextWriter log, IProgress<WorkStep>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var www = Path.Combine(outDir, "www");
        var pictures = Path.Combine(www, "content", "pictures");
        var videos = Path.Combine(www, "content", "videos");
        var bundles = Path.Combine(www, "content", "bundles");
        // Every folder must exist before the first write, since File.WriteAllBytes does not create
        // one. Folders that already exist are left as they are.
        foreach (var dir in new[] { Path.Combine(outDir, "targets"), Path.Combine(outDir, "print"), Path.Combine(outDir, "metadata"), pictures, videos, bundles, Path.Combine(www, "update"), Path.Combine(www, "src") })
        {
            Directory.CreateDirectory(dir);
        }

        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(outDir, relative);
            File.WriteAllBytes(path, bytes);
            // Write is called from the parallel loop, and List is not made for concurrent adds.
            // Only the add is locked, so the file writes themselves can overlap; two cards must
            // therefore not share a file name.
            lock (written)
            {
                written.Add(relative);
            }
        }

        using var fonts = FontSet.Load();
        // Started before the cards and awaited near the end; the videos folder has to exist by
        // now.
        var videoTask = DemoVideos.MakeAllAsync(videos);
        var cards = DemoCatalog.Cards;
        // Each worker fills only its own slot, so the array needs no lock, and the slots keep
        // catalog order however the work is scheduled.
        var images = new SKBitmap[cards.Count];
        // The two painters and the fonts are shared by all workers of the loop, so their methods
        // run concurrently on the same instances.
        var painter = new CardPainter(fonts);
        var pictureMaker = new PicturePainter(fonts);
        var painted = 0;
        progress.Step("cards", 0, cards.Count);
        Parallel.For(0, cards.Count, i =>
        {
            var card = cards[i];
            images[i] = painter.Paint(card).Bitmap;
            Write($"targets/{card.Id}.png", PngResolution.Write(PicturePainter.Encode(images[i], SKEncodedImageFormat.Png), CardPainter.DotsPerInch));
            Write($"www/content/pictures/{card.InvitationImage}", PicturePainter.Thumbnail(images[i], 600));
            Write($"metadata/{card.Id}.json", MetadataWriter.Write(card));
            // A card with a logo must also have a VendorName, because the logo is drawn from it.
            // The offsets 7 and 100 + g give every picture of a card its own seed that stays the
            // same from run to run.
            if (card.VendorLogo is not null)
            {
                Write($"www/content/pictures/{card.VendorLogo}", pictureMaker.Logo(card.VendorName!, card.Palette, card.Seed + 7));
            }

            Write($"www/content/bundles/{card.BundleName}", Packing.BundlePacker.Pack(DemoBundles.Entries(card, fonts)));
            for (var g = 0; g < card.Gallery.Length; g++)
            {
                Write($"www/content/pictures/{card.Gallery[g]}", pictureMaker.Photo(card.Palette, card.Seed + 100 + g, $"{card.Title} · {g + 1} of {card.Gallery.Length}"));
            }

            // Workers finish in any order, so the shared count is raised atomically and not taken
            // from i. Reports may still arrive slightly out of order.
            progress.Step("cards", Interlocked.Increment(ref painted), cards.Count);
        });

        Write("www/src/BubbleTop.png", pictureMaker.BubbleTop());
        Write("www/update/updatecheckandroid.txt", System.Text.Encoding.ASCII.GetBytes(UpdateFileText));
        var pages = PrintPages(cards, images, fonts);
        for (var i = 0; i < pages.Count; i++)
        {
            // The first page has no number and the second is cards-2.png.
            Write(i == 0 ? "print/cards.png" : $"print/cards-{i + 1}.png", pages[i]);
        }

        Write("targets.json", TargetsJson(cards));
        foreach (var card in cards)
        {
            // The generator's own output must pass the loader's rules (app types are checked by the app's tests).
            Pivra.Engine.ContentBundle.Inspect(File.ReadAllBytes(Path.Combine(bundles, card.BundleName)), allowUnknownTypes: true);
        }

        // The bitmaps can go only now, after PrintPages has drawn from them.
        foreach (var image in images)
        {
            image.Dispose();
        }

        progress.Step("videos", 0, 1);
        await videoTask;
        progress.Step("videos", 1, 1);
        // The videos do not pass through Write, so their names are added by hand. No lock is
        // needed, as the parallel loop has ended.
        written.Add($"www/content/videos/{DemoCatalog.LandscapeVideo}");
        written.Add($"www/content/videos/{DemoCatalog.PortraitVideo}");
        // The parallel adds leave the list in a varying order; sorting makes the result
        // repeatable.
        written.Sort(StringComparer.Ordinal);
        log.WriteLine($"demo content: {cards.Count} cards, {written.Count} files in {clock.Elapsed.TotalSeconds:0.0} s");
        return written;
    }

    internal static byte[] TargetsJson(IReadOnlyList<DemoCard> cards)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream is read;
        // without that the end of the JSON could be missing.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartArray("targets");
            foreach (var card in cards)
            {
                json.WriteStartObject();
                json.WriteString("id", card.Id);
                json.WriteString("name", card.Name);
                // These relative paths must match the names GenerateAsync passes to Write.
                json.WriteString("image", $"targets/{card.Id}.png");
                // Millimetres to metres: 127 becomes 0.127. The height is not written.
                json.WriteNumber("width", card.WidthMm / 1000);
                json.WriteString("metadata", $"metadata/{card.Id}.json");
                json.WriteBoolean("active", true);
                // Cards without comments get no "comments" property at all, not an empty array.
                if (card.Comments.Length > 0)
                {
                    json.WriteStartArray("comments");
                    foreach (var (name, comment) in card.Comments)
                    {
                        json.WriteStartObject();
                        json.WriteString("name", name);
                        json.WriteString("comment", comment);
                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>Resolution of the printable page, written into the file: printed at 100 % on A3, every card has its true size.</summary>
    public const double PrintPageDotsPerInch = 150;

    /// <summary>The line printed at the page's foot.</summary>
    public const string PrintPageHint = "Print on A3 paper (297 × 420 mm) at 100 % (actual size, no fit to page): every card then has its true size. Cut along the grey lines.";

    /// <summary>A3 pages at 150 dots per inch with every card at its true size, in two columns; a card that fits no column starts a new page.</summary>
    private static List<byte[]> PrintPages(IReadOnlyList<DemoCard> cards, SKBitmap[] images, FontSet fonts)
    {
        const double margin = 12;
        const double gap = 10;
        const double foot = 14;
        double[] columnWidth = [130, 140];
        var pages = new List<List<int>>();
        // With both columns over-full from the start, the first card fits nowhere and opens page
        // one through the same branch as any later page.
        var columnY = new[] { double.MaxValue, double.MaxValue };
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            // A card may reach down to 420 - 14 = 406 mm. After the wedding and birthday cards the
            // columns stand at 200 and 122, so the 127 mm photo card fits both and takes the
            // second, moving it to 259. The 178 mm habitat card would then end at 437 there, so it
            // goes to the first, ending at 378.
            var fits = Enumerable.Range(0, 2).Where(c => columnWidth[c] >= card.WidthMm && columnY[c] + card.HeightMm <= 420 - foot).OrderBy(c => columnY[c]).ToArray();
            if (fits.Length == 0)
            {
                pages.Add([]);
                columnY = [margin, margin];
                // Only the width is checked on a fresh page. A card too wide for both columns
                // leaves this empty and the index below throws.
                fits = [.. Enumerable.Range(0, 2).Where(c => columnWidth[c] >= card.WidthMm)];
            }

            pages[^1].Add(i);
            columnY[fits[0]] += card.HeightMm + gap;
        }

        return [.. pages.Select(page => PrintPage([.. page.Select(i => cards[i])], [.. page.Select(i => images[i])], fonts))];
    }

    /// <summary>An A3 page at 150 dots per inch with the cards at their true size, in two columns.</summary>
    private static byte[] PrintPage(IReadOnlyList<DemoCard> cards, SKBitmap[] images, FontSet fonts)
    {
        const double dpmm = PrintPageDotsPerInch / 25.4;
        const double margin = 12;
        const double gap = 10;
        // The second column starts at 12 + 130 + 10 = 152 mm and ends at 292, inside the 297 mm
        // page.
        double[] columnX = [margin, 152];
        double[] columnWidth = [130, 140];
        var columnY = new[] { margin, margin };
        var w = (int)Math.Round(297 * dpmm);
        var h = (int)Math.Round(420 * dpmm);
        using var page = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(page))
        {
            canvas.Clear(SKColors.White);
            using var cut = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = SKColors.Gray, StrokeWidth = 1 };
            using var ink = new SKPaint { IsAntialias = true, Color = SKColors.DimGray };
            using var font = new SKFont(fonts.Sans, (float)(3 * dpmm));
            var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
            for (var i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                // Picks the same column as PrintPages without checking the height: if the least
                // filled column had no room, the fuller one had none either. Ties go to the left
                // column, as OrderBy is stable.
                var column = Enumerable.Range(0, 2).Where(c => columnWidth[c] >= card.WidthMm).OrderBy(c => columnY[c]).First();
                var rect = SKRect.Create((float)(columnX[column] * dpmm), (float)(columnY[column] * dpmm), (float)(card.WidthMm * dpmm), (float)(card.HeightMm * dpmm));
                using (var image = SKImage.FromBitmap(images[i]))
                {
                    canvas.DrawImage(image, rect, sampling);
                }

                canvas.DrawRect(rect, cut);
                // The caption's baseline lies 4.5 mm below the card, inside the 10 mm gap before
                // the next one.
                canvas.DrawText($"{card.Name}  ({card.WidthMm:0} × {card.HeightMm:0} mm)", rect.Left, rect.Bottom + (float)(4.5 * dpmm), SKTextAlign.Left, font, ink);
                columnY[column] += card.HeightMm + gap;
            }

            canvas.DrawText(PrintPageHint, (float)(margin * dpmm), h - (float)(6 * dpmm), SKTextAlign.Left, font, ink);
        }

        return PngResolution.Write(PicturePainter.Encode(page, SKEncodedImageFormat.Png), PrintPageDotsPerInch);
    }
}
