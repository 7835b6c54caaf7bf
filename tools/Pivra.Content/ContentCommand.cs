using Pivra.Content.Demo;

namespace Pivra.Content;

/// <summary>The command line: pack, inspect, demo.</summary>
internal static class ContentCommand
{
    private const string Usage = """
        usage:
          pack <source-folder> <out-file>   build a content bundle from a folder
          inspect <bundle>                  list a bundle's templates, components and bindings
          demo <out-folder>                 generate the demo content
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            switch (args)
            {
                case ["demo", var outDir]:
                    await DemoGenerator.GenerateAsync(Path.GetFullPath(outDir), output);
                    return 0;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
