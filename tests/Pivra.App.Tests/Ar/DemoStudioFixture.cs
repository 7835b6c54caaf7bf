using Pivra.App.Tests.EndToEnd;
using Pivra.Studio;

namespace Pivra.App.Tests.Ar;

/// <summary>A real studio server on 127.0.0.1 publishing the demo content (cards, metadata, bundles), shared by a test class.</summary>
public sealed class DemoStudioFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pivra-studio-scan-");
    private StudioHost? _host;

    public string BaseUrl => _host!.BaseUrl;

    public async Task InitializeAsync() =>
        _host = await StudioHost.StartAsync(new StudioOptions { DataDir = _dir.FullName, DemoContentDir = DemoContent.Path });

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        try
        {
            _dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
