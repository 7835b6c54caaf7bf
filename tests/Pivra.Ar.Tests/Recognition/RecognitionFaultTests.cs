/*
 * Runs cloud recognition against a fake service whose answers, status codes and delays each test
 * scripts, and checks what reaches the app, the log and the service. Start builds a world with one
 * drawn card under the camera and collects the raised results; the tests then step the world until
 * a counter or list shows what they wait for. An unchanged picture is normally not sent twice, so
 * tests that need a stream of queries move the desk while stepping. The service counts its
 * queries, which lets a test prove that something was not sent.
 */
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Recognition;

/// <summary>Faults staged by a stand-in service: failures, late answers, query pacing, the picture sent and held-back cards.</summary>
public sealed class RecognitionFaultTests
{
    /// <summary>
    /// Metadata is null here, so the expected result in the tests carries null too.
    /// </summary>
    private const string OneResult = """{"results":[{"target_id":"abc","target_name":"card","metadata":null,"tracking_rating":3}]}""";

    private static readonly DeskCard Card = new("card", SolidCard(), 0.127);

    /// <summary>
    /// Draws a 200 by 300 picture with a thick white ring, encoded as PNG because the desk card
    /// takes image bytes. The fake service decides what is recognised, so the drawing need not
    /// match any real target.
    /// </summary>
    private static byte[] SolidCard()
    {
        using var image = new OpenCvSharp.Mat(300, 200, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(40, 90, 200));
        OpenCvSharp.Cv2.Circle(image, new OpenCvSharp.Point(100, 150), 60, OpenCvSharp.Scalar.White, 12);
        OpenCvSharp.Cv2.ImEncode(".png", image, out var png);
        return png;
    }

    /// <summary>
    /// Builds an answer listing the ids in the order given, which the hold-back tests rely on to
    /// put the held card first.
    /// </summary>
    private static string Results(params string[] ids) =>
        "{\"results\":[" + string.Join(",", ids.Select(id => $"{{\"target_id\":\"{id}\",\"target_name\":\"card {id}\",\"metadata\":null,\"tracking_rating\":3}}")) + "]}";

    /// <summary>
    /// Options pass through adjust before the world is built, so a test changes only what it needs.
    /// With enabled false, a test can prepare state such as a hold before the first query goes out.
    /// The caller disposes the world.
    /// </summary>
    private static (ArTestWorld World, CloudRecognition Recognition, List<CloudSearchResult> Results) Start(
        FakeRecognitionService service, Func<ArOptions, ArOptions>? adjust = null, bool enabled = true)
    {
        var options = new ArOptions
        {
            RecognitionUrl = service.BaseUrl,
            DeskCards = [Card],
            DeskStart = new PhonePose(0, 0, 0.3),
            DeskIntrinsics = new Pivra.Ar.Tracking.CameraIntrinsics(560, 560, 320, 240, 640, 480),
        };
        var world = new ArTestWorld(adjust?.Invoke(options) ?? options);
        world.StartCamera();
        var recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        recognition.Enabled = enabled;
        var results = new List<CloudSearchResult>();
        recognition.RegisterOnNewSearchResultHandler(results.Add);
        return (world, recognition, results);
    }

    /// <summary>
    /// Counts by the start of the message, since the rest may differ with the kind of failure.
    /// </summary>
    private static int Warnings(ArTestWorld world) =>
        world.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cloud recognition request failed", StringComparison.Ordinal));

    [Fact]
    public void Failed_requests_are_retried_logged_once_and_never_raised_as_results()
    {
        using var service = new FakeRecognitionService
        {
            Answer = n => n <= 2 ? (500, "{}", TimeSpan.Zero) : n == 3 ? (200, "not json", TimeSpan.Zero) : (200, OneResult, TimeSpan.Zero),
        };
        var (world, recognition, results) = Start(service, o => o with { RetryDelay = TimeSpan.FromMilliseconds(50) });
        using var _w = world;

        // The picture never changes: only the failed attempts make the client send it again.
        Assert.True(world.StepUntil(() => results.Count > 0));
        // Ten further unchanged frames give a wrong repeat the chance to show; the count of 4
        // below is then three failures and one success, with nothing sent after it.
        var unchanged = recognition.FramesUnchanged;
        Assert.True(world.StepUntil(() => recognition.FramesUnchanged >= unchanged + 10), "frames stopped coming");

        Assert.Equal(4, service.Queries);
        var result = Assert.Single(results);
        Assert.Equal(new CloudSearchResult("abc", "card", null, 3), result);
        Assert.Equal(1, Warnings(world));
        Assert.Equal(1, world.Log.Count("The recognition service answers again, after 3 failed requests."));
        Assert.True(recognition.IsServiceReachable);
    }

