using Pivra.Engine;

namespace Pivra.App;

#pragma warning disable CS8981 // The component's name is bound by scenes as it is.

/// <summary>
/// The back key's quit rule: one press arms, the next quits; two fingers or any other key between disarm.
/// The app has one quit rule: where the scene has the main screen, its <see cref="UIManager"/> owns the
/// flag and the rule (the press closes its panels first), and this component only reads that flag; in a
/// scene without it this component applies the same rule.
/// </summary>
public sealed class exit : Behaviour
#pragma warning restore CS8981
{
    public const string QuitLog = "Quitting on the back key";

    private bool _quitBool;
    private bool _alertOpenLastFrame;
    private UIManager? _owner;

    /// <summary>Armed: the next back-key press quits. The main screen's flag where the scene has one.</summary>
    public bool quitBool
    {
        get => Owner is { } owner ? owner.quitBool : _quitBool;
        set
        {
            if (Owner is { } owner)
            {
                owner.quitBool = value;
            }
            else
            {
                _quitBool = value;
            }
        }
    }

    private UIManager? Owner => _owner ??= SceneObject.Find("UI")?.GetComponent<UIManager>();

    protected override void Update()
    {
        if (Owner is not null)
        {
            return;
        }

        if (Input.TouchCount > 1)
        {
            _quitBool = false;
        }

        // A press that dismissed an alert belongs to the alert.
        var pressed = Input.GetKeyDown(Key.Escape) && !_alertOpenLastFrame;
        if (pressed && _quitBool)
        {
            Log.Info(QuitLog);
            Platform.Quit();
            return;
        }

        // Armed on the press, not while held, so a long press arms once and never quits by itself.
        if (Input.AnyKey)
        {
            _quitBool = Input.GetKey(Key.Escape) && (pressed || _quitBool);
        }
    }

    protected override void LateUpdate() => _alertOpenLastFrame = Dialogs.Current is not null;
}
