using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>
/// Debian's headless Chromium driven through its chromedriver, with a fresh empty profile and nothing
/// fetched from the network (the driver's path is given, so no driver is looked up or downloaded).
/// Missing browser or driver fails the test: the set-up script installs both.
/// </summary>
public sealed class PublisherBrowser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    private readonly string _profile = Directory.CreateTempSubdirectory("pivra-chromium-").FullName;

    public PublisherBrowser()
    {
        Assert.True(File.Exists(ChromiumPath) && File.Exists(DriverPath), $"{ChromiumPath} and {DriverPath} are needed (Debian's chromium and chromium-driver; scripts/setup.sh installs them)");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", "--window-size=1200,1600",
            "--user-data-dir=" + _profile);
        if (RunsAsRoot())
        {
            // Chromium refuses to start its sandbox as root; only then is it turned off.
            options.AddArgument("--no-sandbox");
        }

        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(120));
        Driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(60);
    }

    public ChromeDriver Driver { get; }

    public void Open(string url) => Driver.Navigate().GoToUrl(url);

    public IWebElement ById(string id) => Driver.FindElement(By.Id(id));

    public IReadOnlyList<IWebElement> All(string css) => Driver.FindElements(By.CssSelector(css));

    public bool Exists(string css) => All(css).Count > 0;

    public void Type(string id, string text)
    {
        var field = ById(id);
        field.Clear();
        field.SendKeys(text);
    }

    public void TypeByName(string name, string text)
    {
        var field = Driver.FindElement(By.Name(name));
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Clicks a submit button and waits until the page it posted to has replaced this one.</summary>
    public void Submit(IWebElement button)
    {
        var before = Driver.FindElement(By.TagName("html"));
        button.Click();
        new WebDriverWait(Driver, TimeSpan.FromSeconds(120)).Until(_ =>
        {
            try
            {
                // Reading the old page's element throws once the new page replaced it.
                return before.TagName.Length < 0;
            }
            catch (WebDriverException)
            {
                // Stale, or no longer in any document: either way the old page is gone.
                return ((IJavaScriptExecutor)Driver).ExecuteScript("return document.readyState") as string == "complete";
            }
        });
    }

    public void Submit(string id) => Submit(ById(id));

    public void SignIn(string baseUrl, string key)
    {
        Driver.Manage().Cookies.DeleteAllCookies();
        Open(baseUrl + "/studio");
        Type("key", key);
        Submit("sign-in");
    }

    public string? Cookie(string name) => Driver.Manage().Cookies.GetCookieNamed(name)?.Value;

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool RunsAsRoot()
    {
        // The effective user id is the second number of the "Uid:" line.
        var uid = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
        return uid is not null && uid.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(2) == "0";
    }
}
