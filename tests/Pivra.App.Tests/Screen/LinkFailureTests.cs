/*
 * Checks how UrlOpener rewrites or refuses an address, then what the user and the log get when
 * opening fails. Each test points the opener at a program: a script written to a temporary
 * directory, a name that does not exist, or the installed xdg-open. Failures surface at two
 * moments: a refused address or missing program makes Open return false, while a program that
 * starts and then fails is reported only after it exits, so those tests step the world until a
 * toast appears.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Screen;

/// <summary>
/// The link opener hands the desktop only a re-serialised web or mail address, and what could not be
/// opened reaches the user as a toast and the log, whether the opener is missing or finds no handler.
/// Real programs are started: the desktop's own opener, or a small script standing in for it.
/// </summary>
public sealed class LinkFailureTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-links-");
    private readonly AppTestWorld _t = new();

    /// <summary>
    /// A null expectation means refused. Accepted addresses lose surrounding white space and get
    /// spaces escaped, so "b c" becomes "b%20c"; scheme and host turn lower case, and port 443 is
    /// dropped from https as its default. Refused are a leading dash, a web address without slashes
    /// or host, a mail address without a recipient, and other schemes or plain paths.
    /// </summary>
    [Theory]
    [InlineData(" https://x", "https://x/")]
    [InlineData("\thttps://a.example/b c?q=Grand Hall\n", "https://a.example/b%20c?q=Grand%20Hall")]
    [InlineData("HTTPS://A.Example:443/x", "https://a.example/x")]
    [InlineData("https://www.google.com/maps/search/?api=1&query=Maple Park Pavilion", "https://www.google.com/maps/search/?api=1&query=Maple%20Park%20Pavilion")]
    [InlineData("mailto:anna@example.org?subject=Hi&body=We%20come", "mailto:anna@example.org?subject=Hi&body=We%20come")]
    [InlineData("-https://x", null)]
    [InlineData("https:x", null)]
    [InlineData("https://", null)]
    [InlineData("mailto:", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("  ", null)]
    public void An_address_is_parsed_and_written_out_again_or_refused(string url, string? expected) =>
        Assert.Equal(expected, UrlOpener.Normalise(url));

    [Fact]
    public void The_opener_receives_the_re_serialised_address_as_one_argument()
    {
        var seen = Path.Combine(_root.FullName, "seen.txt");
        // The script writes its argument count and then its first argument, so an address split at
        // a space or passed with extra options would change the first line from 1.
        _t.Opener.Program = Script("recorder", $"printf '%s\\n' \"$#\" \"$1\" > '{seen}'");

        Assert.True(UrlOpener.Open(" https://x"));

        // The shell creates the file before printf fills it, so existence alone is not enough; the
        // final newline marks it as complete.
        Assert.True(_t.StepUntil(() => File.Exists(seen) && File.ReadAllText(seen).EndsWith('\n')));
        Assert.Equal("1\nhttps://x/\n", File.ReadAllText(seen));
    }

    [Fact]
    public void A_refused_address_is_logged_and_told_in_a_toast()
    {
        _t.Opener.Program = Script("never", "exit 99");

        Assert.False(UrlOpener.Open(" file:///etc/passwd"));
        _t.Step();

        // The log keeps the address as it was given, hence two spaces: one from the message, one
        // from the input.
        Assert.Contains("Not opening address with an unsupported scheme:  file:///etc/passwd", _t.Log.Messages);
        Assert.Equal(UrlOpener.RefusedToast, Dialogs.CurrentToast);
    }

    [Fact]
    public void A_desktop_without_an_opener_gives_a_toast_and_a_log_line()
    {
        _t.Opener.Program = "pivra-no-such-opener";

        Assert.False(UrlOpener.Open("mailto:anna@example.org"));
        _t.Step();

        Assert.Contains("Could not open mailto:anna@example.org: pivra-no-such-opener was not found", _t.Log.Messages);
        Assert.Equal("Could not open the mail: the desktop has no program for it", Dialogs.CurrentToast);
    }

    [Fact]
    public void The_desktop_opener_with_no_handler_on_its_path_gives_a_toast_and_a_log_line()
    {
        // Takes the first match in search order as a full path, because the program is given an
        // empty PATH below and the bare name is of no use there.
        var opener = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdg-open")).FirstOrDefault(File.Exists);
        Assert.True(opener is not null, "xdg-utils is needed (see the README's Debian packages)");
        _t.Opener.Program = opener;
        // An empty search path and no browser named: whatever the machine has installed, nothing can open it.
        _t.Opener.ProgramEnvironment["PATH"] = "";
        _t.Opener.ProgramEnvironment["BROWSER"] = null;
        _t.Opener.ProgramEnvironment["XDG_CURRENT_DESKTOP"] = null;
        _t.Opener.ProgramEnvironment["DE"] = null;

        // True means only that the opener was started; its failure to find a handler comes with
        // its exit code.
        Assert.True(UrlOpener.Open("https://www.google.com/maps/search/?api=1&query=Hall"));

        Assert.True(_t.StepUntil(() => Dialogs.CurrentToast is not null), string.Join("\n", _t.Log.Messages));
        // The ending of the toast and the log line depend on the exit code and output of the
        // installed opener, so just the beginnings are compared.
        Assert.StartsWith("Could not open the map: ", Dialogs.CurrentToast);
        Assert.Contains(_t.Log.Messages, m => m.StartsWith("Could not open https://www.google.com/maps/search/?api=1&query=Hall: " + opener + " exited with code ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Exit code 3 is told as a missing program and 4 as a failing one, while the address decides
    /// between "link" and "map".
    /// </summary>
    [Theory]
    [InlineData(3, "https://example.org/our-story", "Could not open the link: the desktop has no program for it")]
    [InlineData(4, "https://example.org/our-story", "Could not open the link: the program for it failed")]
    [InlineData(3, "https://maps.example/?q=Hall", "Could not open the map: the desktop has no program for it")]
    public void An_opener_that_fails_after_starting_is_reported_when_it_exits(int code, string url, string toast)
    {
        _t.Opener.Program = Script("failing", $"echo 'no method available for opening' >&2; exit {code}");

        Assert.True(UrlOpener.Open(url));

        Assert.True(_t.StepUntil(() => Dialogs.CurrentToast is not null), string.Join("\n", _t.Log.Messages));
        Assert.Equal(toast, Dialogs.CurrentToast);
        // What the script wrote to standard error ends the log line, without the newline that echo
        // added.
        Assert.Contains($"Could not open {url}: {_t.Opener.Program} exited with code {code}: no method available for opening", _t.Log.Messages);
    }

    private string Script(string name, string body)
    {
        var path = Path.Combine(_root.FullName, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script is started as a program in its own right, so it needs the execute permission;
        // Unix file modes cannot be set on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    public void Dispose()
    {
        // The world goes first, then the directory holding the scripts it was pointed at.
        _t.Dispose();
        _root.Delete(true);
    }
}
