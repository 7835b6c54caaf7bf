/*
 * Starts a studio server on a temporary data directory and serves whatever Publish last wrote
 * there. xUnit awaits InitializeAsync before the tests run and DisposeAsync after them, so BaseUrl
 * is usable in between.
 */
using Pivra.Studio;

namespace Pivra.App.Tests.Services;

/// <summary>One real studio server on 127.0.0.1 whose update file a test rewrites.</summary>
public sealed class UpdateServerFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pivra-studio-update-");
    private StudioHost? _host;

    public string BaseUrl => _host!.BaseUrl;

    /// <summary>Publishes <paramref name="content"/> as the update file, byte for byte.</summary>
    public void Publish(string content)
    {
        var path = Path.Combine(_dir.FullName, "www", "update", "updatecheckandroid.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No byte order mark and no newline conversion, so a test's "\r\n" or missing final
        // newline is stored as given.
        File.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(content));
    }

    public async Task InitializeAsync() => _host = await StudioHost.StartAsync(new StudioOptions { DataDir = _dir.FullName });

    public async Task DisposeAsync()
    {
        // Null when the start failed; the directory still has to be removed then.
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
