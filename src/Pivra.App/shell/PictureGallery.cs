using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The desktop's picture gallery: JPEG files in an album folder under the user's pictures directory
/// (`xdg-user-dir PICTURES`, else ~/Pictures). A picture never replaces another: a title already taken
/// gets a numbered suffix.
/// </summary>
public sealed class PictureGallery
{
    public const int JpegQuality = 92;

    private const int MaxSuffix = 10_000;

    /// <summary>The pictures directory; found on first use unless set (tests point it at a temp folder).</summary>
    public string? Folder { get; set; }

    /// <summary>
    /// Encodes <paramref name="picture"/> as JPEG and writes it as <paramref name="title"/>.jpg in
    /// <paramref name="album"/>, off the main thread. The texture must stay alive until the task ends.
    /// The task gives the file's path.
    /// </summary>
    public Task<string> SaveAsync(Texture picture, string title, string album)
    {
        if (!StorePaths.IsSingleSegment(title) || !StorePaths.IsSingleSegment(album))
        {
            throw new ArgumentException("Titles and albums are single names.");
        }

        var folder = Folder;
        return Task.Run(() =>
        {
            var bytes = ImageEncoding.EncodeJpeg(picture, JpegQuality);
            var directory = Path.Combine(folder ?? LocatePictures(), album);
            Directory.CreateDirectory(directory);
            return WriteNew(directory, title, ".jpg", bytes);
        });
    }

    /// <summary>Writes to the first free name of title, "title (2)", "title (3)"…; an existing file is never opened for writing.</summary>
    public static string WriteNew(string directory, string title, string extension, byte[] bytes)
    {
        for (var n = 1; n <= MaxSuffix; n++)
        {
            var path = Path.Combine(directory, (n == 1 ? title : title + " (" + n + ")") + extension);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }

        throw new IOException("No free file name for " + title + " in " + directory);
    }

    /// <summary>The user's pictures directory as the desktop names it; ~/Pictures when it names none.</summary>
    public static string LocatePictures()
    {
        var fallback = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("PICTURES");
            using var process = Process.Start(start);
            if (process is null)
            {
                return fallback;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return fallback;
            }

            // With no pictures entry the tool answers the home directory itself.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
            return process.ExitCode == 0 && Path.IsPathFullyQualified(output) && output.TrimEnd('/') != home ? output : fallback;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return fallback;
        }
    }
}
