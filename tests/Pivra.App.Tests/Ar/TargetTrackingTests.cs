/*
 * Feeds tracking statuses straight into the image target's event handler, with no camera or
 * recognition service, and checks what follows. Rig builds the objects, gives the cloud handler
 * its metadata by hand and steps one frame, which brings the opening no-pose report. Tests then
 * call Report and read the effects: log counts of finds and losses, the scan animator, the
 * buttons, the loader's asset name, cloud scanning and the files recorded under the data path. The
 * opening report already counts as one loss, so expected loss counts start at 1.
 */
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App.Tests.Ar;

public sealed class TargetTrackingTests
{
    /// <summary>
    /// The last path segment of the third template entry, card_v1, is the asset name expected after
    /// a find; fallback_v1 would show that androidurl was used instead. The target_id names the
    /// folder and file of the record.
    /// </summary>
    private const string Metadata = """
        {"template":["a","b","http://127.0.0.1:9/content/bundles/card_v1"],"androidurl":"http://127.0.0.1:9/content/bundles/fallback_v1",
         "vuforia":{"target_record":{"target_id":"0123abcd"}},"productCategory":"invitation"}
        """;

    /// <summary>The image target with its handler, loader, buttons and scan indicator, as the main scene wires them.</summary>
    private sealed class Rig
    {
        public Rig(AppTestWorld t, string metadata = Metadata)
        {
            World = t;
            var target = new SceneObject("ImageTarget");
            Observer = target.AddComponent<ObserverBehaviour>();
            var loaderObject = new SceneObject("ContentLoader");
            loaderObject.Transform.SetParent(target.Transform);
            Loader = loaderObject.AddComponent<DynamicLoadAssets>();
            Handler = target.AddComponent<CloudTrackbleEventHandler>();
            Cloud = new SceneObject("Cloud").AddComponent<SimpleCloudHandler>();
            // The parsed and the raw form are set together: the content address comes from the
            // parsed metadata, while the record on disk must equal the raw text.
            Cloud.Metadata = JsonValue.Parse(metadata);
            Cloud.mTargetMetadata = metadata;
            Scan = StateAnimatorsForTests.Add(new SceneObject("Scan"), "Scan", "Scanoff");
            Handler.AssetManager = Loader;
            Handler.CloudManager = Cloud;
            Handler.Scan = Scan;
            Handler.CloseButton = new SceneObject("Close");
            Handler.SettingsButton = new SceneObject("Settings");
            Handler.MenuButton = new SceneObject("Menu");
            Handler.TorchButton = new SceneObject("Torch");
            Handler.RecentButton = new SceneObject("Recent");
            Recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
            // The first frame must come after all the wiring, because the handler then takes its
            // opening report and switches the scan indicator and the buttons.
            t.Step();
        }

        public CloudRecognition Recognition { get; }

        public AppTestWorld World { get; }

        public ObserverBehaviour Observer { get; }

        public DynamicLoadAssets Loader { get; }

        public CloudTrackbleEventHandler Handler { get; }

        public SimpleCloudHandler Cloud { get; }

        public Animator Scan { get; }

        /// <summary>
        /// Calls the handler directly, so the effects are in place when this returns and no frame
        /// has to be stepped.
        /// </summary>
        public void Report(Status status, StatusInfo info = StatusInfo.Normal) =>
            Handler.OnObserverStatusChanged(Observer, new TargetStatus(status, info));

        public int Found => World.Log.Count("Tracking Found");

        public int Lost => World.Log.Count("Tracking lost");
    }

    /// <summary>
    /// A find needs Tracked: neither ExtendedTracked nor Limited alone gives one. Limited still
    /// holds the card, so "Limited NoPose" is a loss without a find. In "Tracked Limited NoPose
    /// Tracked" the first status is a find, Limited changes nothing, NoPose is the one loss and the
    /// last status is the second find.
    /// </summary>
    [Theory]
    [InlineData("Tracked", 1, 0)]
    [InlineData("Tracked ExtendedTracked Tracked", 1, 0)]
    [InlineData("Limited Tracked", 1, 0)]
    [InlineData("Tracked NoPose", 1, 1)]
    [InlineData("Detected NoPose Detected", 0, 0)]
    [InlineData("ExtendedTracked", 0, 0)]
    [InlineData("Limited Tracked Limited Tracked", 1, 0)]
    [InlineData("Limited NoPose", 0, 1)]
    [InlineData("Detected Limited ExtendedTracked Tracked", 1, 0)]
    [InlineData("Tracked Limited NoPose Tracked", 2, 1)]
    public void Transition_rule_after_the_opening_report(string sequence, int found, int lost)
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        Assert.Equal(1, rig.Lost); // the opening no-pose report puts the app in scanning mode
        Assert.Equal("Scan", rig.Scan.CurrentState);

