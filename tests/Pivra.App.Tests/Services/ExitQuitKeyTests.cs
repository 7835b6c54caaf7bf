/*
 * Drives the quit key in a scripted world without a window, where a word such as "back" changes
 * the input for one frame and the world then steps once. QuitRig builds the scene with or without
 * a UIManager, and the tests read the platform's quit request, the log and the armed flag. With a
 * UIManager present, the quit key's flag and the manager's must agree, whichever of them is read
 * or written.
 */
using Pivra.Engine;
using Pivra.Engine.Tests.UI;

namespace Pivra.App.Tests.Services;

/// <summary>
/// The quit key frame by frame: one press arms, the next quits; two fingers or another key between
/// disarm. In a scene with the main screen the one rule is the main screen's, and the quit key reads its flag.
/// </summary>
public sealed class ExitQuitKeyTests
{
    // Each step is one frame's change of input: "back" holds Escape, "up" releases it, "fingers" puts two
    // fingers down, "lift" lifts them, "key" holds A, "unkey" releases it.
    public static TheoryData<string, string, bool, bool> Sequences() => new()
    {
        { "one press", "back up", false, true },
        { "two presses", "back up back up", true, true },
        { "a press held for many frames", "back back back back back back back back up", false, true },
        { "two fingers between", "back up fingers lift back up", false, true },
        { "another key between", "back up key unkey back up", false, true },
        { "another key between, then two more presses", "back up key unkey back up back up", true, true },
        { "a press during a two-finger gesture", "back up fingers back up back up", false, false },
        { "another key held through the press", "key back up", false, false },
    };

    /// <summary>
    /// In "back up fingers back up back up" the fingers are never lifted, so both later presses
    /// fall inside the gesture and the flag ends false. In "back up fingers lift back up" the
    /// gesture clears the first press, and the last one arms anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_back_key_quits_on_the_second_press_in_a_row(string name, string steps, bool quits, bool armedAtEnd)
    {
        // The same sequences must give the same outcome in both scenes, so a rule that holds in
        // one of them alone fails here.
        foreach (var withMainScreen in new[] { false, true })
        {
            using var rig = new QuitRig(withMainScreen);
            rig.Run(steps);

            Assert.True(quits == rig.World.Platform.QuitRequested, $"{name}, main screen: {withMainScreen}");
            // The count catches a quit that is logged twice, as could happen if the manager and
            // the quit key both acted on one press.
            Assert.Equal(quits ? 1 : 0, rig.Log.Messages.Count(m => m == exit.QuitLog));
            if (!quits)
            {
                // The flag is compared just for runs that did not quit; after a quit its value is
                // left open.
                Assert.Equal(armedAtEnd, rig.Exit.quitBool);

                // Beside the main screen there is one flag, the main screen's.
                Assert.Equal(armedAtEnd, rig.Manager?.quitBool ?? armedAtEnd);
            }
        }
    }

    [Fact]
    public void Disarming_through_the_quit_key_disarms_the_main_screen()
    {
        using var rig = new QuitRig(withMainScreen: true);
        rig.Run("back up");
        Assert.True(rig.Manager!.quitBool);

        // Written on the quit key and read back on the manager: this fails if the quit key keeps a
        // copy of the flag.
        rig.Exit.quitBool = false;
        Assert.False(rig.Manager.quitBool);
        // After the disarm this press counts as a first one, so it arms again and requests no
        // quit.
        rig.Run("back up");
        Assert.False(rig.World.Platform.QuitRequested);
        Assert.True(rig.Exit.quitBool);
    }

    [Fact]
    public void A_press_that_dismisses_an_alert_does_not_arm()
    {
        using var rig = new QuitRig(withMainScreen: false);
        Dialogs.Alert(UpdateCheck.DialogTitle, UpdateCheck.DialogMessage, new DialogButton(UpdateCheck.UpdateButton));
        // Escape is not held here, so "up" merely lets one frame pass, showing that the alert
        // stays without a press.
        rig.Run("up");
        Assert.NotNull(Dialogs.Current);

        // The alert uses up this press. Had it armed as well, the next press would quit, although
        // the user had pressed just once since the alert closed.
        rig.Run("back up");
        Assert.Null(Dialogs.Current);
        Assert.False(rig.Exit.quitBool);
        rig.Run("back up");
        Assert.True(rig.Exit.quitBool);
        Assert.False(rig.World.Platform.QuitRequested);
        rig.Run("back up");
        Assert.True(rig.World.Platform.QuitRequested);
    }

    /// <summary>
    /// Owns a world with scripted input and a manual clock, plus a temporary directory, so that a
    /// sequence runs frame by frame without real time or a window.
    /// </summary>
    private sealed class QuitRig : IDisposable
    {
        private readonly ScriptedBackend _backend = new(540, 1170);
        private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-quit-");

        public QuitRig(bool withMainScreen)
        {
            World = new World(_backend, new ManualClock());
            World.Logger.AddSink(Log);
            World.Platform.PersistentDataPath = Path.Combine(_root.FullName, "data");
            World.Platform.TemporaryCachePath = Path.Combine(_root.FullName, "cache");
            World.MapUi().MapTweens().MapAnimation();
            // Filled by the scene builder below, so it can be read only after the scene has been
            // loaded.
            exit? quitKey = null;
            World.Scenes.Register("Scene", _ =>
            {
                if (withMainScreen)
                {
                    // Added before the quit key, so the manager exists when the quit key is
                    // created beside it.
                    Manager = UiKit.Canvas("UI").AddComponent<UIManager>();
                }

                quitKey = ServicesUi.AddQuitKey();
            });
            World.Scenes.LoadScene("Scene");
            Step();
            Exit = quitKey!;
        }

        public World World { get; }

        public MemoryLogSink Log { get; } = new();

        public exit Exit { get; }

        /// <summary>
        /// Null in a scene without the main screen; tests that use it directly pass withMainScreen:
        /// true.
        /// </summary>
        public UIManager? Manager { get; private set; }

        public void Run(string steps)
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Changes are held states, not pulses: "back back" keeps Escape down for a second
                // frame and makes no new press, so "up" must come between two presses. An unknown
                // word throws instead of passing as an idle frame.
                Action<InputState> change = step switch
                {
                    "back" => i => i.SetKey(Key.Escape, true),
                    "up" => i => i.SetKey(Key.Escape, false),
                    "fingers" => i => i.ExtraTouches = 2,
                    "lift" => i => i.ExtraTouches = 0,
                    "key" => i => i.SetKey(Key.A, true),
                    "unkey" => i => i.SetKey(Key.A, false),
                    _ => throw new ArgumentException("Unknown step " + step),
                };
                // Queued before the step, so that the frame which follows sees this change.
                _backend.Next(change);
                Step();
            }
        }

        private void Step() => World.Step(1f / 60f);

        public void Dispose()
        {
            // The world goes first, since its data and cache paths lie in the directory deleted
            // next.
            World.Dispose();
            try
            {
                _root.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }
}
