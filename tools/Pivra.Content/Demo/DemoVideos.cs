using Pivra.Engine;

namespace Pivra.Content.Demo;

/// <summary>The two invitation films, a landscape and a portrait one, with sound.</summary>
internal static class DemoVideos
{
    public const int LandscapeWidth = 854;
    public const int LandscapeHeight = 480;
    public const int PortraitWidth = 480;
    public const int PortraitHeight = 854;
    public const double Seconds = 4;
    public const int FramesPerSecond = 25;

    /// <summary>Width and height in pixels of the demo film <paramref name="video"/>.</summary>
    public static (int Width, int Height) SizeOf(string video) =>
        video == DemoCatalog.PortraitVideo ? (PortraitWidth, PortraitHeight) : (LandscapeWidth, LandscapeHeight);

    public static Task MakeAllAsync(string videoDir) => Task.WhenAll(
        Task.Run(() => VideoSynth.Generate(Path.Combine(videoDir, DemoCatalog.LandscapeVideo), LandscapeWidth, LandscapeHeight, Seconds, FramesPerSecond, "Save the date", new Color(0.69f, 0.5f, 0.23f), withAudio: true)),
        Task.Run(() => VideoSynth.Generate(Path.Combine(videoDir, DemoCatalog.PortraitVideo), PortraitWidth, PortraitHeight, Seconds, FramesPerSecond, "Let us celebrate", new Color(0.91f, 0.36f, 0.25f), withAudio: true)));
}
