using Pivra.Studio;

namespace Pivra.App.Tests.Support;

/// <summary>A real studio server on 127.0.0.1 for a test class, with its own data directory, removed afterwards.</summary>
public abstract class RunningStudio(string tempPrefix, string? demoContentDir) : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory(tempPrefix);
    private StudioHost? _host;

    public string BaseUrl => _host!.BaseUrl;

    /// <summary>Publishes <paramref name="content"/> as the web server's update file, byte for byte.</summary>
    public void PublishUpdateFile(string content)
    {
        var path = Path.Combine(_dir.FullName, "www", "update", "updatecheckandroid.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(content));
    }

    public async Task InitializeAsync() =>
        _host = await StudioHost.StartAsync(new StudioOptions { DataDir = _dir.FullName, DemoContentDir = demoContentDir });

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
