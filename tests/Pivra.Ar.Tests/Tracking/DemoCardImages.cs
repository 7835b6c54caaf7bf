using OpenCvSharp;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>The demo content's card pictures; without generated demo content, the generator's cards stand in.</summary>
internal static class DemoCardImages
{
    public static List<(string Name, Mat Image)> Load()
    {
        var demo = DemoCards.Find();
        if (demo.Count >= 2)
        {
            return demo.Select(c => (c.Name, Cv2.ImRead(c.Image, ImreadModes.Color))).ToList();
        }

        return Enumerable.Range(201, 4).Select(seed => ($"generated card {seed}", SyntheticCards.Create(seed))).ToList();
    }
}