    [Fact]
    public void A_failing_service_is_asked_ever_less_often_and_told_once_per_change()
    {
        // The answer callback reads this flag while the test changes it, possibly on another
        // thread, hence the Volatile reads and writes.
        var failing = true;
        using var service = new FakeRecognitionService
        {
            Answer = _ => Volatile.Read(ref failing) ? (503, "{}", TimeSpan.Zero) : (200, """{"results":[]}""", TimeSpan.Zero),
        };
        // The query interval of 20 ms is far below the shortest retry delay, so the gaps measured
        // below come from the back-off and not from normal pacing.
        var (world, recognition, _) = Start(service, o => o with
        {
            RetryDelay = TimeSpan.FromMilliseconds(100),
            MaxRetryDelay = TimeSpan.FromMilliseconds(400),
            QueryInterval = TimeSpan.FromMilliseconds(20),
        });
        using var _w = world;
        var states = new List<bool>();
        recognition.RegisterOnServiceStateChangedHandler(states.Add);
        var desk = (VirtualDeskSource)world.Engine.Source!;
        var step = 0;
        bool Wiggle(Func<bool> until) => world.StepUntil(() =>
        {
            // A moving picture, so that only the back-off keeps the queries apart.
            desk.Pose = desk.Pose with { X = 0.01 * Math.Sin(step++ / 3.0) };
            return until();
        });

        // Six arrivals give the five gaps that are compared below.
        Assert.True(Wiggle(() => service.Queries >= 6));
        var arrivals = service.Arrivals;
        var gaps = arrivals.Zip(arrivals.Skip(1), (a, b) => (b - a).TotalMilliseconds).Take(5).ToArray();
        // The delay doubles from 100 ms and stops at the 400 ms maximum. Gaps are checked only
        // from below, with 10 % tolerance, because a busy machine can make them longer but not
        // shorter.
        double[] atLeast = [100, 200, 400, 400, 400];
        for (var i = 0; i < gaps.Length; i++)
        {
            Assert.True(gaps[i] >= atLeast[i] * 0.9, $"gap {i} was {gaps[i]:F0} ms, at least {atLeast[i]} expected ({string.Join(", ", gaps.Select(g => g.ToString("F0")))})");
        }

        // The state handler may run later than the query's arrival at the service, so it is
        // awaited before the list is compared. At least six failures have to show up as one
        // warning and one false.
        Assert.True(world.StepUntil(() => states.Count > 0));
        Assert.Equal(1, Warnings(world));
        Assert.Equal([false], states);
        Assert.False(recognition.IsServiceReachable);

        Volatile.Write(ref failing, false);
        Assert.True(Wiggle(() => states.Count > 1));
        Assert.Contains(world.Log.Messages, m => m.StartsWith("The recognition service answers again, after ", StringComparison.Ordinal));
        var recovered = service.Queries;
        // Five more queries show that normal pacing has resumed after the recovery.
        Assert.True(Wiggle(() => service.Queries >= recovered + 5), "queries stopped after the service recovered");

        Volatile.Write(ref failing, true);
        Assert.True(Wiggle(() => states.Count > 2));
        Assert.Equal([false, true, false], states);
        // One warning for each change to failing, so the second outage is reported anew although
        // the first was already logged.
        Assert.Equal(2, Warnings(world));
    }

    [Fact]
    public void An_answer_to_an_earlier_enabling_is_dropped()
    {
        // The first answer comes late; the second, to the query after enabling again, later still.
        using var service = new FakeRecognitionService
        {
            Answer = n => n == 1 ? (200, Results("early"), TimeSpan.FromMilliseconds(600)) : (200, Results("late"), TimeSpan.FromMilliseconds(1200)),
        };
        var (world, recognition, results) = Start(service);
        using var _w = world;

        Assert.True(world.StepUntil(() => service.Queries > 0));
        // Switching off and on without a step between leaves the first query unanswered, so its
        // answer arrives while recognition is enabled again. Being enabled is therefore not enough
        // to accept it; it has to belong to the current enabling. If it were taken, "early" would
        // end the wait below and fail the comparison.
        recognition.Enabled = false;
        recognition.Enabled = true;
        Assert.True(world.StepUntil(() => results.Count > 0));

        Assert.Equal(["late"], results.Select(r => r.UniqueTargetId));
    }

