/*
 * Tries each gesture on a fresh virtual desk twice, first with touches free and then with an owner
 * holding them through TakeTouches. Left drag and wheel must stop moving the phone in the second
 * round, while right drag and the key still do.
 */
using System.Numerics;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Cameras;

/// <summary>While content handles touches, left-drag and the wheel are its fingers; right-drag and keys still move the phone.</summary>
public sealed class DeskTouchesTakenTests
{
    private static readonly Vector2 Screen = new(540, 1170);

    /// <summary>
    /// The flag tells whether the gesture still moves the phone while touches are taken.
    /// </summary>
    public static TheoryData<string, bool> Gestures => new()
    {
        { "left drag", false },
        { "wheel", false },
        { "right drag", true },
        { "key", true },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_what_no_finger_makes_moves_the_phone_while_content_takes_touches(string gesture, bool moves)
    {
        // The free round proves that the gesture moves the phone at all; without it, a gesture
        // that did nothing would pass as blocked.
        foreach (var taken in new[] { false, true })
        {
            using var desk = new VirtualDeskSource([], 0.6, 0.4, start: new PhonePose(0, 0, 0.3));
            var input = new InputState();
            var owner = new object();
            if (taken)
            {
                input.TakeTouches(owner);
            }

            switch (gesture)
            {
                case "left drag" or "right drag":
                    input.SetMouseButton(gesture == "left drag" ? 0 : 1, true);
                    input.MouseDelta = new Vector2(40, 30);
                    break;
                case "wheel":
                    input.WheelDelta = 2;
                    break;
                default:
                    input.SetKey(Key.W, true);
                    break;
            }

            var before = desk.Pose;
            desk.HandleInput(input, 1f / 60, Screen);
            // The wheel works through the height goal, so a changed goal counts as movement too.
            var moved = desk.Pose != before || desk.HeightGoal != before.Height;
            // Movement is expected except when touches are taken and the gesture is a finger's.
            Assert.True(moved == (moves || !taken), $"{gesture}, touches taken {taken}: moved {moved}");

            // In the free round this owner never took the touches, and releasing them must still
            // leave them free.
            input.ReleaseTouches(owner);
            Assert.False(input.TouchesTaken);
        }
    }
}
