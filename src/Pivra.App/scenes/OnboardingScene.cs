/*
 * Builds the onboarding canvas from a table of clips and captions, one stretched step per row.
 * Each step's button calls either the pager, to move on, or the scene loader, to finish. The pager
 * is created first so that buttons can target it, and gets its arrays once the loop has filled the
 * lists.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>"SplashAndroid": three onboarding steps with their videos, Next buttons and Get Started.</summary>
internal static class OnboardingScene
{
    /// <summary>
    /// Row order is step order, and the button depends on position: a row appended here takes over
    /// Get Started from the one before.
    /// </summary>
    private static readonly (string Clip, string Caption)[] Steps =
    [
        (AppMedia.OnboardVideo, "Point your camera at a printed card"),
        (AppMedia.Onboard1Video, "Its invitation comes alive on the card"),
        (AppMedia.Onboard2Video, "Reply, find the venue, see the photos"),
    ];

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Fill(UiKit.Stretch(canvas, "Backdrop"), Palette.Ink);
        var loader = new SceneObject("AndroidSceneloader").AddComponent<AndroidSceneloader>();
        var pager = new SceneObject("Onboarding").AddComponent<OnboardingPager>();
        ServicesUi.AddQuitKey();
        var steps = new List<SceneObject>();
        var videos = new List<VideoPlayer>();
        var nexts = new List<SceneObject>();
        for (var i = 0; i < Steps.Length; i++)
        {
            var step = UiKit.Stretch(canvas, $"Step{i + 1}");
            var frame = UiKit.Element(step, "Video", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 1600));
            videos.Add(UiKit.VideoSurface(frame, "Player", Steps[i].Clip, loop: true));
            var caption = UiKit.Element(step, "Caption", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(960, 160));
            UiKit.Label(caption, "Text", Steps[i].Caption, 54, Color.White);
            // With three rows, indexes 0 and 1 get Next and index 2 gets Get Started.
            var last = i == Steps.Length - 1;
            var button = last
                ? UiKit.Button(step, "GetStarted", "Get Started", new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(640, 150), Palette.Accent, loader, nameof(AndroidSceneloader.GetStarted))
                : UiKit.Button(step, "Next", "Next", new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(480, 150), Palette.Accent, pager, nameof(OnboardingPager.Next));
            // Buttons start hidden; the pager receives them below through nextButtons.
            button.SceneObject.SetActive(false);
            steps.Add(step);
            nexts.Add(button.SceneObject);
        }

        // The three arrays run parallel: index i is the same step in each, and nextButtons ends
        // with Get Started.
        pager.steps = [.. steps];
        pager.videos = [.. videos];
        pager.nextButtons = [.. nexts];
    }
}
