using Pivra.Engine;

namespace Pivra.App;

/// <summary>The app's link opener, on the object tagged "AppController".</summary>
public sealed class WebView : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public string URL = AppSettings.Current.WebServer + "/";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void CallWebView() => UrlOpener.Open(URL);

    /// <summary>Receiver of the activity's messages, registered under this name; a message is ignored.</summary>
    public void CallBack(string message)
    {
    }

    /// <summary>Registers <see cref="CallBack"/> with the app's activity; a world built without one (a test's scene) has nothing to register with.</summary>
    protected override void Start() =>
        World.Require().Services.TryGet<AppActivity>()?.SetupCallBack(SceneObject.Name, nameof(CallBack), "Calling back from Android");

    /// <summary>Finds the link opener of the running scene and opens <paramref name="url"/> with it.</summary>
    public static void OpenWithAppController(string url)
    {
        var webView = SceneObject.FindWithTag("AppController")?.GetComponent<WebView>()
                      ?? throw new InvalidOperationException("No WebView on an object tagged AppController.");
        webView.URL = url;
        webView.CallWebView();
    }
}
