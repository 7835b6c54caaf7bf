using System.Collections;
using System.Globalization;
using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App;

/// <summary>
/// Runs the steps of a <c>--script</c> file in the running app, one after another, from the frame loop:
/// a failing step ends the run with exit code 1 naming its line, a completed script with 0.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>How long <c>click</c> waits for its element, and <c>look-at</c> for the camera, to appear (a scene may still be loading).</summary>
    public const double ClickWaitSeconds = 10;

    /// <summary>How long the phone takes to move for <c>look-at</c> and <c>look-away</c>.</summary>
    public const double MoveSeconds = 1.0;

    private readonly World _world;
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly bool _quitWhenDone;
    private readonly ScriptLog _log = new();
    private readonly IEnumerator _run;
    private Key _heldKey = Key.None;
    private string? _shotFile;
    private string? _shotError;
    private bool _shotTaken;

    public ScriptRunner(World world, IReadOnlyList<ScriptStep> steps, bool quitWhenDone = true)
    {
        _world = world;
        _steps = steps;
        _quitWhenDone = quitWhenDone;
        world.Logger.AddSink(_log);
        _run = Run();
        world.Hook(FramePhase.Input, Tick);
        world.Hook(FramePhase.EndOfFrame, TakeShot);
    }

    /// <summary>Null while the script runs; then 0 when every step completed, 1 when one failed.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Why the script failed, naming the line; null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads and checks a script file; <see cref="ArgumentException"/> names what is wrong.</summary>
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
        try
        {
            var file = new FileInfo(path);
            if (file.Length > 1024 * 1024)
            {
                throw new ArgumentException($"--script {path} is larger than 1 MiB.");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--script {path} cannot be read: {e.Message}", e);
        }

        return ScriptStep.Parse(text);
    }

    /// <summary>The app ended before the script did (the window was closed).</summary>
    public void Abandon()
    {
        if (ExitCode is null)
        {
            Fail("the app ended before the script completed");
        }
    }

    private void Tick()
    {
        if (_heldKey != Key.None)
        {
            _world.Input.SetKey(_heldKey, false);
            _heldKey = Key.None;
        }

        if (ExitCode is not null)
        {
            return;
        }

        try
        {
            // A quit step has already ended the run (and said so) by the time its routine reports the end.
            if (!_run.MoveNext() && ExitCode is null)
            {
                ExitCode = 0;
                Say("Script completed");
                if (_quitWhenDone)
                {
                    _world.Platform.Quit();
                }
            }
        }
        catch (ScriptStepException e)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string message)
    {
        Failure = message;
        ExitCode = 1;
        _log.Ignoring = true;
        Log.Error(Failure);
        _log.Ignoring = false;
        if (_quitWhenDone)
        {
            _world.Platform.Quit();
        }
    }

    private IEnumerator Run()
    {
        foreach (var step in _steps)
        {
            Say($"Script line {step.Line}: {step.Verb} {step.Argument}".TrimEnd());
            var body = step.Verb switch
            {
                "click" => Click(step),
                "key" => Press(step.Key),
                "type" => Type(step),
                "look-at" => LookAt(step),
                "look-away" => LookAway(step),
                "wait" => WaitFor(step.Seconds),
                "wait-log" => WaitLog(step),
                "shot" => Shot(step),
                _ => Quit(),
            };
            // A step may yield a nested part of itself (waiting for the camera, then moving): run it to its end first.
            var parts = new Stack<IEnumerator>();
            parts.Push(body);
            while (parts.Count > 0)
            {
                if (!parts.Peek().MoveNext())
                {
                    parts.Pop();
                    continue;
                }

                if (parts.Peek().Current is IEnumerator nested)
                {
                    parts.Push(nested);
                    continue;
                }

                yield return null;
            }
        }
    }

    private static ScriptStepException Failed(ScriptStep step, string why) => new($"Script line {step.Line} failed: {why}: {step.Verb} {step.Argument}".TrimEnd());

    private IEnumerator Click(ScriptStep step)
    {
        var until = _world.Time.RealTime + ClickWaitSeconds;
        while (true)
        {
            // The first active element of the name that takes a click: a label may share a field's name.
            SceneObject? named = null;
            foreach (var target in ActiveNamed(step.Argument))
            {
                named ??= target;
                if (target.GetComponent<Button>() is { IsInteractable: true } button)
                {
                    button.Click();
                    yield break;
                }

                if (target.GetComponent<InputField>() is { Interactable: true, IsActiveAndEnabled: true } field)
                {
                    field.ActivateInputField();
                    yield break;
                }
            }

            if (_world.Time.RealTime > until)
            {
                throw Failed(step, named is null ? "no active element of that name" : "the element takes no click");
            }

            yield return null;
        }
    }

    /// <summary>The active objects of that name, in scene order.</summary>
    private IEnumerable<SceneObject> ActiveNamed(string name) =>
        _world.Scenes.ActiveScene?.AllObjects().Where(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) ?? [];

    private IEnumerator Press(Key key)
    {
        _world.Input.SetKey(key, true);
        _heldKey = key;
        yield return null;
    }

    private IEnumerator Type(ScriptStep step)
    {
        var focused = _world.Scenes.ActiveScene?.AllObjects()
            .Select(o => o.GetComponent<InputField>())
            .FirstOrDefault(f => f is { IsFocused: true });
        if (focused is null)
        {
            throw Failed(step, "no input field has the focus");
        }

        foreach (var c in step.Argument)
        {
            _world.Input.Type(c);
        }

        yield return null;
    }

    private IEnumerator LookAt(ScriptStep step)
    {
        yield return WaitForDesk(step);
        var (desk, cards, _, _) = Desk(step);
        var card = cards.FirstOrDefault(c => c.Name == step.Argument) ?? throw Failed(step, "no card of that name on the desk");

        // High enough that the card spans most of the view's width (45 degrees across).
        var height = Math.Max(PhonePose.MinHeight, card.WidthMetres / (0.8 * 2 * Math.Tan(Math.PI / 8)));
        yield return Move(desk, new PhonePose(card.X, card.Y, height));
    }

    private IEnumerator LookAway(ScriptStep step)
    {
        yield return WaitForDesk(step);
        var (desk, cards, halfWidth, halfDepth) = Desk(step);

        // The point of the desk farthest from every card.
        var best = (X: 0.0, Y: 0.0, Distance: -1.0);
        for (var i = 0; i <= 20; i++)
        {
            for (var j = 0; j <= 20; j++)
            {
                var x = -halfWidth + (2 * halfWidth * i / 20);
                var y = -halfDepth + (2 * halfDepth * j / 20);
                var distance = cards.Count == 0 ? 1 : cards.Min(c => Math.Max(Math.Abs(c.X - x), Math.Abs(c.Y - y)));
                if (distance > best.Distance)
                {
                    best = (x, y, distance);
                }
            }
        }

        yield return Move(desk, new PhonePose(best.X, best.Y, 0.3));
    }

    /// <summary>The camera starts a little after the main scene: wait for it, but not for ever.</summary>
    private IEnumerator WaitForDesk(ScriptStep step)
    {
        var until = _world.Time.RealTime + ClickWaitSeconds;
        while (ArEngine.Instance?.Source is null && _world.Time.RealTime < until)
        {
            yield return null;
        }

        _ = Desk(step);
    }

    private (VirtualDeskSource Desk, IReadOnlyList<DeskCard> Cards, double HalfWidth, double HalfDepth) Desk(ScriptStep step)
    {
        var engine = ArEngine.Instance;
        if (engine?.Source is not VirtualDeskSource desk)
        {
            throw Failed(step, "the camera is not the virtual desk");
        }

        var loaded = engine.Options.DeskCardsPath is { } path ? DeskCards.Load(path) : [];
        var (cards, halfWidth, halfDepth) = DeskLayout.Arrange(loaded);
        return (desk, cards.Concat(engine.Options.DeskCards).ToList(), halfWidth, halfDepth);
    }

    /// <summary>Moves the phone smoothly to <paramref name="to"/> and leaves it there.</summary>
    private IEnumerator Move(VirtualDeskSource desk, PhonePose to)
    {
        var from = desk.Pose;
        var start = _world.Time.RealTime;
        while (true)
        {
            var t = Math.Clamp((_world.Time.RealTime - start) / MoveSeconds, 0, 1);
            var s = t * t * (3 - (2 * t));
            desk.Pose = new PhonePose(
                from.X + ((to.X - from.X) * s),
                from.Y + ((to.Y - from.Y) * s),
                from.Height + ((to.Height - from.Height) * s),
                from.TiltDegrees + ((to.TiltDegrees - from.TiltDegrees) * s),
                from.HeadingDegrees + ((to.HeadingDegrees - from.HeadingDegrees) * s));
            if (t >= 1)
            {
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator WaitFor(double seconds)
    {
        var until = _world.Time.RealTime + seconds;
        while (_world.Time.RealTime < until)
        {
            yield return null;
        }
    }

    private IEnumerator WaitLog(ScriptStep step)
    {
        var until = _world.Time.RealTime + step.Seconds;
        while (!_log.TakeLineContaining(step.Argument))
        {
            if (_world.Time.RealTime > until)
            {
                throw Failed(step, string.Create(CultureInfo.InvariantCulture, $"no log line within {step.Seconds} s"));
            }

            yield return null;
        }
    }

    private IEnumerator Shot(ScriptStep step)
    {
        _shotFile = Path.GetFullPath(step.Argument);
        _shotTaken = false;
        _shotError = null;
        while (!_shotTaken)
        {
            yield return null;
        }

        if (_shotError is not null)
        {
            throw Failed(step, _shotError);
        }
    }

    private void TakeShot()
    {
        if (_shotFile is not { } file)
        {
            return;
        }

        _shotFile = null;
        try
        {
            using var frame = ScreenCapture.CaptureToTexture();
            if (frame is null)
            {
                _shotError = "there is no window to capture";
            }
            else
            {
                File.WriteAllBytes(file, ImageEncoding.EncodePng(frame, alpha: false));
                Say("Script shot saved: " + file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _shotError = e.Message;
        }

        _shotTaken = true;
    }

    private void Say(string line)
    {
        _log.Ignoring = true;
        Log.Info(line);
        _log.Ignoring = false;
    }

    private IEnumerator Quit()
    {
        ExitCode = 0;
        Say("Script completed");
        _world.Platform.Quit();
        yield break;
    }
}