    [Fact]
    public void Queries_are_paced_sent_only_on_change_and_made_from_the_visible_crop()
    {
        using var service = new FakeRecognitionService();
        var (world, recognition, _) = Start(service, o => o with { QueryWidth = 111 });
        using var _w = world;
        var desk = (VirtualDeskSource)world.Engine.Source!;

        Assert.True(world.StepUntil(() => service.Queries > 0));
        // While the desk stands still, ten more frames are judged unchanged and the query count
        // stays at 1.
        var unchanged = recognition.FramesUnchanged;
        Assert.True(world.StepUntil(() => recognition.FramesUnchanged >= unchanged + 10));
        Assert.Equal(1, service.Queries);

        var start = service.Queries;
        // Pacing is measured in real time, so the loop runs by a stopwatch for two seconds instead
        // of a fixed number of steps.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 2)
        {
            desk.Pose = desk.Pose with { X = 0.05 * Math.Sin(watch.Elapsed.TotalSeconds * 3) };
            world.StepFor(0.02);
        }

        var sent = service.Queries - start;
        // At most one query per 200 ms, and the moving picture keeps them coming.
        Assert.InRange(sent, 4, 11);

        // The portrait window shows the middle 222 of the landscape frame's 640 columns, all 480 rows;
        // that crop is scaled to the query width of 111.
        Assert.All(service.Pictures, size => Assert.Equal(new OpenCvSharp.Size(111, 240), size));
    }

    [Fact]
    public void A_held_back_card_gives_way_to_another_card_in_the_same_answer()
    {
        using var service = new FakeRecognitionService { Answer = _ => (200, Results("lost", "other"), TimeSpan.Zero) };
        var (world, recognition, results) = Start(service, enabled: false);
        using var _w = world;
        Assert.True(world.StepUntil(() => recognition.IsInitialized));

        // The hold is set before enabling, so that it already applies to the first answer. That
        // answer names "lost" first, and the result must come from the second entry.
        recognition.HoldBack("lost");
        recognition.Enabled = true;
        Assert.True(world.StepUntil(() => results.Count > 0));

        Assert.Equal(["other"], results.Select(r => r.UniqueTargetId));
    }

    [Fact]
    public void A_held_back_card_alone_is_taken_only_once_the_hold_ends()
    {
        using var service = new FakeRecognitionService { Answer = _ => (200, Results("lost"), TimeSpan.Zero) };
        // Three seconds is long enough for three queries to be answered while the hold still
        // stands, and short enough to wait out.
        var (world, recognition, results) = Start(service, o => o with { HoldBackTime = TimeSpan.FromSeconds(3) }, enabled: false);
        using var _w = world;
        Assert.True(world.StepUntil(() => recognition.IsInitialized));

        recognition.HoldBack("lost");
        recognition.Enabled = true;

        // The unchanged picture is asked about again while the card is held back, and the answers are passed over.
        Assert.True(world.StepUntil(() => service.Queries >= 3));
        Assert.True(recognition.IsHeldBack("lost"));
        Assert.Empty(results);

        // Nothing moves here either: the end of the hold alone lets the next answer through.
        Assert.True(world.StepUntil(() => results.Count > 0));
        Assert.Equal(["lost"], results.Select(r => r.UniqueTargetId));
        Assert.False(recognition.IsHeldBack("lost"));
    }

    /// <summary>
    /// The service answers 404 for the target's picture. The short delays, 50 ms growing to at most
    /// 200 ms, let four failures happen quickly.
    /// </summary>
    [Fact]
    public void An_observer_whose_picture_cannot_be_fetched_keeps_initialising_retries_and_says_why_once()
    {
        using var service = new FakeRecognitionService();
        var (world, recognition, _) = Start(service, o => o with { RetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(200) });
        using var _w = world;
        Assert.True(world.StepUntil(() => recognition.IsInitialized));

        var observer = recognition.EnableObserver(new CloudSearchResult("abc", "card", null, 3), new SceneObject("ImageTarget"))!;
        Assert.True(world.StepUntil(() => observer.PictureFetchFailures >= 4), "not retried");
        // The log entry is awaited separately from the failure count, then counted: four or more
        // failures leave one message.
        Assert.True(world.StepUntil(() => world.Log.Contains("Fetching the picture of target card failed: target image answered 404 Not Found")));

        Assert.Equal(1, world.Log.Count("Fetching the picture of target card failed: target image answered 404 Not Found"));
        // Failing to get the picture is not reported as a lost or unseen card; the observer stays
        // in its first status while it keeps trying.
        Assert.Equal(new TargetStatus(Status.NoPose, StatusInfo.Initializing), observer.TargetStatus);
    }
}
