using Pivra.Content.Demo;
using Pivra.Content.Packing;
using Pivra.Engine;

namespace Pivra.Content;

/// <summary>The command line: pack, inspect, demo.</summary>
internal static class ContentCommand
{
    private const string Usage = """
        usage:
          pack <source-folder> <out-file> [--keep-encoded]
                                            build a content bundle from a folder (textures are stored
                                            raw for fast opening unless --keep-encoded)
          inspect <bundle>                  list a bundle's templates, components and bindings
          demo <out-folder>                 generate the demo content
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            switch (args)
            {
                case ["pack", var folder, var outFile, .. var options] when options.All(o => o == "--keep-encoded"):
                {
                    var report = BundlePacker.PackFolder(folder, outFile, options.Length > 0);
                    output.WriteLine($"packed {outFile} ({new FileInfo(outFile).Length} bytes)");
                    ReportPrinter.Print(report, output, entries: false);
                    return 0;
                }

                case ["inspect", var bundle]:
                    ReportPrinter.Print(ContentBundle.Inspect(File.ReadAllBytes(bundle), allowUnknownTypes: true), output, entries: true);
                    return 0;
                case ["demo", var outDir]:
                    await DemoGenerator.GenerateAsync(Path.GetFullPath(outDir), output);
                    return 0;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (BundleFormatException e)
        {
            error.WriteLine($"bundle refused: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
