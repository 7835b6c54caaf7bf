/*
 * Feeds each malformed picture to the content command along two routes and expects exit code 1
 * with the same message on both. The first route is a source folder handed to pack, run with and
 * without --keep-encoded. The second is a bundle zipped by hand and handed to inspect. Run
 * captures the exit code and both output streams, and all files live in a temporary folder that
 * Dispose deletes.
 */
using System.IO.Compression;
using Pivra.Engine.Tests.Pictures;

namespace Pivra.Content.Tests;

/// <summary>Hostile pictures given to pack (as a source file) and to inspect (inside a bundle): refused with the reason, never a hang.</summary>
public sealed class PackPictureTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("pivra-pack-pictures-");

    public void Dispose() => _work.Delete(recursive: true);

    /// <summary>
    /// A row holds a label for failure messages, a factory for the picture's bytes, and the reason
    /// that must follow the texture's path in the error.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refusals => HostilePictures.Refusals;

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Pack_and_inspect_refuse_a_hostile_picture_with_its_reason(string what, Func<byte[]> make, string reason)
    {
        var source = Directory.CreateDirectory(Path.Combine(_work.FullName, "src"));
        Directory.CreateDirectory(Path.Combine(source.FullName, "templates"));
        Directory.CreateDirectory(Path.Combine(source.FullName, "textures"));
        File.WriteAllText(Path.Combine(source.FullName, "manifest.json"), Manifest);
        File.WriteAllText(Path.Combine(source.FullName, "templates", "pic_v1.json"), Template);
        File.WriteAllBytes(Path.Combine(source.FullName, "textures", "bad.jpg"), make());
        var expected = $"bundle refused: texture 'textures/bad.jpg' {reason}";

        // Keeping the encoded bytes must not skip the decoding check, so both modes have to
        // refuse.
        foreach (var options in new[] { Array.Empty<string>(), ["--keep-encoded"] })
        {
            var bundle = Path.Combine(_work.FullName, "pic_v1");
            var (code, _, error) = await Run(["pack", source.FullName, bundle, .. options]);
            Assert.True(code == 1 && error.Contains(expected, StringComparison.Ordinal), $"{what} {string.Join(' ', options)}: {error}");
            // Both passes use the same path, so a bundle left behind by either one is caught here.
            Assert.False(File.Exists(bundle));
        }

        // Pack refuses this content, so a bundle that contains it has to be zipped directly for
        // inspect to read.
        var built = Path.Combine(_work.FullName, "built_v1");
        File.WriteAllBytes(built, Zip(("manifest.json", System.Text.Encoding.UTF8.GetBytes(Manifest)),
            ("templates/pic_v1.json", System.Text.Encoding.UTF8.GetBytes(Template)), ("textures/bad.jpg", make())));
        var (inspectCode, _, inspectError) = await Run(["inspect", built]);
        Assert.True(inspectCode == 1 && inspectError.Contains(expected, StringComparison.Ordinal), $"{what} inspect: {inspectError}");
    }

    private const string Manifest = """{"format":1,"templates":[{"name":"pic_v1","entry":"templates/pic_v1.json"}]}""";

    private const string Template = """{"name":"pic_v1"}""";

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // A ZipArchive in Create mode allows one open entry at a time; the stream is
                // disposed at the end of each pass.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    private static async Task<(int Code, string Output, string Error)> Run(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ContentCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