        foreach (var status in sequence.Split(' '))
        {
            rig.Report(Enum.Parse<Status>(status));
        }

        Assert.Equal(found, rig.Found);
        Assert.Equal(lost + 1, rig.Lost);
    }

    /// <summary>
    /// Each step names a status or a handler method and the scanning state expected right after it;
    /// "Tracked:off" means that scanning must be off once Tracked is reported.
    /// </summary>
    [Theory]
    [InlineData("Tracked:off NoPose:on")]
    [InlineData("Detected:on Tracked:off Limited:off ExtendedTracked:off Tracked:off NoPose:on")]
    [InlineData("Limited:on Tracked:off Detected:on")]
    [InlineData("Tracked:off Close:on Tracked:on")]
    [InlineData("Tracked:off OnReset:on")]
    public void Cloud_scanning_is_off_while_content_is_shown_and_on_again_when_the_card_is_lost(string steps)
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        Assert.True(rig.Recognition.Enabled);
        foreach (var step in steps.Split(' '))
        {
            var (what, expected) = (step.Split(':')[0], step.Split(':')[1] == "on");
            switch (what)
            {
                case "Close":
                    rig.Handler.Close();
                    break;
                case "OnReset":
                    rig.Handler.OnReset();
                    break;
                default:
                    rig.Report(Enum.Parse<Status>(what));
                    break;
            }

            Assert.True(expected == rig.Recognition.Enabled, $"after {what} scanning should be {(expected ? "on" : "off")}");
        }
    }

    [Fact]
    public void A_card_first_seen_in_a_dim_frame_reaches_its_content_with_its_first_good_pose()
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);

        // What the tracker reports for a card found in a dim frame that then lights up.
        rig.Report(Status.Detected);
        // Going from Detected to Limited is neither a find nor a loss, so the count of 1 is still
        // the opening report.
        rig.Report(Status.Limited, StatusInfo.InsufficientLight);
        Assert.Equal(0, rig.Found);
        Assert.Equal(1, rig.Lost);
        rig.Report(Status.Tracked);

        Assert.Equal(1, rig.Found);
        Assert.Equal(1, rig.Lost);
        Assert.Equal("Scanoff", rig.Scan.CurrentState);
        Assert.Equal("card_v1", rig.Loader.AssetName);
        // The flag reads true once a card is found and false after a loss, so true here means that
        // content mode is on.
        Assert.True(rig.Loader.trackinglost);
    }

    [Theory]
    [InlineData(TrackingStatusFilter.Tracked, "ExtendedTracked", 0)]
    [InlineData(TrackingStatusFilter.Tracked_ExtendedTracked, "ExtendedTracked", 1)]
    [InlineData(TrackingStatusFilter.Tracked_ExtendedTracked, "Limited", 0)]
    [InlineData(TrackingStatusFilter.Tracked_ExtendedTracked_Limited, "Limited", 1)]
    public void The_filter_decides_whether_leaving_a_status_after_tracked_is_a_loss(TrackingStatusFilter filter, string next, int lostAfterFound)
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        // Set after the opening report and before the first find, so it governs only the change
        // being tested.
        rig.Handler.StatusFilter = filter;
        rig.Report(Status.Tracked);
        rig.Report(Enum.Parse<Status>(next));
        // lostAfterFound is 1 where the filter still accepts the next status and 0 where the
        // change is a loss. With 0 the total must be 2, the opening loss and a new one; with 1 it
        // stays at 1.
        Assert.Equal(1 - lostAfterFound, rig.Lost - 1);
    }

    [Fact]
    public void Found_switches_to_content_mode_and_lost_back_to_scanning()
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        rig.Report(Status.Tracked);
        Assert.Equal("Scanoff", rig.Scan.CurrentState);
        Assert.True(rig.Loader.trackinglost);
        Assert.True(rig.Handler.CloseButton!.ActiveSelf);
        Assert.False(rig.Handler.SettingsButton!.ActiveSelf || rig.Handler.MenuButton!.ActiveSelf || rig.Handler.TorchButton!.ActiveSelf || rig.Handler.RecentButton!.ActiveSelf);
        Assert.Equal("card_v1", rig.Loader.AssetName);

        rig.Report(Status.NoPose);
        Assert.Equal("Scan", rig.Scan.CurrentState);
        Assert.False(rig.Loader.trackinglost);
        Assert.False(rig.Handler.CloseButton.ActiveSelf);
        // Close is shown only in content mode and the other four buttons only in scanning mode, so
        // a loss must flip all five.
        Assert.True(rig.Handler.SettingsButton.ActiveSelf && rig.Handler.MenuButton!.ActiveSelf && rig.Handler.TorchButton!.ActiveSelf && rig.Handler.RecentButton!.ActiveSelf);
    }

    [Fact]
    public void The_first_find_records_the_card_and_a_second_changes_nothing()
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        var file = t.Data("/3D/MetaData/0123abcd/0123abcd.txt");

        rig.Report(Status.Tracked);
        Assert.Equal(Metadata, File.ReadAllText(file));
        var bytes = File.ReadAllBytes(file);
        // The record must not start with the UTF-8 byte order mark, which ReadAllText would strip
        // unnoticed.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);

        // The file and the metadata are both changed, so a second write would show whichever text
        // it used.
        File.WriteAllText(file, "edited");
        rig.Report(Status.NoPose);
        rig.Cloud.mTargetMetadata = "{\"changed\":true}";
        rig.Report(Status.Tracked);
        Assert.Equal("edited", File.ReadAllText(file));
        Assert.Equal(2, rig.Found);
    }

    /// <summary>
    /// The rows vary which fields are present. Without a template the address comes from
    /// androidurl, and the third row falls back to it as well, having a template but no vuforia
    /// block. Only the last row, which has no productCategory, expects a record.
    /// </summary>
    [Theory]
    [InlineData("""{"template":["a","b","http://h/b/x_v1"],"vuforia":{"target_record":{"target_id":"../evil"}},"productCategory":"photo"}""", "x_v1", false)]
    [InlineData("""{"androidurl":"http://h/b/fallback_v1","vuforia":{"target_record":{"target_id":"abc"}},"productCategory":"photo"}""", "fallback_v1", false)]
    [InlineData("""{"template":["a","b","http://h/b/x_v1"],"androidurl":"http://h/b/fallback_v1","productCategory":"photo"}""", "fallback_v1", false)]
    [InlineData("""{"template":["a","b","http://h/b/x_v1"],"androidurl":"http://h/b/fallback_v1","vuforia":{"target_record":{"target_id":"abc"}}}""", "x_v1", true)]
    public void Content_address_and_recording_follow_the_metadata(string metadata, string requested, bool recorded)
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t, metadata);
        rig.Report(Status.Tracked);
        Assert.Equal(requested, rig.Loader.AssetName);
        // The existence check comes first because enumerating a missing folder throws.
        Assert.Equal(recorded, Directory.Exists(t.Data("/3D/MetaData")) && Directory.EnumerateDirectories(t.Data("/3D/MetaData")).Any());
        // Taken as a relative path from the metadata folder, the first row's target_id would land
        // here.
        Assert.False(Directory.Exists(t.Data("/3D/evil")));
    }

    [Fact]
    public void Close_while_the_card_is_in_view_shows_scanning_mode_and_no_found_follows()
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        rig.Report(Status.Tracked);
        rig.Handler.Close();
        rig.Report(Status.Tracked);
        Assert.Equal(1, rig.Found);
        // One loss is the opening report and the other comes from Close; the repeated Tracked adds
        // neither a find nor a loss.
        Assert.Equal(2, rig.Lost);
        Assert.Equal("Scan", rig.Scan.CurrentState);
    }

    [Fact]
    public void Wrong_scale_is_reported_as_an_error()
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        rig.Report(Status.Tracked, StatusInfo.WrongScale);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The target ", StringComparison.Ordinal) && e.Message.Contains("appears to be scaled incorrectly", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, -0.05f, -0.5f)]
    [InlineData(0.5f, 0f, -1f)]
    public void SetOnScreen_places_the_target_by_its_scale(float scaleX, float x, float y)
    {
        using var t = new AppTestWorld();
        var rig = new Rig(t);
        // The scale is set first because SetOnScreen derives the position from it: 1 gives (-0.05,
        // -0.5) and 0.5 gives (0, -1).
        rig.Handler.SceneObject.Transform.LocalScale = new System.Numerics.Vector3(scaleX, 1, 1);
        rig.Handler.SetOnScreen();
        // Vector3 equality has no tolerance, so the position must match these floats exactly.
        Assert.Equal(new System.Numerics.Vector3(x, y, 0), rig.Handler.SceneObject.Transform.LocalPosition);
    }
}
