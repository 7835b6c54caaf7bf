using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Once each time its scene starts, fetches the publisher's update file ("VERSION,TYPE") and, when it
/// names a newer version than this build's and marks it "force", shows the update dialog whose button
/// opens the store page. Never blocks: the dialog can be dismissed and the app carries on.
/// </summary>
public sealed class UpdateCheck : Behaviour
{
    public const string UpdatePath = "/update/updatecheckandroid.txt";
    public const string DialogTitle = "App Update";
    public const string DialogMessage = "A newer version of this app is available on play store.";
    public const string UpdateButton = "Update Now";
    public const string ForcedLog = "Update to continue";
    public const string UpToDateLog = "Updated";

    /// <summary>The file is a few bytes; anything much larger is not it.</summary>
    public const long MaxBytes = 4096;

    public string Url = AppSettings.Current.WebServer + UpdatePath;
    /// <summary>The file name of the downloaded copy in the store's root (not the object's name, which it hides here).</summary>
    public new string Name = "updatecheckandroid.txt";
    public string version = "";
    public string type = "force";

    /// <summary><see cref="version"/> parsed; null until parsed or when it is not a dotted version.</summary>
    public DottedVersion? versionNoApp;

    /// <summary>The update file's first field parsed; null until read.</summary>
    public DottedVersion? versionNoServer;

    protected override void Start()
    {
        version = Platform.Version;
        versionNoApp = DottedVersion.Parse(version.Trim());
        if (versionNoApp is null)
        {
            // Without a version of its own every file would look newer: a build setting to fix, not a prompt.
            Log.Error($"The app's version \"{version}\" is not a dotted version number such as 1.8; no update check is made.");
            return;
        }

        StartCoroutine(waitforupdate());
    }

    /// <summary>Bound to the update dialog's button: opens the app's store page.</summary>
    public void Appupdate() => UrlOpener.Open(AppSettings.Current.AndroidStoreUrl);

    /// <summary>Bound by scenes of the other phone build: opens its store page on true.</summary>
    public void AppUpdate(bool result)
    {
        if (result)
        {
            UrlOpener.Open(AppSettings.Current.IosStoreUrl);
        }
    }

    private IEnumerator waitforupdate()
    {
        if (!ContentRequests.IsRemote(Url))
        {
            Log.Warning("Update check skipped: not an http or https address: " + Url);
            yield break;
        }

        using var request = WebRequest.Get(Url);
        request.MaxBytes = MaxBytes;
        request.RefuseWebPages = true;
        request.IdleTimeout = TimeSpan.FromSeconds(AppSettings.Current.Downloads.IdleTimeoutSeconds);
        yield return request.Send();

        if (Platform.InternetReachability is not (InternetReachability.ReachableViaCarrierDataNetwork or InternetReachability.ReachableViaLocalAreaNetwork))
        {
            yield break;
        }

        // An error page is not the update file: only a successful answer is read.
        if (request.Error is { } error)
        {
            Log.Warning("Update check failed: " + error);
            yield break;
        }

        // The store round trip and the reading of outside bytes stay off the main thread.
        var path = StorePaths.Data("/" + Name);
        var bytes = request.Bytes;
        var read = Task.Run(() => ReadThroughStore(path, bytes));
        while (!read.IsCompleted)
        {
            yield return null;
        }

        if (read.Exception is { } failure)
        {
            Log.Warning("Update check failed: " + failure.GetBaseException().Message);
            yield break;
        }

        Handle(read.Result);
    }

    /// <summary>The answer written to the store's root and read back as fields; the copy never outlives the check.</summary>
    private static string[] ReadThroughStore(string path, byte[] bytes)
    {
        try
        {
            StorePaths.WriteWhole(path, bytes);
            return File.ReadAllText(path).Split(',');
        }
        finally
        {
            TryDelete(path);
        }
    }

    private void Handle(string[] fields)
    {
        // Fields are trimmed: a line break after the type is how text files end.
        versionNoServer = DottedVersion.Parse(fields[0].Trim());
        if (fields.Length < 2 || versionNoServer is not { } server)
        {
            Log.Warning("The update file is not \"VERSION,TYPE\"; no update is offered.");
            return;
        }

        if (server > versionNoApp!.Value && fields[1].Trim() == type)
        {
            Log.Info(ForcedLog);
            Dialogs.Alert(DialogTitle, DialogMessage, new DialogButton(UpdateButton, Appupdate));
            return;
        }

        Log.Info(UpToDateLog);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next check's write replaces a copy that could not be removed.
        }
    }
}
