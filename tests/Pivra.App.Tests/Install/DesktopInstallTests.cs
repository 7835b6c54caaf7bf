using System.Diagnostics;
using Pivra.Testing;

namespace Pivra.App.Tests.Install;

/// <summary>
/// `./run.sh --install` into a temporary XDG data folder: the published app, its launcher, a menu entry that
/// desktop-file-validate accepts and the icon; `--uninstall` removes all of it and nothing else.
/// </summary>
public sealed class DesktopInstallTests : IDisposable
{
    // A space and a '$' in the path: the entry's Exec must quote and escape them to start the right file.
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-install-");

    [Fact]
    public async Task The_menu_entry_validates_starts_the_installed_app_and_goes_with_uninstall()
    {
        var dataHome = Path.Combine(_root.FullName, "data home $x");
        var apps = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(apps);
        var neighbour = Path.Combine(apps, "other.desktop");
        await File.WriteAllTextAsync(neighbour, "kept");

        var (exit, output, error) = await RunAsync(dataHome, "--install");
        Assert.True(exit == 0, output + error);

        var entry = Path.Combine(apps, "pivra.desktop");
        var launcher = Path.Combine(dataHome, "pivra", "pivra");
        Assert.True(File.Exists(Path.Combine(dataHome, "pivra", "app", "Pivra.dll")));
        Assert.True(File.Exists(Path.Combine(dataHome, "pivra", "demo", "targets.json")));
        Assert.True(File.Exists(Path.Combine(dataHome, "icons", "hicolor", "scalable", "apps", "pivra.svg")));

        var validate = await ChildProcess.RunAsync(Start("desktop-file-validate", entry), TimeSpan.FromMinutes(1));
        Assert.True(validate.Exit == 0 && validate.Out.Length + validate.Error.Length == 0, validate.Out + validate.Error);
        var lines = await File.ReadAllLinesAsync(entry);
        Assert.Contains("Icon=pivra", lines);
        Assert.Contains("Type=Application", lines);

        // The Exec line, unquoted as a desktop would, names the launcher exactly.
        var exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(launcher, UnquoteExec(exec));

        // The launcher starts the published app (no window, a second) with the installed demo content.
        var run = Start(launcher, "--headless", "--quit-after", "1", "--data-dir", Path.Combine(_root.FullName, "app-data"), "--cache-dir", Path.Combine(_root.FullName, "app-cache"));
        var started = await ChildProcess.RunAsync(run, TimeSpan.FromMinutes(2));
        Assert.True(started.Exit == 0, started.Out + started.Error);
        Assert.Contains("Publisher's servers started at http://127.0.0.1:", started.Out + started.Error, StringComparison.Ordinal);

        (exit, output, error) = await RunAsync(dataHome, "--uninstall");
        Assert.True(exit == 0, output + error);
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.Combine(dataHome, "pivra")));
        // Only the neighbour's file is left in the data folder (besides the SDK's own NuGet folder, which builds write).
        var nuget = Path.Combine(dataHome, "NuGet") + Path.DirectorySeparatorChar;
        Assert.Equal([neighbour], Directory.GetFiles(dataHome, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(nuget, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Uninstall_leaves_a_pivra_folder_it_did_not_make()
    {
        var dataHome = Path.Combine(_root.FullName, "data");
        var foreign = Path.Combine(dataHome, "pivra", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        await File.WriteAllTextAsync(foreign, "mine");

        var (exit, _, error) = await RunAsync(dataHome, "--uninstall");
        Assert.Equal(1, exit);
        Assert.Contains("was not made by --install", error, StringComparison.Ordinal);
        Assert.True(File.Exists(foreign));
    }

    /// <summary>The desktop entry's own unquoting: string escapes first, then the quoted argument's.</summary>
    private static string UnquoteExec(string exec)
    {
        var value = exec.Replace("\\\\", "\\", StringComparison.Ordinal);
        Assert.True(value.Length >= 2 && value[0] == '"' && value[^1] == '"', exec);
        var argument = new System.Text.StringBuilder();
        for (var i = 1; i < value.Length - 1; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length - 1 && value[i + 1] is '"' or '`' or '$' or '\\')
            {
                i++;
            }

            argument.Append(value[i]);
        }

        return argument.ToString().Replace("%%", "%", StringComparison.Ordinal);
    }

    private static async Task<(int Exit, string Out, string Error)> RunAsync(string dataHome, string option)
    {
        var start = Start("bash", Path.Combine(RepositoryRoot(), "run.sh"), option);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        return await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(10));
    }

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("not inside the repository");
    }

    public void Dispose()
    {
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
