/*
 * Plays short scripts through ScriptRunner on a small canvas and checks the exit code, the failure
 * text and the effect on the elements. The constructor builds that canvas afresh for each test;
 * _field and _sent then show what was typed and pressed. A runner advances only while the world is
 * stepped, so Run steps until an exit code appears, and the wait-log test does the same by hand.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>The script steps that need no camera, run by the real runner in a headless world on a manual clock.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly AppTestWorld _t;
    private readonly InputField _field;
    /// <summary>
    /// Send adds 1 and Hidden adds 100, so the total tells which button was pressed and how often.
    /// </summary>
    private int _sent;

    public ScriptRunnerTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the builder hands the input
        // field out through this local. It must have run by the time the AppTestWorld constructor
        // returns.
        InputField? field = null;
        _t = new AppTestWorld(_ =>
        {
            var canvas = UiKit.Canvas("UI");
            // Labels come first in scene order: a click takes the first element of the name that takes one.
            UiKit.Label(canvas, "Name", "Vendor", 20, Color.Black);
            UiKit.Label(canvas, "Caption", "Caption", 20, Color.Black);
            var name = UiKit.Element(canvas, "Name", new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(400, 100));
            field = name.AddComponent<InputField>();
            var send = UiKit.Button(canvas, "Send", "Send", new System.Numerics.Vector2(0.5f, 0.2f), default, new System.Numerics.Vector2(200, 100), Color.Black);
            send.OnClick.AddListener(() => _sent++);
            var hidden = UiKit.Button(canvas, "Hidden", "Hidden", default, default, new System.Numerics.Vector2(100, 100), Color.Black);
            hidden.OnClick.AddListener(() => _sent += 100);
            hidden.SceneObject.SetActive(false);
        });
        _field = field!;
        _t.Step();
    }

    /// <summary>
    /// Returns on failure as well as success, so callers must check ExitCode themselves.
    /// </summary>
    private ScriptRunner Run(string script)
    {
        var runner = new ScriptRunner(_t.World, ScriptStep.Parse(script), quitWhenDone: false);
        Assert.True(_t.StepUntil(() => runner.ExitCode is not null, 60));
        return runner;
    }

    [Fact]
    public void A_key_is_down_for_one_frame_then_released()
    {
        var frames = new List<(bool Down, bool Held, bool Up)>();
        // Hooked before the script starts, so the frame of the press cannot be missed.
        _t.World.Hook(FramePhase.Update, () => frames.Add((Input.GetKeyDown(Key.Q), Input.GetKey(Key.Q), Input.GetKeyUp(Key.Q))));

        // The wait keeps frames coming after the key step; without them the release and the idle
        // frame might not be recorded.
        Assert.Equal(0, Run("key q\nwait 0.1\n").ExitCode);

        // The three frames are the press (down and held), the release (up only) and one with
        // nothing. If the key never went down, the array is empty and the comparison fails.
        var touched = frames.SkipWhile(f => !f.Down).Take(3).ToArray();
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], touched);
    }

    [Fact]
    public void Click_focuses_a_field_type_fills_it_and_click_presses_a_button_once()
    {
        // "Name" matches the label first, which takes no click, so the click must pass on to the
        // input field, and the typing relies on the focus it gives.
        var runner = Run("click Name\ntype Hi there\nclick Send\n");

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("Hi there", _field.Text);
        Assert.Equal(1, _sent);
    }

    [Theory]
    [InlineData("click Hidden", "Script line 1 failed: no active element of that name: click Hidden")]
    [InlineData("click Nowhere", "Script line 1 failed: no active element of that name: click Nowhere")]
    [InlineData("click Caption", "Script line 1 failed: the element takes no click: click Caption")]
    [InlineData("type text", "Script line 1 failed: no input field has the focus: type text")]
    [InlineData("look-away", "Script line 1 failed: the camera is not the virtual desk: look-away")]
    public void A_step_that_cannot_be_done_fails_the_script_naming_its_line(string line, string failure)
    {
        // The added click on Send would raise _sent to 1 if the script went on after the failed
        // step.
        var runner = Run(line + "\nclick Send\n");

        Assert.Equal(1, runner.ExitCode);
        Assert.Equal(failure, runner.Failure);
        Assert.True(_t.Log.Contains(failure));
        Assert.Equal(0, _sent);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Each_wait_log_needs_a_line_after_the_one_the_last_wait_matched(int pings, int exitCode)
    {
        // Not started through Run, because the pings must be logged while the runner exists. With
        // one ping the first wait uses it up and the second runs out after 5 s, giving 1; with
        // two, each wait has its own line, giving 0.
        var runner = new ScriptRunner(_t.World, ScriptStep.Parse("wait-log ping 5\nwait-log ping 5\n"), quitWhenDone: false);
        for (var i = 0; i < pings; i++)
        {
            Log.Info("ping " + i);
            _t.Step(30);
        }

        Assert.True(_t.StepUntil(() => runner.ExitCode is not null, 60));
        Assert.Equal(exitCode, runner.ExitCode);
    }

    public void Dispose() => _t.Dispose();
}
