/*
 * Writes the generated demo content to a uniquely named temporary folder and deletes it with the
 * fixture; xUnit creates one instance for each test class that uses it.
 */
using Pivra.Content.Demo;

namespace Pivra.Content.Tests;

/// <summary>Generates the demo content once for the tests that read it.</summary>
public sealed class DemoContentFixture : IDisposable
{
    public DemoContentFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "pivra-demo-" + Guid.NewGuid().ToString("N"));
        // Blocks because a constructor cannot await.
        Files = DemoGenerator.GenerateAsync(Folder, TextWriter.Null).GetAwaiter().GetResult();
    }

    public string Folder { get; }

    public IReadOnlyList<string> Files { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
