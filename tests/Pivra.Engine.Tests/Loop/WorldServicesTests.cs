/*
 * Checks how a world keeps its subsystems by type: a lookup finds what was mapped in that world,
 * and a missing or repeated mapping throws a message naming the call to use. Two private types
 * serve as subsystems of the tests' own, one with an attribute naming its map call and one
 * without. Tests start from fresh TestWorlds, map what they need and query Services; only the last
 * steps a frame, to count how often a mapped runner ticks.
 */
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Loop;

public sealed class WorldServicesTests
{
    private sealed class Clipboard;

    /// <summary>
    /// The attribute's name wins over the type's own: the message asks for MapSharedNotes, while
    /// Clipboard, which has no attribute, gets MapClipboard.
    /// </summary>
    [MappedBy("MapSharedNotes")]
    private sealed class Notes;

    /// <summary>
    /// Messages are compared whole, so rewording the exception means editing these rows. The
    /// ambient row ignores its world argument because Tweens finds the current world by itself.
    /// </summary>
    public static TheoryData<string, Func<World, object>, string> Unmapped() => new()
    {
        { "interface", w => w.Services.Get<UiSystem>(), "UiSystem was never mapped in this world; call world.MapUi() in the composition root." },
        { "tweens", w => w.Services.Get<TweenRunner>(), "TweenRunner was never mapped in this world; call world.MapTweens() in the composition root." },
        { "animators", w => w.Services.Get<AnimatorSystem>(), "AnimatorSystem was never mapped in this world; call world.MapAnimation() in the composition root." },
        { "media", w => w.Services.Get<MediaSessions>(), "MediaSessions was never mapped in this world; call world.MapMedia() in the composition root." },
        { "a tween through the ambient world", _ => Tweens.ActiveCount, "TweenRunner was never mapped in this world; call world.MapTweens() in the composition root." },
        { "a type without a named call", w => w.Services.Get<Clipboard>(), "Clipboard was never mapped in this world; call world.MapClipboard() in the composition root." },
        { "a type naming its call", w => w.Services.Get<Notes>(), "Notes was never mapped in this world; call world.MapSharedNotes() in the composition root." },
    };

    [Theory]
    [MemberData(nameof(Unmapped))]
    public void A_subsystem_that_was_never_mapped_fails_with_the_call_that_maps_it(string what, Func<World, object> get, string message)
    {
        using var t = new TestWorld();

        var e = Assert.Throws<InvalidOperationException>(() => get(t.World));

        // The label goes into the failure text, since the delegate alone would not tell which
        // lookup failed.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
    }

    [Fact]
    public void Subsystems_are_found_by_type_each_in_its_own_world()
    {
        using var first = new TestWorld();
        using var second = new TestWorld();
        first.World.MapUi().MapTweens();
        second.World.MapUi();
        var clipboard = first.World.Services.Map(new Clipboard());

        Assert.Same(clipboard, first.World.Services.Get<Clipboard>());
        Assert.NotSame(first.World.Services.Get<UiSystem>(), second.World.Services.Get<UiSystem>());
        Assert.True(first.World.Services.IsMapped<TweenRunner>());
        Assert.False(second.World.Services.IsMapped<TweenRunner>());
        Assert.Null(second.World.Services.TryGet<Clipboard>());
    }

    [Fact]
    public void Mapping_a_subsystem_twice_is_refused_and_the_first_one_runs_once_a_frame()
    {
        using var t = new TestWorld();
        t.World.MapTweens();
        var runner = t.World.Services.Get<TweenRunner>();

        var e = Assert.Throws<InvalidOperationException>(() => t.World.MapTweens());
        Assert.Equal("TweenRunner is already mapped in this world; call world.MapTweens() once.", e.Message);
        Assert.Same(runner, t.World.Services.Get<TweenRunner>());

        var moved = new SceneObject("moved");
        // Moves x from 0 to 10 in 10 seconds, so one frame of 0.25 s gives progress 0.25 / 10 =
        // 0.025 and x = 0.25.
        var tween = moved.Transform.DoMoveX(10, 10).SetEase(Ease.Linear);
        t.Step(1, 0.25f);

        // A second runner hooked into the frame would have advanced the tween twice as far.
        Assert.Equal(0.025f, tween.Progress, 4);
        Assert.Equal(0.25f, moved.Transform.Position.X, 4);
    }
}
