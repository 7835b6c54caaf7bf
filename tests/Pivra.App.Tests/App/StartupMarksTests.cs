/*
 * Walks a headless world through splash, onboarding and main scenes and reads the start-up marks
 * back from its log. The marks are attached before the first of these scenes loads, and each wait
 * steps the world until the next expected mark appears. At the end the whole list is compared, so
 * a missing, repeated or misplaced mark fails.
 */
using System.Globalization;
using Pivra.Engine;

namespace Pivra.App.Tests.App;

/// <summary>The start-up marks the start-up benchmark reads: each moment once, in the order the scene flow passes them.</summary>
public sealed class StartupMarksTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-marks-");
    private readonly AppTestWorld _t = new();

    public void Dispose()
    {
        _t.Dispose();
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// Parsed afresh from the log on each read. The prefix followed by "splash 1.25" gives
    /// ("splash", 1.25).
    /// </summary>
    private List<(string Name, double Clock)> Marks => _t.Log.Messages
        .Where(m => m.StartsWith(StartupMarks.Prefix, StringComparison.Ordinal))
        .Select(m => m[StartupMarks.Prefix.Length..].Split(' '))
        .Select(p => (p[0], double.Parse(p[1], CultureInfo.InvariantCulture)))
        .ToList();

    [Fact]
    public void The_flow_from_splash_to_main_scene_logs_each_moment_once_in_order()
    {
        var clip = Path.Combine(_root.FullName, "Splash.mp4");
        VideoSynth.Generate(clip, 64, 48, 0.5, 20, "splash", Color.FromHex("#3b1d5e"));
        // Set only when the onboarding scene is built, so it may be used only after that scene is
        // loaded.
        AndroidSceneloader? loader = null;
        var world = _t.World;
        world.Scenes.Register(SceneNames.Splash, _ => new SceneObject("SplashVideo").AddComponent<VideoPlayer>().Url = clip);
        world.Scenes.Register(SceneNames.Onboarding, _ => loader = new SceneObject("AndroidSceneloader").AddComponent<AndroidSceneloader>());
        world.Scenes.Register(SceneNames.Main, _ => new SceneObject("MainMarker"));
        // Taken before attaching, so it is a lower bound for the first mark.
        var before = StartupMarks.Now;
        StartupMarks.Attach(world, enabled: true);

        world.Scenes.LoadScene(SceneNames.Splash);
        Assert.True(_t.StepUntil(() => Marks.Any(m => m.Name == "splash"), 30), string.Join("\n", _t.Log.Messages));
        world.Scenes.LoadScene(SceneNames.Onboarding);
        loader!.GetStarted();
        Assert.True(_t.StepUntil(() => Marks.Any(m => m.Name == "main-scene"), 30), string.Join("\n", _t.Log.Messages));

        var marks = Marks;
        Assert.Equal(["first-frame", "splash", "get-started", "main-scene"], marks.Select(m => m.Name));
        Assert.True(marks[0].Clock >= before);
        // Pairs each mark with its successor, three pairs for four marks; equal clocks are
        // allowed.
        Assert.All(marks.Zip(marks.Skip(1)), pair => Assert.True(pair.First.Clock <= pair.Second.Clock, $"{pair.First} then {pair.Second}"));
    }
}
