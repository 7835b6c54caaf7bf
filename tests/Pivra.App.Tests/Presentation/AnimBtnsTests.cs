/*
 * Exercises AnimBtns, whose numbered methods and fields are reached by reflection so that one test
 * body can cover several numbers. Rig builds a menu with an animator, fills fields 1 to 20 with
 * distinct state names and addresses, and replaces the URL launcher with a list. Tests call an
 * operation by name and then compare the animator's current state and the list of opened
 * addresses.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>AnimBtns: operation N plays state N or opens link N through the app's URL opener; the transition; the pose.</summary>
public sealed class AnimBtnsTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            World = new AppTestWorld(_ =>
            {
                var menu = new SceneObject("Menu");
                // The animator knows Idle, State1 to State20 and Open, 22 states in all, so each
                // numbered operation has a state of its own to reach.
                Animator = StateAnimatorsForTests.Add(menu, ["Idle", .. Enumerable.Range(1, 20).Select(State), "Open"]);
                Buttons = menu.AddComponent<AnimBtns>();
                Buttons.anim = Animator;
                for (var n = 1; n <= 20; n++)
                {
                    Field("anim", n).SetValue(Buttons, State(n));
                    Field("button", n).SetValue(Buttons, $"https://studio.example/page/{n}");
                }

                Buttons.Transition = "Open";
            });
            // Addresses the opener accepts land in the list, and no browser starts.
            World.Opener.Launcher = Opened.Add;
        }

        public AppTestWorld World { get; }

        public Animator Animator { get; private set; } = null!;

        public AnimBtns Buttons { get; private set; } = null!;

        public List<string> Opened { get; } = [];

        /// <summary>
        /// The name must be that of a public method without parameters; a misspelt one fails with a
        /// null reference. An exception thrown inside the operation arrives wrapped in a
        /// TargetInvocationException.
        /// </summary>
        public void Call(string operation) => typeof(AnimBtns).GetMethod(operation)!.Invoke(Buttons, null);

        public void Dispose() => World.Dispose();
    }

    private static string State(int n) => $"State{n}";

    /// <summary>
    /// Joins prefix and number, so "anim" and 3 give anim3. Only public fields are found, as no
    /// binding flags are passed.
    /// </summary>
    private static System.Reflection.FieldInfo Field(string prefix, int n) => typeof(AnimBtns).GetField(prefix + n)!;

    /// <summary>
    /// One-digit and two-digit numbers are mixed, so confusing 1 with 11, or 2 with 20, would show.
    /// </summary>
    public static TheoryData<int> Numbers => [1, 2, 7, 10, 11, 17, 20];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void AnimationN_plays_the_state_named_in_animN_and_no_other(int n)
    {
        using var rig = new Rig();

        rig.Call("Animation" + n);

        Assert.Equal(State(n), rig.Animator.CurrentState);
        Assert.Empty(rig.Opened);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void FunctionN_opens_the_address_in_buttonN_through_the_url_opener(int n)
    {
        using var rig = new Rig();

        rig.Call("Function" + n);

        Assert.Equal([$"https://studio.example/page/{n}"], rig.Opened);
        Assert.NotEqual(State(n), rig.Animator.CurrentState);
    }

    [Fact]
    public void TransitionAnim_plays_the_transition_and_unknown_or_empty_states_change_nothing()
    {
        using var rig = new Rig();
        rig.Call("TransitionAnim");
        Assert.Equal("Open", rig.Animator.CurrentState);

        // The animator already stands in Open, not in its first state, so a reset to Idle would be
        // noticed as well as a wrong state.
        rig.Buttons.anim3 = "NoSuchState";
        rig.Buttons.anim4 = "";
        rig.Call("Animation3");
        rig.Call("Animation4");
        Assert.Equal("Open", rig.Animator.CurrentState);

        // Clears only the component's reference. The rig keeps its own, through which the
        // unchanged state can still be read.
        rig.Buttons.anim = null;
        rig.Call("Animation5");
        Assert.Equal("Open", rig.Animator.CurrentState);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("-n https://studio.example")]
    [InlineData("")]
    public void A_link_of_a_refused_scheme_is_not_opened_and_says_so(string address)
    {
        using var rig = new Rig();
        rig.Buttons.button9 = address;

        rig.Call("Function9");

        // Both halves matter: the launcher receives nothing, and the log names the address that
        // was turned down.
        Assert.Empty(rig.Opened);
        Assert.True(rig.World.Log.Contains("Not opening address with an unsupported scheme: " + address));
    }

    [Fact]
    public void A_mail_address_is_opened_as_written()
    {
        using var rig = new Rig();
        rig.Buttons.button20 = "mailto:rsvp@studio.example";

        rig.Call("Function20");

        Assert.Equal(["mailto:rsvp@studio.example"], rig.Opened);
    }

    [Fact]
    public void Without_content_settings_the_placement_pose_is_0_0_2_and_minus_90_0_0()
    {
        // Created directly, with no world or scene object, so the values compared are the ones
        // construction leaves in the fields.
        var pose = new AnimBtns();
        Assert.Equal((0f, 0f, 2f, -90f, 0f, 0f), (pose.x, pose.y, pose.z, pose.u, pose.v, pose.w));
    }
}
