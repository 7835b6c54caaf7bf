using Pivra.Studio;

namespace Pivra.App.Tests.Invitation;

/// <summary>One real studio server on 127.0.0.1 for a test class, with its own empty data directory.</summary>
public sealed class StudioServerFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pivra-studio-social-");
    private StudioHost? _host;

    public string BaseUrl => _host!.BaseUrl;

    public async Task InitializeAsync() => _host = await StudioHost.StartAsync(new StudioOptions { DataDir = _dir.FullName });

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
