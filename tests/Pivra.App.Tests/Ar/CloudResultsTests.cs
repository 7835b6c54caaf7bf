using Pivra.App.Tests.Support;
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App.Tests.Ar;

/// <summary>
/// The cloud results handler against real recognition: what it keeps and logs, which results it drops, a second card
/// replacing the first, a recognised card the tracker never locks on going back to scanning, and a recognition
/// service that cannot be reached told to the user once per outage.
/// </summary>
public sealed class CloudResultsTests(DemoStudioFixture studio) : IClassFixture<DemoStudioFixture>
{
    [Fact]
    public void A_result_is_kept_logged_and_handed_to_the_tracker_and_a_second_card_replaces_the_first()
    {
        using var rig = new ScanRig(studio.BaseUrl, ScanRig.Empty);
        Assert.Null(rig.Cloud.Metadata);
        Assert.Equal("", rig.Cloud.mTargetMetadata);
        Assert.True(rig.StepUntil(() => rig.Log.Contains("<color=blue>OnStateChanged(): </color>True")));
        Assert.True(rig.Recognition.IsScanning);

        var first = ScanRig.ResultFor("wedding-card");
        rig.Cloud.OnNewSearchResult(first);
        string[] expected =
        [
            "<color=blue>OnNewSearchResult(): </color>wedding-card",
            "MetaData: " + first.MetaData,
            "TargetName: wedding-card",
            "TrackingRating: 5",
            "UniqueTargetId: " + first.UniqueTargetId,
        ];
        Assert.Equal(expected, rig.Log.Messages.SkipWhile(m => m != expected[0]).Take(5));
        Assert.Equal(first.MetaData, rig.Cloud.mTargetMetadata);
        Assert.Equal("wedding-card", rig.Cloud.Metadata!["vuforia"]["target_record"]["name"].Text);
        Assert.False(rig.Recognition.Enabled);
        Assert.Contains("<color=blue>OnStateChanged(): </color>False", rig.Log.Messages);
        Assert.Equal(first.UniqueTargetId, rig.Observer.TargetId);

        var second = ScanRig.ResultFor("birthday-card");
        rig.Cloud.OnNewSearchResult(second);
        Assert.Equal(second.UniqueTargetId, rig.Observer.TargetId);
        Assert.Equal("birthday-card", rig.Observer.TargetName);
        Assert.Equal(second.MetaData, rig.Cloud.mTargetMetadata);
        Assert.Equal("birthday-card", rig.Cloud.Metadata!["vuforia"]["target_record"]["name"].Text);
    }

