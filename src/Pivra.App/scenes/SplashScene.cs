using Pivra.Engine;

namespace Pivra.App;

/// <summary>The first scene of the build: the splash video and the scene flow's <see cref="SceneLoader"/>.</summary>
internal static class SplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Fill(UiKit.Stretch(canvas, "Backdrop"), Palette.Ink);
        var splash = UiKit.VideoSurface(canvas, "SplashVideo", AppMedia.SplashVideo);
        var loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
        loader.splash = splash;
        loader.splashObject = splash.SceneObject;
        ServicesUi.AddQuitKey();
    }
}
