using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>One real studio (three synthetic demo cards) and one browser, shared by a class's tests.</summary>
public sealed class PublisherSite : IAsyncLifetime
{
    public const string Key = "publisher-key-for-the-page-tests";

    private readonly TempDir _files = new();

    public StudioServer Server { get; private set; } = null!;

    public PublisherBrowser Browser { get; private set; } = null!;

    public string BaseUrl => Server.Host.BaseUrl;

    /// <summary>A folder for files the tests upload; removed with the site.</summary>
    public string Files => _files.Path;

    public async Task InitializeAsync()
    {
        Server = await StudioServer.StartAsync(cards: 3, serverKey: Key);
        Browser = new PublisherBrowser();
    }

    public async Task DisposeAsync()
    {
        Browser?.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        _files.Dispose();
    }
}
