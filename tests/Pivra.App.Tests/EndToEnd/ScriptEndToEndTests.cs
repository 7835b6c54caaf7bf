using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// Scripts drive the real app in the real window: a demo invitation scanned on the virtual desk, closed, and
/// reopened from the recents panel after the publisher's servers were stopped.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScriptEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-script-");

    [WindowFact]
    public void A_scanned_invitation_reopens_from_the_recents_panel_with_the_servers_stopped()
    {
        var card = DemoContent.Cards().Single(c => c.Name == "wedding-card");
        const string bundle = "wedding_invite_v1";
        var studio = Pivra.Studio.StudioHost.StartAsync(new Pivra.Studio.StudioOptions
        {
            DataDir = Path.Combine(_root.FullName, "studio"),
            DemoContentDir = DemoContent.Path,
        }).GetAwaiter().GetResult();
        var settings = AppSettings.Load(
            ["--data-dir", Path.Combine(_root.FullName, "data"), "--cache-dir", Path.Combine(_root.FullName, "cache"),
             "--camera", "virtual", "--demo-content", DemoContent.Path, "--server", studio.BaseUrl],
            Path.Combine(_root.FullName, "none.json"),
            new Dictionary<string, string?>());
        var log = new MemoryLogSink();
        var host = AppHost.CreateAsync(settings, new RaylibBackend(540, 1170, "Pivra"), console: log).GetAwaiter().GetResult();
        try
        {
            var world = host.World;
            world.Time.TargetFrameRate = 60;
            world.Scenes.LoadScene(SceneNames.Main);
            string Trace() => string.Join("\n", log.Messages.TakeLast(50));
            var data = world.Platform.PersistentDataPath;

            Run(world, "look-at wedding-card\nwait-log Tracking Found 60\n", Trace);
            Assert.True(RunUntil(world, () => SceneObject.Find(bundle + "(Clone)") is not null
                                               && File.Exists(data + "/3D/MetaData/" + card.Id + "/" + card.Id + ".jpg"), 60),
                "the invitation was never placed and recorded:\n" + Trace());
            Assert.True(File.Exists(data + "/3D/" + bundle));

            Run(world, "click Close\nlook-away\n", Trace);
            Assert.True(RunUntil(world, () => SceneObject.Find(bundle + "(Clone)") is null, 10), Trace());
            studio.DisposeAsync().AsTask().GetAwaiter().GetResult();

            var shot = Path.Combine(_root.FullName, "reopened.png");
            Run(world, $"click Recent\nclick {card.Id}\nwait-log File Found!!!! 30\nwait 0.5\nshot {shot}\n", Trace);

            var placed = SceneObject.Find(bundle + "(Clone)");
            Assert.True(placed is not null, "not reopened:\n" + Trace());
            Assert.Equal("RecentContent", placed!.Transform.Parent!.SceneObject.Name);
            Assert.True(placed.Transform.Find("Rsvp") is null || placed.GetComponent<InvitationController>() is not null);
            Assert.True(SceneObject.Find("Close")!.ActiveSelf);
            var picture = Pivra.Engine.Pictures.PictureDecoder.Decode(File.ReadAllBytes(shot), Pivra.Engine.Pictures.PictureLimits.Default);
            Assert.Equal((540, 1170), (picture.Width, picture.Height));
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            studio.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs one script in the app until it ends; it must complete.</summary>
    private static void Run(World world, string script, Func<string> trace)
    {
        var runner = new ScriptRunner(world, ScriptStep.Parse(script), quitWhenDone: false);
        Assert.True(RunUntil(world, () => runner.ExitCode is not null, 180), "script still running:\n" + trace());
        Assert.True(runner.ExitCode == 0, runner.Failure + "\n" + trace());
    }

    private static bool RunUntil(World world, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            world.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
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
