/*
 * Follows one invitation per writing system from the scan to a comment typed by the guest, judging
 * mainly by the text elements on screen. Each case has its own studio, and an app that is given
 * its address. Scripts do the clicking and typing, while RunUntil waits between them for what
 * arrives later, such as the vendor panel and the comments.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// The Arabic and the Hindi demo invitations scanned in the real app: the vendor panel and the seeded comments
/// come in their script, and a comment typed in that script is sent, kept by the studio and listed.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScriptInvitationsEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-scripts-");

    [WindowTheory]
    [InlineData("arabic-card", "arabic_wedding_invite_v1", "مطبعة النور", "ألف مبروك للعروسين، بالرفاه والبنين!", "ليلى", "شكراً (٢٠٢٧) على الدعوة")]
    [InlineData("hindi-card", "hindi_birthday_invite_v1", "कमल प्रिंट्स", "जन्मदिन की हार्दिक शुभकामनाएँ, आरव!", "सिद्धार्थ", "बधाई हो! क्षमा करें, देर से आएँगे")]
    public void A_card_in_its_script_shows_its_vendor_and_comments_and_takes_a_comment_in_that_script(
        string name, string bundle, string vendor, string seededComment, string guest, string typedComment)
    {
        var studio = Pivra.Studio.StudioHost.StartAsync(new Pivra.Studio.StudioOptions
        {
            DataDir = Path.Combine(_root.FullName, "studio"),
            DemoContentDir = DemoContent.Path,
        }).GetAwaiter().GetResult();
        var app = new WindowApp(_root.FullName, "virtual", "--server", studio.BaseUrl);
        try
        {
            string Trace() => app.Trace(50);
            // The whole value must match exactly, so the characters have to be held in the order
            // they were typed, whatever is done to draw them. Text that is inactive or disabled
            // does not count as shown.
            bool Shows(string value) => SceneObject.FindObjectsOfType<Text>().Any(t => t.Value == value && t.IsActiveAndEnabled);

            app.RunScript($"look-at {name}\nwait-log Tracking Found 60\n");
            Assert.True(app.RunUntil(() => SceneObject.Find(bundle + "(Clone)") is not null, 60), "not placed:\n" + Trace());
            Assert.True(app.RunUntil(() => Shows(vendor), 30), "no vendor panel:\n" + Trace());

            app.RunScript("click Comments\n");
            Assert.True(app.RunUntil(() => Shows(seededComment), 30), "the seeded comment is not listed:\n" + Trace());

            var shots = Path.Combine(_root.FullName, "shots");
            Directory.CreateDirectory(shots);
            // "Name" also names the vendor panel's label, which comes first: the fields are focused as a tap on them would.
            InputField Field(string fieldName) => SceneObject.FindObjectsOfType<InputField>().Single(f => f.SceneObject.Name == fieldName);
            // A type step fails when no field has the focus, so each field is activated just
            // before the script that fills it. Single also fails the test if two input fields
            // share the name.
            Field("Name").ActivateInputField();
            app.RunScript($"type {guest}\n");
            Field("Comment").ActivateInputField();
            // The two Left keys come between typing and Send, and the listed comment must still
            // equal the full typed text, so they may not alter it.
            app.RunScript($"type {typedComment}\nkey Left\nkey Left\nshot {Path.Combine(shots, name + "-typed.png")}\nclick Send\n");
            Assert.True(app.RunUntil(() => Shows(typedComment), 30), "the sent comment is not listed:\n" + Trace());
            app.RunScript($"wait 0.5\nshot {Path.Combine(shots, name + "-sent.png")}\n");
            // Shows only that a picture was written; how the script looks in it is not compared.
            Assert.True(new FileInfo(Path.Combine(shots, name + "-sent.png")).Length > 0);
            // Covers the log of the whole run, but only entries of warning level or above that
            // contain "Comment" with a capital; other warnings pass.
            Assert.DoesNotContain(app.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Comment", StringComparison.Ordinal));
        }
        finally
        {
            // The app goes first, so that it is not left running against a stopped studio.
            app.Dispose();
            studio.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
