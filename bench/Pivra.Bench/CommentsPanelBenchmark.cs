/*
 * Seeds a local studio server with comments on one card and measures what a client pays to show
 * them. Run calls Measure once per answer size, and each call has its own server, data folder and
 * headless world. Measure writes the comments straight into the store, posts one request to size
 * the answer, then steps the world until the panel that Panel built shows the full count. The card
 * id "busy" ties the stored comments, the request path and the panel's target together, so it has
 * to be the same in all three.
 */
using System.Diagnostics;
using System.Text;
using Pivra.App;
using Pivra.Engine;
using Pivra.Studio;
using Pivra.Studio.Data;
using Pivra.Studio.Social;

namespace Pivra.Bench;

/// <summary>
/// A busy card's comments: a studio server on 127.0.0.1 holding many comments on one card, the bytes of
/// one answer, and the invitation panel's load of it: the longest frame and the time until it shows.
/// Run once with the server's default answer size and once with a server that sends every comment.
/// </summary>
public sealed class CommentsPanelBenchmark : IBenchmark
{
    public string Name => "comments-panel";

    public string[] QuickArgs => ["--comments", "5000"];

    public string Description => "busy card: answer bytes, panel load time and longest frame [--comments N]";

    public int Run(string[] args)
    {
        var comments = 20_000;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--comments")
            {
                // Advancing i here consumes the number as well, so the loop doesn't look at it as
                // an option.
                comments = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // The first pass uses the server's default limit; the second sets the limit to the comment
        // count, so nothing is held back.
        foreach (var perAnswer in new[] { new StudioOptions().CommentsPerAnswer, comments })
        {
            var (bytes, loadMs, longestFrameMs, items) = Measure(comments, perAnswer);
            Console.WriteLine($"comments-panel: {comments} comments, server sends {perAnswer}: answer {bytes / 1024.0:F1} KiB, " +
                              $"shown after {loadMs:F0} ms, longest frame {longestFrameMs:F1} ms, {items} items built");
            BenchTable.Add(new BenchFigure(Name, $"panel shown, {perAnswer} of {comments} comments sent", loadMs, "ms", $"answer {bytes / 1024.0:F1} KiB, {items} items", GoalKind.None, 0));
            BenchTable.Add(new BenchFigure(Name, $"longest frame, {perAnswer} of {comments} comments sent", longestFrameMs, "ms", "a 60 Hz frame", GoalKind.AtMost, 16.7));
        }

        return 0;
    }

    private static (long Bytes, double LoadMs, double LongestFrameMs, int Items) Measure(int comments, int perAnswer)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pivra-comments-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the server is stopped before the finally block deletes
            // the folder it works in.
            using var host = new HostScope(StudioHost.StartAsync(new StudioOptions { DataDir = dir, CommentsPerAnswer = perAnswer }).GetAwaiter().GetResult());
            // Writes to the host's own data folder, which spares thousands of HTTP posts during
            // set-up.
            var store = new SocialStore(new StudioDatabase(host.Host.DataDir));
            for (var i = 0; i < comments; i++)
            {
                store.AddComment(new StoredComment("busy", "Guest " + i, "Lovely card, see you there! #" + i, "d" + i, "Bench PC", "Linux", DateTimeOffset.UnixEpoch));
            }

            long bytes;
            using (var http = new HttpClient())
            using (var body = new StringContent("""{"name":"name","comment":"comment","udid":"bench"}""", Encoding.ASCII, "application/json"))
            {
                // Counts the body only, not the response headers. This request is separate from
                // the panel's own load and is not part of its time.
                bytes = http.PostAsync(host.Host.BaseUrl + "/api/likes_and_comments/busy", body).GetAwaiter().GetResult().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
            }

            using var world = new World(new HeadlessBackend(), new ManualClock());
            world.MapSettings(new AppSettings()).MapMedia().MapUi().MapTweens().MapAnimation();
            InvitationController controller = null!;
            world.Scenes.Register("Bench", _ => controller = Panel(host.Host.BaseUrl));
            world.Scenes.LoadScene("Bench");
            // One frame runs before the clock starts, so the scene's first frame does not count as
            // load time.
            world.Step(1f / 60f);

            var header = controller.CommentsHeader!.GetComponent<Text>()!;
            // The header must show the card's total, not the number sent: with 20,000 comments
            // both passes wait for "Comments (20000)", even when the answer carries fewer.
            var expected = $"Comments ({comments})";
            var clock = Stopwatch.StartNew();
            var longest = 0.0;
            controller.GetLikesAndComments();
            // The 60 s limit keeps a load that never completes from hanging the run; it then shows
            // up as a load time of about 60,000 ms.
            while (header.Value != expected && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                var frame = Stopwatch.GetTimestamp();
                world.Step(1f / 60f);
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
                // The pause gives the server, which shares this process, time to work. It falls
                // outside the frame timer but inside the load time.
                Thread.Sleep(1);
            }

            // The item template hangs under the root and not under Content, so it is not in this
            // count.
            return (bytes, clock.Elapsed.TotalMilliseconds, longest, controller.CommentsParent!.Transform.ChildCount);
        }
        finally
        {
            BenchSupport.DeleteQuietly(dir);
        }
    }

    /// <summary>The social panel's parts the controller fills: list, item template, counts and header.</summary>
    private static InvitationController Panel(string baseUrl)
    {
        SceneObject Part(SceneObject parent, string name)
        {
            var o = new SceneObject(name, rect: true);
            o.Transform.SetParent(parent.Transform);
            return o;
        }

        // The text sits two levels down, at Icon/Count, while the outer object is what the
        // controller receives.
        SceneObject Count(SceneObject parent, string name)
        {
            var display = Part(parent, name);
            Part(Part(display, "Icon"), "Count").AddComponent<Text>();
            return display;
        }

        var root = new SceneObject("busy(Clone)");
        var c = root.AddComponent<InvitationController>();
        c.CommentsHeader = Part(root, "Header");
        c.CommentsHeader.AddComponent<Text>();
        c.CommentsParent = Part(root, "Content");
        c.LikeCountPrefab = Count(root, "Likes");
        c.CommentsCountPrefab = Count(root, "CommentCount");
        var template = Part(root, "CommentItem");
        // The template stays inactive so that it does not appear as a comment itself.
        template.SetActive(false);
        Part(template, "Comment").AddComponent<Text>();
        Part(template, "Author").AddComponent<Text>();
        c.CommentsPrefab = template;
        c.commentsandlikesurl = baseUrl + "/api/likes_and_comments/";
        // The target id has to equal the card id the comments were stored under, or the panel
        // would ask about another card.
        c.targetMetadata = JsonValue.Parse("""{"vuforia":{"target_record":{"target_id":"busy"}}}""");
        return c;
    }

    /// <summary>
    /// Lets a plain using statement stop the host by blocking on its asynchronous disposal, since
    /// Measure is synchronous.
    /// </summary>
    private sealed class HostScope(StudioHost host) : IDisposable
    {
        public StudioHost Host { get; } = host;

        public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
