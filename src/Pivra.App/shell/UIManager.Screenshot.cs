using System.Collections;
using System.Globalization;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App;

/// <summary>
/// The screenshot: the camera view with the content, captured without the controls and with the
/// watermark, shown in a preview; saving puts it in the picture gallery and opens the share chooser.
/// </summary>
public sealed partial class UIManager
{
    public const string ShareSubject = "Experience the Reality with Pivra";
    public const string GalleryAlbum = "Pivra";
    public const string SaveFailedToast = "The picture could not be saved";

    public PictureGallery Gallery = new();
    public ShareSheet? ShareChooser;

    private Routine? _share;
    private Texture? _shot;
    private SceneObject[] _hiddenControls = [];
    private bool _saving;
    private bool _previewShown;

    /// <summary>The captured picture, from the capture until it is saved or dismissed.</summary>
    public Texture? Screenshot => _shot;

    /// <summary>Where the last saved picture went.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The gallery title of a picture taken at local time <paramref name="local"/> (12-hour clock, no AM/PM).</summary>
    public static string ScreenshotTitle(DateTime local) =>
        "Screenshot-" + local.ToString("yy-MM-dd-hh-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>Bound to the screenshot button. One capture at a time: a press while one is on its way or waits in the preview is ignored.</summary>
    public void StartShare()
    {
        if (_share is { IsFinished: false })
        {
            return;
        }

        _share = StartCoroutine(Share());
    }

    /// <summary>Bound to the preview's "Save". A second press while the first save runs does nothing.</summary>
    public void SaveScreenshot()
    {
        if (_previewShown && !_saving)
        {
            save = true;
        }
    }

    /// <summary>Bound to the preview's "Dismiss": drops the picture unsaved (a save already running finishes).</summary>
    public void ScreenshotClose()
    {
        if (_saving)
        {
            return;
        }

        if (_share is { } running)
        {
            StopCoroutine(running);
            _share = null;
        }

        RestoreControls();
        ReleaseShot();
        ScreenshotFrame?.SetActive(false);
        save = false;
    }

    /// <summary>A back press first closes the share chooser, then the preview; while the preview's save runs it waits for that.</summary>
    private bool BackClosesScreenshot()
    {
        if (ShareChooser is { IsShown: true } sheet)
        {
            sheet.Hide();
            return true;
        }

        if (ScreenshotFrame is { ActiveSelf: true })
        {
            ScreenshotClose();
            return true;
        }

        return false;
    }

    private IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        HideControls();
        yield return Wait.EndOfFrame;

        // The frame just drawn lacks the controls. The watermark is drawn into it only for the copy and
        // taken out again before the frame is shown, so the window never shows it.
        var world = World.Require();
        Watermark?.SetActive(true);
        world.Redraw();
        var shot = ScreenCapture.CaptureToTexture();
        Watermark?.SetActive(false);
        world.Redraw();
        yield return Wait.EndOfFrame;
        RestoreControls();
        if (shot is null)
        {
            Log.Warning("No window to take a screenshot of");
            _share = null;
            yield break;
        }

        // Held in the field from here on, so a dismissal at any later step releases it.
        _shot = shot;
        var file = Path.Combine(Platform.TemporaryCachePath, StorePaths.ScreenshotFileName);
        var written = Task.Run(() => StorePaths.WriteWhole(file, ImageEncoding.EncodePng(shot, alpha: false)));
        yield return Wait.Until(() => written.IsCompleted);
        if (!written.IsCompletedSuccessfully)
        {
            Log.Error("The screenshot could not be written: " + written.Exception?.InnerException?.Message);
            ReleaseShot();
            _share = null;
            yield break;
        }

        _previewShown = true;
        ScreenshotFrame?.SetActive(true);
        if (PreviewImage() is { } picture)
        {
            picture.Sprite = Sprite.Create(shot, new System.Drawing.RectangleF(0, 0, shot.Width, shot.Height), Vector2.Zero);
        }

        yield return Wait.Until(() => save);
        _saving = true;
        var saving = Gallery.SaveAsync(shot, ScreenshotTitle(DateTime.Now), GalleryAlbum);
        yield return Wait.Until(() => saving.IsCompleted);
        if (saving.IsCompletedSuccessfully)
        {
            LastSaved = saving.Result;
            Log.Info("Screenshot saved to " + LastSaved);
            ShareChooser?.Show(LastSaved, ShareSubject);
        }
        else
        {
            Log.Error("The screenshot could not be saved: " + saving.Exception?.InnerException?.Message);
            Dialogs.Toast(SaveFailedToast);
        }

        _saving = false;
        ReleaseShot();
        ScreenshotFrame?.SetActive(false);
        save = false;
        _share = null;
    }

    /// <summary>The preview's picture: the image on the first child, four levels below the preview.</summary>
    private Image? PreviewImage()
    {
        var t = ScreenshotFrame?.Transform;
        for (var level = 0; level < 4 && t is not null; level++)
        {
            t = t.ChildCount > 0 ? t.GetChild(0) : null;
        }

        return t?.SceneObject.GetComponent<Image>();
    }

    /// <summary>Hides the controls that are shown; only those come back, so a control hidden by the mode stays hidden.</summary>
    private void HideControls()
    {
        _hiddenControls = [.. ScreeshotComponents.Where(c => c.ActiveSelf)];
        foreach (var control in _hiddenControls)
        {
            control.SetActive(false);
        }
    }

    private void RestoreControls()
    {
        foreach (var control in _hiddenControls)
        {
            control.SetActive(true);
        }

        _hiddenControls = [];
    }

    private void ReleaseShot()
    {
        if (PreviewImage() is { } picture && ReferenceEquals(picture.Sprite?.Texture, _shot))
        {
            picture.Sprite = null;
        }

        _shot?.Dispose();
        _shot = null;
        _previewShown = false;
    }

    protected override void OnDestroy() => ReleaseShot();
}
