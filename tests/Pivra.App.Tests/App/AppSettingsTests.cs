/*
 * Checks how AppSettings.Load combines the command line, the environment and the JSON settings
 * file, and which values it refuses with an ArgumentException. Each test hands over all three
 * sources itself, the environment as a dictionary. Tests that need a settings file write a
 * temporary one and delete it in a finally block.
 */
using Pivra.App;

namespace Pivra.App.Tests.App;

public sealed class AppSettingsTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    [Fact]
    public void No_settings_mean_embedded_servers_and_the_virtual_desk()
    {
        // The path does not exist, which shows that a missing settings file means defaults and is
        // no error.
        var s = AppSettings.Load([], "/nonexistent/pivra.settings.json", NoEnvironment);
        Assert.True(s.UsesEmbeddedServers);
        Assert.Equal("virtual", s.Camera);
        Assert.Equal((540, 1170), (s.WindowWidth, s.WindowHeight));
        // One call sets all three addresses.
        s.UseServer("http://127.0.0.1:4000");
        Assert.Equal(("http://127.0.0.1:4000", "http://127.0.0.1:4000", "http://127.0.0.1:4000"), (s.WebServer, s.StudioApi, s.Recognition));
    }

    [Fact]
    public void Command_line_overrides_environment_which_overrides_the_file()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"WebServer":"http://file","PushAppId":"0b8e1c2d-3f4a-4b5c-8d6e-7f8091a2b3c4"}""");
            var env = new Dictionary<string, string?> { ["PIVRA_WEB_SERVER"] = "http://env", ["PIVRA_RECOGNITION"] = "http://env-reco" };
            var s = AppSettings.Load(["--server", "http://cli:9/", "--window", "800x600", "--camera", "file:" + file], file, env);
            // The option beats both other sources and loses its trailing slash.
            Assert.Equal("http://cli:9", s.WebServer);
            // --server also replaces the recognition address, although the environment names one
            // of its own.
            Assert.Equal("http://cli:9", s.Recognition);
            // Only the file sets this value, so it survives: the sources are merged value by
            // value, not as a whole.
            Assert.Equal("0b8e1c2d-3f4a-4b5c-8d6e-7f8091a2b3c4", s.PushAppId);
            Assert.Equal((800, 600), (s.WindowWidth, s.WindowHeight));
            Assert.Equal("file:" + file, s.Camera);
            Assert.False(s.UsesEmbeddedServers);

            // The same file and environment without options, which leaves the environment to win
            // over the file.
            var e = AppSettings.Load([], file, env);
            Assert.Equal("http://env", e.WebServer);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// "10x10" is well formed but below the smallest side of 100 pixels, and the last case lacks
    /// its value.
    /// </summary>
    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--bogus")]
    [InlineData("--server")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => AppSettings.Load(args, "/nonexistent", NoEnvironment));

    /// <summary>
    /// Guid.Parse would accept the upper-case, braced, unhyphenated and space-led forms, so this
    /// pins a stricter check than parsing.
    /// </summary>
    [Theory]
    [InlineData("pivra-desktop")]
    [InlineData("0B8E1C2D-3F4A-4B5C-8D6E-7F8091A2B3C4")]
    [InlineData("{0b8e1c2d-3f4a-4b5c-8d6e-7f8091a2b3c4}")]
    [InlineData("0b8e1c2d3f4a4b5c8d6e7f8091a2b3c4")]
    [InlineData(" 0b8e1c2d-3f4a-4b5c-8d6e-7f8091a2b3c4")]
    [InlineData("")]
    public void A_push_application_id_that_is_not_a_canonical_uuid_is_refused(string id)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new { PushAppId = id }));
            var e = Assert.Throws<ArgumentException>(() => AppSettings.Load([], file, NoEnvironment));
            Assert.StartsWith("PushAppId takes a canonical UUID", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