    [Theory]
    [InlineData(null, "Target metadata not available.")]
    [InlineData("{\"template\": [1, 2", "Target metadata is not valid JSON: ")]
    [InlineData("", "Target metadata is not valid JSON: the text is blank.")]
    [InlineData("  \n", "Target metadata is not valid JSON: the text is blank.")]
    public void A_result_without_usable_metadata_is_dropped_and_scanning_goes_on(string? metadata, string logged)
    {
        using var rig = new ScanRig(studio.BaseUrl, ScanRig.Empty);
        var kept = ScanRig.ResultFor("photo-card");
        rig.Cloud.OnNewSearchResult(kept);
        rig.Recognition.Enabled = true;
        rig.Recognition.ClearObservers(false);

        var other = ScanRig.ResultFor("wedding-card");
        rig.Cloud.OnNewSearchResult(other with { MetaData = metadata });

        Assert.Contains(rig.Log.Entries.SkipWhile(e => e.Message != "<color=blue>OnNewSearchResult(): </color>wedding-card"),
            e => e.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(kept.MetaData, rig.Cloud.mTargetMetadata);
        Assert.Equal("photo-card", rig.Cloud.Metadata!["vuforia"]["target_record"]["name"].Text);
        Assert.True(rig.Recognition.Enabled);
        Assert.Null(rig.Observer.TargetId);
    }

    [Fact]
    public void A_card_never_locked_on_goes_back_to_scanning_after_the_timeout_and_is_held_back()
    {
        // The service named a card the camera does not show well enough to track (here: not at all).
        using var rig = new ScanRig(studio.BaseUrl, ScanRig.Empty);
        var result = ScanRig.ResultFor("wedding-card");
        rig.Cloud.OnNewSearchResult(result);
        Assert.False(rig.Recognition.Enabled);

        // Counted from the frame its tracker was ready (the picture's download, however slow, does not count).
        double? ready = null;
        const string TimedOut = "Target wedding-card was not locked on within 1.5 s: scanning again.";
        Assert.True(rig.StepUntil(() =>
        {
            ready ??= rig.Observer.TargetWidth is null ? null : rig.Now;
            return rig.Log.Contains(TimedOut);
        }), rig.Trace());
        Assert.NotNull(ready);
        Assert.InRange(rig.Now - ready.Value, 1.5, 1.6);
        Assert.True(rig.Recognition.Enabled && rig.Recognition.IsScanning);
        Assert.True(rig.Recognition.IsHeldBack(result.UniqueTargetId));
        Assert.Null(rig.Observer.TargetId);
        Assert.DoesNotContain("Tracking Found", rig.Log.Messages);
    }

    [Fact]
    public void A_card_whose_picture_never_arrives_goes_back_to_scanning_after_the_allowance_for_it()
    {
        // The service answers queries but has no picture for the card: its tracker is never ready.
        using var service = new StagedServer();
        service.Add("/v1/query", """{"results":[]}"""u8.ToArray());
        using var rig = new ScanRig(service.BaseUrl, ScanRig.Empty);
        rig.Cloud.PrepareAllowance = 1f;
        var accepted = rig.Now;
        rig.Cloud.OnNewSearchResult(ScanRig.ResultFor("wedding-card"));

        Assert.True(rig.StepUntil(() => rig.Log.Contains("Target wedding-card was not locked on within 1.5 s: scanning again.")), rig.Trace());
        Assert.InRange(rig.Now - accepted, 2.5, 3.5);
        Assert.True(rig.Recognition.Enabled);
        Assert.Null(rig.Observer.TargetId);
    }

    [Fact]
    public void A_card_tracked_in_time_stays_and_its_loss_not_its_closing_resumes_scanning_with_the_card_held_back()
    {
        var card = ScanRig.CardOnDesk("wedding-card");
        using var rig = new ScanRig(studio.BaseUrl, new(card.X, card.Y, 0.3));

        // Recognised by the service from the desk's own pictures, then tracked: content mode, scanning off.
        Assert.True(rig.StepUntil(() => rig.Log.Contains("Tracking Found")), rig.Trace());
        Assert.False(rig.Recognition.Enabled);
        Assert.Equal("wedding_invite_v1", rig.Loader.AssetName);

        // Well past the timeout the card is still held and scanning still off.
        var found = rig.Now;
        Assert.True(rig.StepUntil(() => rig.Now - found > rig.Cloud.LockTimeout + 0.5));
        Assert.False(rig.Recognition.Enabled || rig.Recognition.IsScanning);
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("was not locked on", StringComparison.Ordinal));

        // Closing the content is no loss: scanning resumes and the card in view may be found again at once.
        rig.Handler.Close();
        Assert.True(rig.Recognition.Enabled);
        Assert.False(rig.Recognition.IsHeldBack(DemoCardId("wedding-card")));

        // The phone moves off the card: lost, scanning again, and the lost card is not taken as a new find for a moment.
        var lost = rig.Log.Count("Tracking lost");
        rig.Desk.Pose = ScanRig.Empty;
        Assert.True(rig.StepUntil(() => rig.Log.Count("Tracking lost") > lost && rig.Observer.TargetStatus.Status == Status.NoPose && rig.Recognition.Enabled), rig.Trace());
        Assert.True(rig.Recognition.Enabled && rig.Recognition.IsScanning);
        Assert.True(rig.Recognition.IsHeldBack(DemoCardId("wedding-card")));
        Assert.False(rig.Loader.trackinglost);
    }

    [Fact]
    public void An_unreachable_service_is_told_in_a_toast_once_and_again_only_after_it_recovered_and_failed_anew()
    {
        using var service = new StagedServer();
        var failing = "{}"u8.ToArray();
        service.Add("/v1/query", failing, status: 503);
        using var rig = new ScanRig(service.BaseUrl, ScanRig.Empty, o => o with
        {
            RetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        });
        var shown = 0;
        var shownAt = 0.0;
        string? previous = null;
        var step = 0;
        bool Run(Func<bool> until) => rig.StepUntil(() =>
        {
            // The picture keeps changing, so queries go on whenever the service answers.
            rig.Desk.Pose = ScanRig.Empty with { X = ScanRig.Empty.X + 0.01 * Math.Sin(step++ / 4.0) };
            var toast = Dialogs.CurrentToast;
            if (toast == SimpleCloudHandler.ServiceUnreachableText && previous != toast)
            {
                shown++;
                shownAt = rig.Now;
            }

            previous = toast;
            return until();
        });
        int Warnings() => rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cloud recognition request failed: ", StringComparison.Ordinal));

        Assert.True(Run(() => shown == 1), rig.Trace());
        Assert.True(Run(() => service.HitCount("/v1/query") >= 5), rig.Trace());
        Assert.Equal(1, Warnings());

        service.Add("/v1/query", """{"results":[]}"""u8.ToArray());
        Assert.True(Run(() => rig.Log.Messages.Any(m => m.StartsWith("The recognition service answers again", StringComparison.Ordinal))), rig.Trace());

        // The toast goes after its few seconds; no second one was queued behind it.
        Assert.True(Run(() => Dialogs.CurrentToast is null));
        Assert.InRange(rig.Now - shownAt, 3.9, 4.5);
        Assert.Equal(1, shown);

        service.Add("/v1/query", failing, status: 503);
        Assert.True(Run(() => shown == 2), rig.Trace());
        Assert.Equal(2, Warnings());
    }

    private static string DemoCardId(string name) => EndToEnd.DemoContent.Cards().Single(c => c.Name == name).Id;
}
