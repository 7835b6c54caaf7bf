/*
 * Holds scene names as constants; SceneFlowRoutines passes Onboarding and Main to LoadSceneAsync.
 */
namespace Pivra.App;

public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Onboarding = "SplashAndroid";
    public const string Main = "Pivra_Android";
}
