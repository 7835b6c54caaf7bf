/*
 * Finds three typefaces by scanning the font folders once and opening the first file that matches
 * each preference list. Load runs the whole path: FontFiles indexes the folders, Pick chooses a
 * path from that index and Open turns the path into a typeface. The instance owns the results, so
 * it must outlive the fonts built on them.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

/// <summary>
/// Typefaces for the artwork, read from the system's font folders by file name: the native build
/// without fontconfig cannot look fonts up by family.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] SerifNames = ["DejaVuSerif.ttf", "NotoSerif-Regular.ttf", "DejaVuSans.ttf"];
    private static readonly string[] SerifBoldNames = ["DejaVuSerif-Bold.ttf", "NotoSerif-Bold.ttf", "DejaVuSans-Bold.ttf"];
    private static readonly string[] SansNames = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "DejaVuSerif.ttf"];

    private FontSet(SKTypeface serif, SKTypeface serifBold, SKTypeface sans)
    {
        Serif = serif;
        SerifBold = serifBold;
        Sans = sans;
    }

    public SKTypeface Serif { get; }

    public SKTypeface SerifBold { get; }

    public SKTypeface Sans { get; }

    public static FontSet Load()
    {
        var files = FontFiles();
        return new FontSet(Open(Pick(files, SerifNames)), Open(Pick(files, SerifBoldNames)), Open(Pick(files, SansNames)));
    }

    public void Dispose()
    {
        Serif.Dispose();
        SerifBold.Dispose();
        Sans.Dispose();
    }

    /// <summary>
    /// Falls back to the default typeface both when no listed file was found and when the file
    /// cannot be read as a font, so the three properties are not null.
    /// </summary>
    private static SKTypeface Open(string? path) =>
        (path is null ? null : SKTypeface.FromFile(path)) ?? SKTypeface.Default;

    /// <summary>
    /// The order of names decides, not the order of folders: a DejaVu file in the last folder still
    /// beats a Noto file in the first.
    /// </summary>
    private static string? Pick(Dictionary<string, string> files, string[] names) =>
        names.Select(n => files.GetValueOrDefault(n)).FirstOrDefault(p => p is not null);

    private static Dictionary<string, string> FontFiles()
    {
        var roots = new List<string>();
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var dir in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            roots.Add(Path.Combine(dir, "fonts"));
        }

        roots.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"));
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in roots.Where(Directory.Exists))
        {
            // Sorted so the same machine always picks the same file when a name appears twice.
            foreach (var file in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // TryAdd keeps the first path for a name, so earlier roots win over later ones,
                // and the home folder comes last.
                files.TryAdd(Path.GetFileName(file), file);
            }
        }

        return files;
    }
}
