namespace Pivra.Engine;

/// <summary>The device around the app: its directories, identity and services.</summary>
public sealed class PlatformContext
{
    /// <summary>Persistent data directory: absolute, without a trailing separator.</summary>
    public string PersistentDataPath { get; set; } = DefaultDirectory("XDG_DATA_HOME", ".local/share");

    /// <summary>Temporary cache directory: absolute, without a trailing separator.</summary>
    public string TemporaryCachePath { get; set; } = DefaultDirectory("XDG_CACHE_HOME", ".cache");

    public string Version { get; set; } = "1.0";

    public string DeviceModel { get; set; } = Environment.MachineName;

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Reachability as the connectivity checks read it; replaceable in tests.</summary>
    public Func<InternetReachability> Reachability { get; set; } = NetworkReachability.Current;

    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    private static string DefaultDirectory(string variable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root) || !System.IO.Path.IsPathRooted(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        }

        return System.IO.Path.Combine(root, "Pivra").TrimEnd('/');
    }
}
