using System.Reflection;
using System.Text.Json;
using Pivra.Ar.Cameras.Desk;
using Pivra.Studio;

namespace Pivra.Ar.Tests.Support;

/// <summary>
/// The generated demo content, and a studio server on 127.0.0.1 seeded from it, shared by the tests of one collection.
/// </summary>
public sealed class DemoStudio : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pivra-ar-tests-" + Guid.NewGuid().ToString("N"));
    private StudioHost? _host;

    public string DemoDir => Path.Combine(_root, "demo");

    public string BaseUrl => _host?.BaseUrl ?? throw new InvalidOperationException("studio not started");

    /// <summary>The demo cards as targets.json lists them: id, name, printed width.</summary>
    public IReadOnlyList<(string Id, string Name, double Width)> Cards { get; private set; } = [];

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // The content tool's own command line, run in-process through its entry point.
        var entry = Assembly.Load("Pivra.Content").EntryPoint!;
        var exit = entry.Invoke(null, [new[] { "demo", DemoDir }]);
        if ((exit is Task<int> task ? await task : exit as int?) != 0)
        {
            throw new InvalidOperationException("demo content generation failed");
        }

        using (var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DemoDir, "targets.json"))))
        {
            Cards = document.RootElement.GetProperty("targets").EnumerateArray()
                .Select(t => (t.GetProperty("id").GetString()!, t.GetProperty("name").GetString()!, t.GetProperty("width").GetDouble()))
                .ToList();
        }

        _host = await StudioHost.StartAsync(new StudioOptions { DataDir = Path.Combine(_root, "studio"), DemoContentDir = DemoDir });
    }

    /// <summary>Where the desk lays the demo cards out (the user's knowledge of their own desk, never the tracker's).</summary>
    public IReadOnlyList<DeskCard> DeskLayoutOfCards() => DeskLayout.Arrange(DeskCards.Load(DemoDir)).Cards;

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
