/*
 * Turns command-line arguments into calls that pack a folder, inspect a bundle or generate demo
 * content. RunAsync builds the command tree and hands it to Programs.RunAsync with the same
 * writers; an action set on a command runs only when that command is invoked. Results go to
 * output, handled failures to error, and the outcome is returned as an exit code. Pack and inspect
 * share Guarded for this, while demo does its own catching because it is asynchronous.
 */
using System.CommandLine;
using Pivra.Cli;
using Pivra.Content.Demo;
using Pivra.Content.Packing;
using Pivra.Engine;

namespace Pivra.Content;

/// <summary>The command line: pack, inspect, demo.</summary>
internal static class ContentCommand
{
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error) =>
        Programs.RunAsync(Build(output, error), args, output, error);

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        // A caller's own writer (a test) gets the plain lines; the console gets a bar when it is a terminal.
        var plain = ReferenceEquals(error, Console.Error) ? null : error;
        var root = new RootCommand("Packs content bundles and generates the demo content.");

        var folder = new Argument<DirectoryInfo>("source-folder") { Description = "folder whose files become the bundle's entries" };
        var outFile = new Argument<FileInfo>("out-file") { Description = "bundle file to write (nothing is written when the check fails)" };
        var keepEncoded = new Option<bool>("--keep-encoded") { Description = "store textures as their PNG/JPEG bytes instead of raw pixels" };
        var pack = new Command("pack", "build a content bundle from a folder, checked with the loader's rules") { folder, outFile, keepEncoded };
        // The file length is read after PackFolder returns, so it is that of the finished bundle.
        // If packing throws, the printing is skipped and Guarded reports the error.
        pack.SetAction(result => Guarded(error, () =>
        {
            var target = result.GetValue(outFile)!.FullName;
            var report = ConsoleProgress.Run("pack", progress => BundlePacker.PackFolder(result.GetValue(folder)!.FullName, target, result.GetValue(keepEncoded), progress), plain);
            output.WriteLine($"packed {target} ({new FileInfo(target).Length} bytes)");
            ReportPrinter.Print(report, output, entries: false);
        }));

        var bundle = new Argument<FileInfo>("bundle") { Description = "a bundle file" };
        var inspect = new Command("inspect", "list a bundle's templates, components and bindings") { bundle };
        // The whole file is read into memory before it is inspected; a failed read also ends in
        // Guarded.
        inspect.SetAction(result => Guarded(error, () =>
            ReportPrinter.Print(ContentBundle.Inspect(File.ReadAllBytes(result.GetValue(bundle)!.FullName), allowUnknownTypes: true), output, entries: true)));

        var outDir = new Argument<DirectoryInfo>("out-folder") { Description = "folder to write the demo content into" };
        var demo = new Command("demo", "generate the demo content: cards, metadata, bundles, videos, pictures") { outDir };
        // Guarded takes an Action, and an async lambda passed as one would return at its first
        // await, leaving later exceptions outside the catch. The demo therefore awaits inside its
        // own try.
        demo.SetAction(async result =>
        {
            try
            {
                await ConsoleProgress.RunAsync("demo", progress => DemoGenerator.GenerateAsync(result.GetValue(outDir)!.FullName, output, progress), plain);
                return ExitCode.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error.WriteLine($"error: {e.Message}");
                return ExitCode.Failed;
            }
        });

        root.Add(pack);
        root.Add(inspect);
        root.Add(demo);
        return root;
    }

    /// <summary>
    /// Runs the work and maps its outcome to an exit code. BundleFormatException is matched first
    /// to get its own wording; exceptions of types not listed here pass on to the caller.
    /// </summary>
    private static int Guarded(TextWriter error, Action work)
    {
        try
        {
            work();
            return ExitCode.Ok;
        }
        catch (BundleFormatException e)
        {
            error.WriteLine($"bundle refused: {e.Message}");
            return ExitCode.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"error: {e.Message}");
            return ExitCode.Failed;
        }
    }
}
