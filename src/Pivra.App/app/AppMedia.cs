/*
 * Renders a table of short title clips in parallel, skipping those already on disk; AppHost calls
 * Prepare during start-up and maps the returned folder as the world's media.
 */
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The splash and onboarding videos, generated once into the cache directory.</summary>
public static class AppMedia
{
    public const string SplashVideo = "Splash.mp4";
    public const string OnboardVideo = "Onboard.mp4";
    public const string Onboard1Video = "Onboard1.mp4";
    public const string Onboard2Video = "Onboard2.mp4";

    /// <summary>
    /// Only the file name decides whether a clip is made again, so a changed title, colour or
    /// length does not reach a cache that already holds the file.
    /// </summary>
    private static readonly (string File, string Title, Color Colour, double Seconds)[] Videos =
    [
        (SplashVideo, "Pivra", Color.FromHex("#3b1d5e"), 3),
        (OnboardVideo, "Point at a card", Color.FromHex("#1d4e5e"), 3),
        (Onboard1Video, "Watch it come alive", Color.FromHex("#5e3b1d"), 3),
        (Onboard2Video, "RSVP in a tap", Color.FromHex("#1d5e2f"), 3),
    ];

    /// <summary>Generates missing videos under cache/media; the folder, for the world's media.</summary>
    public static string Prepare(string cacheDirectory)
    {
        var folder = Path.Combine(cacheDirectory, "media");
        Directory.CreateDirectory(folder);
        Parallel.ForEach(Videos, v =>
        {
            var path = Path.Combine(folder, v.File);
            if (!File.Exists(path))
            {
                // Written under another name and then moved, so an interrupted run leaves no
                // partial file that the existence check would accept.
                var temporary = path + ".part.mp4";
                VideoSynth.Generate(temporary, 540, 960, v.Seconds, 30, v.Title, v.Colour);
                File.Move(temporary, path, overwrite: true);
            }
        });
        return folder;
    }
}
