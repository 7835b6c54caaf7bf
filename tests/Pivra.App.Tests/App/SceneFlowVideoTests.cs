/*
 * Tests the scene flow with files on disk behind the video players, using either generated clips
 * or files that cannot be decoded. Each test puts its own scene content into a delegate field,
 * loads the scene by name and steps the world until a condition holds. Unplayable videos must log
 * an error and let the flow go on, while playable onboarding clips must loop. The last test stands
 * apart and checks the store addresses through the link opener.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.App;

/// <summary>The scene flow with real video files: clips that play, and files that do not decode.</summary>
public sealed class SceneFlowVideoTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-flow-video-");
    private readonly AppTestWorld _t = new();

    public SceneFlowVideoTests()
    {
        // Each test says what the splash and onboarding scenes hold; the flow finds them by name.
        World.Scenes.Register(SceneNames.Splash, scene => _splash(scene));
        // The lambda reads the field when the scene loads, not when it is registered, so a test
        // can assign its content after the constructor has run. Passing the field itself would fix
        // the default.
        World.Scenes.Register(SceneNames.Onboarding, scene => _onboarding(scene));
        World.Scenes.Register(SceneNames.Main, _ => new SceneObject("MainMarker"));
    }

    private World World => _t.World;

    private Action<Scene> _splash = _ => { };

    private Action<Scene> _onboarding = _ => new SceneObject("OnboardingMarker");

    private MemoryLogSink Log => _t.Log;

    private string Active => World.Scenes.ActiveScene!.Name;

    /// <summary>A file with a video's name and no video in it: the first bytes of this test assembly.</summary>
    private string Undecodable(string name)
    {
        var path = Path.Combine(_root.FullName, name);
        // The range copies the first 4096 bytes and throws if the assembly is shorter.
        File.WriteAllBytes(path, File.ReadAllBytes(typeof(SceneFlowVideoTests).Assembly.Location)[..4096]);
        return path;
    }

    private bool StepUntil(Func<bool> condition) => _t.StepUntil(condition, 30);

    /// <summary>
    /// Without the marker the flow goes on to onboarding, with it straight to the main scene. Both
    /// splash components must treat the failed video as ended.
    /// </summary>
    [Theory]
    [InlineData("SceneLoader", false, SceneNames.Onboarding)]
    [InlineData("SceneLoader", true, SceneNames.Main)]
    [InlineData("Splash", false, SceneNames.Onboarding)]
    public void A_splash_video_that_cannot_be_played_counts_as_ended(string component, bool marker, string next)
    {
        var video = Undecodable("Splash.mp4");
        // The marker has to exist before the scene loads, because the flow reads it to choose what
        // follows.
        if (marker)
        {
            File.WriteAllBytes(_t.Data(StorePaths.OnboardingMarker), []);
        }

        _splash = _ =>
        {
            var player = new SceneObject("SplashVideo").AddComponent<VideoPlayer>();
            player.Url = video;
            var flow = new SceneObject("Flow");
            if (component == "Splash")
            {
                flow.AddComponent<Splash>().splash = player;
            }
            else
            {
                flow.AddComponent<SceneLoader>().splash = player;
            }
        };
        World.Scenes.LoadScene(SceneNames.Splash);

        // The collected log becomes the failure message, as a timeout alone would not show why the
        // scene did not change.
        Assert.True(StepUntil(() => Active == next), string.Join("\n", Log.Messages));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Splash.mp4\" cannot be played", StringComparison.Ordinal));
    }

    /// <summary>Builds the real onboarding scene with each step's video pointed at <paramref name="videos"/>.</summary>
    private OnboardingPager StartOnboarding(params string[] videos)
    {
        OnboardingPager? pager = null;
        _onboarding = scene =>
        {
            OnboardingScene.Build(scene);
            // Single throws unless exactly one object carries a pager, so a changed scene layout
            // fails here and not later.
            pager = scene.AllObjects().Select(o => o.GetComponent<OnboardingPager>()).Single(p => p is not null)!;
            // Needs at least one path for each of the pager's videos; fewer would run past the end
            // of the array.
            for (var i = 0; i < pager.videos.Length; i++)
            {
                pager.videos[i].Url = videos[i];
            }
        };
        // The builder fills in pager while the scene loads, so the load and one step must come
        // before the return.
        World.Scenes.LoadScene(SceneNames.Onboarding);
        World.Step();
        return pager!;
    }

    [Fact]
    public void Onboarding_steps_whose_videos_cannot_be_played_still_show_their_buttons()
    {
        var pager = StartOnboarding(Undecodable("a.mp4"), Undecodable("b.mp4"), Undecodable("c.mp4"));
        // A step's button must appear although its video never plays. Next is called only between
        // steps, which leaves the last button, GetStarted, unpressed.
        for (var i = 0; i < pager.steps.Length; i++)
        {
            var button = pager.nextButtons[i];
            Assert.True(StepUntil(() => button.ActiveSelf), $"step {i + 1}: " + string.Join("\n", Log.Messages));
            if (i < pager.steps.Length - 1)
            {
                pager.Next();
            }
        }

        Assert.Equal("GetStarted", pager.nextButtons[^1].Name);
        // One error for each of the three broken files, so a failure is neither hidden nor
        // reported repeatedly.
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("cannot be played", StringComparison.Ordinal)));
    }

    [Fact]
    public void Onboarding_videos_play_again_from_the_start_when_they_end()
    {
        var clip = Path.Combine(_root.FullName, "loop.mp4");
        VideoSynth.Generate(clip, 64, 48, 0.5, 20, "loop", Color.FromHex("#1d4e5e"));
        var pager = StartOnboarding(clip, clip, clip);
        var player = pager.videos[0];
        var ends = 0;
        var framesAfterFirstEnd = new HashSet<long>();
        // Counts the passes: 1 means the second pass is running, 2 that it has ended too.
        player.LoopPointReached += _ => ends++;

        // The condition doubles as a probe on each check. It records frame numbers only between
        // the first and second end, so the set holds the second pass alone.
        Assert.True(StepUntil(() =>
        {
            if (ends == 1)
            {
                framesAfterFirstEnd.Add(player.Frame);
            }

            return ends >= 2;
        }), string.Join("\n", Log.Messages));

        // The second pass showed the clip from its start again and the player is still playing.
        Assert.Contains(0L, framesAfterFirstEnd);
        // Several different frames rule out a player that jumped back to frame 0 and froze there.
        Assert.True(framesAfterFirstEnd.Count > 3);
        Assert.True(player.IsPlaying);
        Assert.True(pager.nextButtons[0].ActiveSelf);
    }

    [Fact]
    public void The_store_pages_are_addresses_the_link_opener_opens()
    {
        var opened = new List<string>();
        // The launcher is replaced by the list's Add, so addresses are recorded and no browser
        // starts.
        _t.Opener.Launcher = opened.Add;
        var settings = new AppSettings();

        Assert.True(UrlOpener.Open(settings.AndroidStoreUrl));
        Assert.True(UrlOpener.Open(settings.IosStoreUrl));
        // Compares order and exact text, so an address altered on its way to the launcher would
        // fail.
        Assert.Equal([settings.AndroidStoreUrl, settings.IosStoreUrl], opened);
        Assert.All(opened, a => Assert.Equal("https", new Uri(a).Scheme));
    }

    public void Dispose()
    {
        // The world is disposed before the folder is deleted, since its players may still hold the
        // clips open. A folder that cannot be removed is left behind, so cleanup does not fail a
        // passed test.
        _t.Dispose();
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
