/*
 * Checks that an exception thrown in a behaviour's lifecycle step or in an event listener is
 * logged and does not stop the calls that follow. The lifecycle test runs a failing object beside
 * a recording one and compares the recorder's whole journal. The listener test does the same with
 * two listeners on one event. Both read the log of the TestWorld they run in.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

/// <summary>A call that throws, wherever the engine makes it, is logged and the calls after it still run.</summary>
public sealed class FailingCallTests
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_behaviour_failing_in_one_step_leaves_the_others_their_whole_life(string step)
    {
        // Must exist before the objects, which are created in its running scene.
        using var t = new TestWorld();
        // Inactive while it is set up, so that its Awake and OnEnable come once it is told where to fail.
        var bad = new SceneObject("bad");
        bad.SetActive(false);
        var failing = bad.AddComponent<FailingBehaviour>();
        failing.FailIn = step;
        bad.SetActive(true);
        // Created after the failing object, so in each phase its call comes after the one that
        // throws.
        var good = new SceneObject("good");
        var recording = good.AddComponent<RecordingBehaviour>();
        t.Step(1, 0.02f);
        // Destroy takes effect during the next step, which is why the journal shows a second round
        // of updates before OnDisable and OnDestroy.
        SceneObject.Destroy(bad);
        SceneObject.Destroy(good);
        t.Step(1, 0.02f);

        Assert.Equal(
            [
                "b.Awake", "b.OnEnable", "b.Start", "b.FixedUpdate", "b.Update", "b.LateUpdate",
                "b.FixedUpdate", "b.Update", "b.LateUpdate", "b.OnDisable", "b.OnDestroy",
            ],
            recording.Journal);
        // Proves that the failing step was really reached, so the test cannot pass merely because
        // nothing was thrown.
        Assert.Contains(step, failing.Journal);
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom in " + step));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_listener_still_hears_the_event()
    {
        using var t = new TestWorld();
        var heard = new List<string>();
        var clicked = new UiEvent();
        // Added first, so the exception comes before the second listener's turn.
        clicked.AddListener(() => throw new InvalidOperationException("boom in listener"));
        clicked.AddListener(() => heard.Add("second"));

        clicked.Invoke();

        Assert.Equal(["second"], heard);
        Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom in listener"));
    }

    private sealed class FailingBehaviour : Behaviour
    {
        /// <summary>
        /// Matches no step while empty, so nothing throws until a test names one.
        /// </summary>
        public string FailIn = "";
        public List<string> Journal = [];

        private void Run(string step)
        {
            // Recorded before the throw, so the failing step shows up in the journal as well.
            Journal.Add(step);
            if (step == FailIn)
            {
                throw new InvalidOperationException("boom in " + step);
            }
        }

        protected internal override void Awake() => Run("Awake");

        protected internal override void OnEnable() => Run("OnEnable");

        protected internal override void Start() => Run("Start");

        protected internal override void FixedUpdate() => Run("FixedUpdate");

        protected internal override void Update() => Run("Update");

        protected internal override void OnDisable() => Run("OnDisable");

        protected internal override void OnDestroy() => Run("OnDestroy");
    }
}
