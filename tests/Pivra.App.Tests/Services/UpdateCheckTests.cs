/*
 * Runs the update check inside a test world, against the shared studio server for ordinary files
 * and a StagedServer for chosen statuses, sizes and hit counts. A test publishes its file first,
 * then calls Rig, whose first step starts the check, and steps until the routine is done before
 * looking at the dialog, log and files. A readable file logs either the forced or the up-to-date
 * line; unreadable files and failed requests log neither.
 */
using System.Globalization;
using Pivra.App.Tests.Invitation;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Services;

/// <summary>
/// The update check at start against the publisher's update file: the dialog only for a newer version
/// marked "force", its button opening the store page, and nothing for anything else.
/// </summary>
public sealed class UpdateCheckTests(StudioServerFixture server) : IClassFixture<StudioServerFixture>
{
    private const string StorePage = "https://store.example/pivra";

    /// <summary>
    /// Columns are the file's text, the app's version and whether the dialog appears. "1.10" beats
    /// "1.9" because 10 is greater than 9 as an integer. Spaces around the fields are ignored and
    /// further fields too, but "Force" is not "force". "1,8,force" splits at its commas into
    /// version 1 and type 8, so it forces nothing.
    /// </summary>
    public static TheoryData<string, string, bool> Files() => new()
    {
        { "1.8,force", "1.7", true },
        { "1.8,force", "1.8", false },
        { "1.8,force", "1.9", false },
        { "1.8,force\n", "1.7", true },
        { "1.8,force\r\n", "1.7", true },
        { " 1.8 , force ", "1.7", true },
        { "1.8,Force", "1.7", false },
        { "1.8,optional", "1.7", false },
        { "1.8,", "1.7", false },
        { "1.10,force", "1.9", true },
        { "1.9,force", "1.10", false },
        { "1.8.1,force", "1.8", true },
        { "1.8.0,force", "1.8", false },
        { "2,force", "1.99", true },
        { "1.8,force,x", "1.7", true },
        { "1,8,force", "1.7", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_newer_forced_version_shows_the_dialog_and_nothing_else_does(string file, string appVersion, bool dialog)
    {
        server.PublishUpdateFile(file);
        using var rig = Rig(server.BaseUrl, appVersion);

        // The request is answered over several frames; before the world is idle, a missing dialog
        // would prove nothing.
        Assert.True(rig.StepUntilIdle());
        Assert.False(File.Exists(rig.Data("/updatecheckandroid.txt")));
        Assert.Contains(dialog ? UpdateCheck.ForcedLog : UpdateCheck.UpToDateLog, rig.Log.Messages);
        Assert.DoesNotContain(dialog ? UpdateCheck.UpToDateLog : UpdateCheck.ForcedLog, rig.Log.Messages);
        if (!dialog)
        {
            Assert.Null(Dialogs.Current);
            return;
        }

        var alert = Dialogs.Current;
        Assert.NotNull(alert);
        Assert.Equal((UpdateCheck.DialogTitle, UpdateCheck.DialogMessage), (alert.Title, alert.Message));
        // A single button, so the alert offers no choice to decline.
        Assert.Equal([UpdateCheck.UpdateButton], alert.Buttons.Select(b => b.Label));
        var opened = new List<string>();
        // Replaces the launcher before the press, so the address is recorded and no browser
        // starts.
        rig.Opener.Launcher = opened.Add;
        alert.Press(0);
        Assert.Equal([StorePage], opened);
        Assert.Null(Dialogs.Current);
    }

    [Theory]
    [InlineData("1.8", "VERSION,TYPE")]
    [InlineData("force", "VERSION,TYPE")]
    [InlineData("", "VERSION,TYPE")]
    [InlineData("1.8;force", "VERSION,TYPE")]
    [InlineData("1.9 force", "VERSION,TYPE")]
    [InlineData("<html>1.9,force</html>", "a web page")]
    public void A_file_not_of_the_form_offers_nothing_and_leaves_no_copy(string file, string warning)
    {
        // Each text lacks a usable version and type pair. "1.8;force" has no comma, for instance,
        // and the page markup around "1.9,force" gets a warning of its own.
        server.PublishUpdateFile(file);
        using var rig = Rig(server.BaseUrl, "1.7");

        Assert.True(rig.StepUntilIdle());
        Assert.Null(Dialogs.Current);
        Assert.DoesNotContain(UpdateCheck.ForcedLog, rig.Log.Messages);
        // Neither outcome is logged: an unreadable file must not pass for "up to date".
        Assert.DoesNotContain(UpdateCheck.UpToDateLog, rig.Log.Messages);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
        Assert.False(File.Exists(rig.Data("/updatecheckandroid.txt")));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_answer_is_not_read_as_the_update_file(int status)
    {
        using var staged = new StagedServer();
        // The body would force an update of 1.7 if it were read, so the missing dialog is due to
        // the status alone.
        staged.Add(UpdateCheck.UpdatePath, "9.9,force"u8.ToArray(), status);
        using var rig = Rig(staged.BaseUrl, "1.7");

        Assert.True(rig.StepUntilIdle());
        // Exactly one request: the check did ask, and it did not retry after the error.
        Assert.Equal(1, staged.HitCount(UpdateCheck.UpdatePath));
        Assert.Null(Dialogs.Current);
        Assert.DoesNotContain(UpdateCheck.ForcedLog, rig.Log.Messages);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("Update check failed: ", StringComparison.Ordinal) && m.Contains(status.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.False(File.Exists(rig.Data("/updatecheckandroid.txt")));
    }

    [Fact]
    public void A_file_larger_than_any_update_file_is_refused()
    {
        using var staged = new StagedServer();
        // The ten characters before the filler form a valid forced update, and further fields are
        // otherwise ignored, so size is the sole ground for refusal. The total is MaxBytes plus
        // 10.
        staged.Add(UpdateCheck.UpdatePath, System.Text.Encoding.ASCII.GetBytes("1.8,force," + new string('x', (int)UpdateCheck.MaxBytes)));
        using var rig = Rig(staged.BaseUrl, "1.7");

        Assert.True(rig.StepUntilIdle());
        Assert.Null(Dialogs.Current);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("Update check failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_nothing_is_written_or_shown()
    {
        server.PublishUpdateFile("1.8,force");
        // The override is passed to Rig because it has to be in place before the first step, when
        // the check starts.
        using var rig = Rig(server.BaseUrl, "1.7", world => world.Platform.Reachability = () => InternetReachability.NotReachable);

        Assert.True(rig.StepUntilIdle());
        Assert.Null(Dialogs.Current);
        Assert.DoesNotContain(UpdateCheck.ForcedLog, rig.Log.Messages);
        Assert.DoesNotContain(UpdateCheck.UpToDateLog, rig.Log.Messages);
        Assert.Empty(Directory.GetFiles(rig.DataPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.7-beta")]
    [InlineData("v1.7")]
    [InlineData("1,7")]
    [InlineData("1..7")]
    public void An_app_version_that_does_not_parse_is_logged_and_never_prompts(string appVersion)
    {
        using var staged = new StagedServer();
        staged.Add(UpdateCheck.UpdatePath, "9.9,force"u8.ToArray());
        using var rig = Rig(staged.BaseUrl, appVersion);

        // Waits for the error entry itself, the expected end of this path; Single below then
        // requires that there is just one.
        Assert.True(rig.StepUntil(() => rig.Log.Entries.Any(e => e.Level == LogLevel.Error)));
        Assert.Contains($"The app's version \"{appVersion}\" is not a dotted version number", rig.Log.Entries.Single(e => e.Level == LogLevel.Error).Message, StringComparison.Ordinal);
        Assert.Equal(0, rig.World.Routines.Count);
        // The app's own version is parsed before any request is made, so a bad one costs no
        // download.
        Assert.Equal(0, staged.HitCount(UpdateCheck.UpdatePath));
        Assert.Null(Dialogs.Current);
    }

    [Theory]
    [InlineData("1.7", true)]
    [InlineData("1.9", false)]
    [InlineData("1.10", false)]
    [InlineData("1.7.5", true)]
    public void Versions_read_the_same_with_a_comma_as_the_decimal_mark(string appVersion, bool dialog)
    {
        // A desktop whose numbers read "1.234,5": the point groups thousands there.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Read as a number in this culture, "1.7.5" would become 175 and beat 18 for "1.8", hiding
        // the dialog. Compared by parts, 7 is less than 8 and the dialog appears.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            server.PublishUpdateFile("1.8,force");
            using var rig = Rig(server.BaseUrl, appVersion);

            Assert.True(rig.StepUntilIdle());
            Assert.Equal(dialog, Dialogs.Current is not null);
            Assert.Contains(dialog ? UpdateCheck.ForcedLog : UpdateCheck.UpToDateLog, rig.Log.Messages);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may reuse, so it is restored
            // even when an assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_other_phones_store_page_opens_only_on_yes()
    {
        // A readable file that forces nothing, so no dialog interferes while AppUpdate is called
        // directly.
        server.PublishUpdateFile("1.0,none");
        using var rig = Rig(server.BaseUrl, "1.7");
        Assert.True(rig.StepUntilIdle());
        var opened = new List<string>();
        rig.Opener.Launcher = opened.Add;
        var check = SceneObject.Find("UpdateCheck")!.GetComponent<UpdateCheck>()!;

        check.AppUpdate(false);
        Assert.Empty(opened);
        check.AppUpdate(true);
        Assert.Equal(["https://store.example/other"], opened);
    }

    /// <summary>
    /// Builds a world whose scene holds the update check and steps it once. The file to be served
    /// must be in place before this call; the caller disposes the result.
    /// </summary>
    private static AppTestWorld Rig(string baseUrl, string appVersion, Action<World>? adjust = null)
    {
        var rig = new AppTestWorld(_ =>
        {
            // Settings and version are set before the check is added, so it cannot see other
            // values.
            AppSettings.Current.WebServer = baseUrl;
            AppSettings.Current.AndroidStoreUrl = StorePage;
            AppSettings.Current.IosStoreUrl = "https://store.example/other";
            World.Require().Platform.Version = appVersion;
            ServicesUi.AddUpdateCheck();
        });
        rig.World.Platform.Reachability = () => InternetReachability.ReachableViaLocalAreaNetwork;
        // Runs after the default reachability, so a test's own value wins, and before the step
        // that starts the check.
        adjust?.Invoke(rig.World);

        // The scene starts in the first frame, and with it the check's routine.
        rig.Step();
        return rig;
    }
}
