using System.Text.RegularExpressions;
using OpenCvSharp;

namespace Pivra.Track;

/// <summary>Frames of a video file (decoded by OpenCV) or of a folder of images in natural name order.</summary>
public static partial class FrameSequence
{
    private static readonly HashSet<string> ImageExtensions =
        new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp", ".pgm", ".ppm" };

    /// <summary>Yields each frame once, in order; every yielded frame is disposed when the next one is read.</summary>
    public static IEnumerable<Mat> Open(string source)
    {
        if (Directory.Exists(source))
        {
            return Folder(source);
        }

        if (File.Exists(source))
        {
            return Video(source);
        }

        throw new FileNotFoundException($"no such video file or image folder: {source}", source);
    }

    /// <summary>Image files of a folder, ordered so that "frame2" precedes "frame10".</summary>
    public static IReadOnlyList<string> FolderImages(string folder) => Directory.EnumerateFiles(folder)
        .Where(f => ImageExtensions.Contains(Path.GetExtension(f)))
        .OrderBy(f => NaturalKey(Path.GetFileName(f)), StringComparer.Ordinal)
        .ThenBy(f => f, StringComparer.Ordinal)
        .ToList();

    private static IEnumerable<Mat> Folder(string folder)
    {
        var files = FolderImages(folder);
        if (files.Count == 0)
        {
            throw new InvalidDataException($"no images in folder: {folder}");
        }

        foreach (var file in files)
        {
            using var image = Cv2.ImRead(file, ImreadModes.Color);
            if (image.Empty())
            {
                throw new InvalidDataException($"not a readable image: {file}");
            }

            yield return image;
        }
    }

    private static IEnumerable<Mat> Video(string file)
    {
        using var capture = new VideoCapture(file);
        if (!capture.IsOpened())
        {
            throw new InvalidDataException($"not a readable video: {file}");
        }

        using var frame = new Mat();
        while (capture.Read(frame) && !frame.Empty())
        {
            yield return frame;
        }
    }

    // Runs of digits padded to a fixed width compare by value.
    private static string NaturalKey(string name) => Digits().Replace(name, m => m.Value.PadLeft(20, '0'));

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
