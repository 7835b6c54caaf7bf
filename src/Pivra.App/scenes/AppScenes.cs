using Pivra.Engine;

namespace Pivra.App;

/// <summary>The build's scenes, in build order: splash (0), onboarding, main AR scene.</summary>
public static class AppScenes
{
    public static void Register(World world, AppSettings settings)
    {
        world.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        world.Scenes.Register(SceneNames.Onboarding, OnboardingScene.Build);
        world.Scenes.Register(SceneNames.Main, scene => MainScene.Build(scene, settings));
    }
}
