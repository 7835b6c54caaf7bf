namespace Pivra.Studio.Recognition;

/// <summary>A target found in a query image, with the number of features that agreed on its homography.</summary>
public sealed record RecognitionMatch(string TargetId, int Inliers);
