namespace Pivra.Content.Demo;

/// <summary>Sizes and titles of the two invitation films.</summary>
internal static class DemoVideos
{
    public const int LandscapeWidth = 854;
    public const int LandscapeHeight = 480;
    public const int PortraitWidth = 480;
    public const int PortraitHeight = 854;
    public const double Seconds = 4;

    public static Task MakeAllAsync(string videoDir, string? fontFile) => Task.WhenAll(
        VideoMaker.MakeAsync(Path.Combine(videoDir, DemoCatalog.LandscapeVideo), LandscapeWidth, LandscapeHeight, Seconds, "Save the date", ["b0803a", "c96f7e", "2e243a"], fontFile),
        VideoMaker.MakeAsync(Path.Combine(videoDir, DemoCatalog.PortraitVideo), PortraitWidth, PortraitHeight, Seconds, "Let us celebrate", ["e85d3f", "f2b82e", "1b2a4a"], fontFile));
}
