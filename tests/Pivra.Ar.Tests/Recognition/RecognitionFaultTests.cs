using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Recognition;

/// <summary>Faults staged by a stand-in service: failures, late answers, query pacing and the picture sent.</summary>
public sealed class RecognitionFaultTests
{
    private const string OneResult = """{"results":[{"target_id":"abc","target_name":"card","metadata":null,"tracking_rating":3}]}""";

    private static readonly DeskCard Card = new("card", SolidCard(), 0.127);

    private static byte[] SolidCard()
    {
        using var image = new OpenCvSharp.Mat(300, 200, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(40, 90, 200));
        OpenCvSharp.Cv2.Circle(image, new OpenCvSharp.Point(100, 150), 60, OpenCvSharp.Scalar.White, 12);
        OpenCvSharp.Cv2.ImEncode(".png", image, out var png);
        return png;
    }

    private static (ArTestWorld World, CloudRecognition Recognition, List<CloudSearchResult> Results) Start(FakeRecognitionService service)
    {
        var world = new ArTestWorld(new ArOptions
        {
            RecognitionUrl = service.BaseUrl,
            DeskCards = [Card],
            DeskStart = new PhonePose(0, 0, 0.3),
            DeskIntrinsics = new Pivra.Ar.Tracking.CameraIntrinsics(560, 560, 320, 240, 640, 480),
        });
        world.StartCamera();
        var recognition = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        var results = new List<CloudSearchResult>();
        recognition.RegisterOnNewSearchResultHandler(results.Add);
        return (world, recognition, results);
    }

    [Fact]
    public void Failed_requests_are_logged_and_retried_never_raised_as_results()
    {
        using var service = new FakeRecognitionService
        {
            Answer = n => n <= 2 ? (500, "{}", TimeSpan.Zero) : n == 3 ? (200, "not json", TimeSpan.Zero) : (200, OneResult, TimeSpan.Zero),
        };
        var (world, _, results) = Start(service);
        using var _w = world;

        // The picture never changes: only the failed attempts make the client send it again.
        Assert.True(world.StepUntil(() => results.Count > 0));
        world.StepFor(0.5);

        Assert.Equal(4, service.Queries);
        var result = Assert.Single(results);
        Assert.Equal(new CloudSearchResult("abc", "card", null, 3), result);
        Assert.Equal(3, world.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cloud recognition request failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_answer_that_arrives_after_disabling_is_dropped()
    {
        using var service = new FakeRecognitionService { Answer = _ => (200, OneResult, TimeSpan.FromMilliseconds(600)) };
        var (world, recognition, results) = Start(service);
        using var _w = world;

        Assert.True(world.StepUntil(() => service.Queries > 0));
        recognition.Enabled = false;
        world.StepFor(1.2);

        Assert.Empty(results);
    }

    [Fact]
    public void Queries_are_paced_sent_only_on_change_and_scaled_down()
    {
        using var service = new FakeRecognitionService();
        var (world, _, _) = Start(service);
        using var _w = world;
        var desk = (VirtualDeskSource)world.Engine.Source!;

        Assert.True(world.StepUntil(() => service.Queries > 0));
        world.StepFor(1.0);
        Assert.Equal(1, service.Queries);

        var start = service.Queries;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 2)
        {
            desk.Pose = desk.Pose with { X = 0.05 * Math.Sin(watch.Elapsed.TotalSeconds * 3) };
            world.StepFor(0.02);
        }

        var sent = service.Queries - start;
        // At most one query per 200 ms, and the moving picture keeps them coming.
        Assert.InRange(sent, 4, 11);
        Assert.All(service.Pictures, size => Assert.Equal(new OpenCvSharp.Size(480, 360), size));
    }

    [Fact]
    public void An_observer_whose_picture_cannot_be_fetched_keeps_initialising_and_says_why()
    {
        using var service = new FakeRecognitionService();
        var (world, recognition, _) = Start(service);
        using var _w = world;
        Assert.True(world.StepUntil(() => recognition.IsInitialized));

        var observer = recognition.EnableObserver(new CloudSearchResult("abc", "card", null, 3), new SceneObject("ImageTarget"))!;
        Assert.True(world.StepUntil(() => world.Log.Messages.Contains("Fetching the picture of target card failed: target image answered 404 Not Found")));
        world.StepFor(1.5);

        Assert.Equal(new TargetStatus(Status.NoPose, StatusInfo.Initializing), observer.TargetStatus);
        Assert.True(world.Log.Count("Fetching the picture of target card failed: target image answered 404 Not Found") >= 2, "not retried");
    }
}
