using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>The settings of one ORB extractor, by name, so that the frame's and the target's can be read side by side.</summary>
/// <param name="Features">Most keypoints kept, strongest first.</param>
/// <param name="ScaleFactor">Size ratio between two pyramid levels.</param>
/// <param name="Levels">Pyramid levels searched.</param>
/// <param name="EdgeThreshold">Border, in pixels, where no keypoint is taken (about the patch size).</param>
/// <param name="PatchSize">Side of the patch a descriptor is computed from.</param>
/// <param name="FastThreshold">Corner threshold: lower keeps corners on dim and defocused images.</param>
internal sealed record OrbOptions(int Features, float ScaleFactor, int Levels, int EdgeThreshold, int PatchSize, int FastThreshold)
{
    /// <summary>
    /// A frame searched for the card: six levels span the card from far to near, and a low corner threshold keeps
    /// features on dim and defocused frames (the strongest are kept regardless).
    /// </summary>
    public static OrbOptions ForFrame(int features) =>
        new(Features: features, ScaleFactor: 1.2f, Levels: 6, EdgeThreshold: 19, PatchSize: 31, FastThreshold: 8);

    /// <summary>One scale of the target image: the scales themselves are taken apart, so fewer levels each.</summary>
    public static OrbOptions ForTarget(int features) =>
        new(Features: features, ScaleFactor: 1.2f, Levels: 4, EdgeThreshold: 15, PatchSize: 31, FastThreshold: 12);

    /// <summary>An extractor with these settings: Harris-ranked keypoints and two-point (binary) descriptor tests.</summary>
    public ORB Create() => ORB.Create(
        nFeatures: Features, scaleFactor: ScaleFactor, nLevels: Levels, edgeThreshold: EdgeThreshold, firstLevel: 0, wtaK: 2,
        scoreType: ORBScoreType.Harris, patchSize: PatchSize, fastThreshold: FastThreshold);
}
