using Pivra.Ar;
using Pivra.Ar.Cameras.Desk;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// The tracked card with its video and the interface over it, drawn the fast way (back faces of closed meshes
/// culled, the interface from its cached picture, the video from its converted copy) and, in the same frame,
/// the plain way: what the user sees must not differ.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class TrackedCardPictureWindowTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-card-picture-");

    [WindowFact]
    public void The_tracked_card_looks_the_same_drawn_with_and_without_the_frame_savings()
    {
        var card = DeskLayout.Arrange(DeskCards.Load(DemoContent.Path)).Cards.Single(c => c.Name == "wedding-card");
        using var app = new WindowApp(_root.FullName, "virtual");
        var world = app.World;
        var desk = app.WaitForDesk();
        desk.Pose = new PhonePose(card.X, card.Y, 0.3);
        InvitationController? controller = null;
        Assert.True(app.RunUntil(() => (controller = SceneObject.Find("wedding_invite_v1(Clone)")?.GetComponent<InvitationController>()) is not null
                                       && controller.player is { IsPlaying: true, FramesShown: > 3 }, 60), "the invitation was not placed and playing:\n" + app.Trace(60));

        // Some frames for the interface to stand still long enough to be cached.
        var backend = (RaylibBackend)world.Backend;
        var ui = world.Services.Get<UiSystem>();
        var blits = backend.UiCacheBlits;
        Assert.True(app.RunUntil(() => backend.UiCacheBlits > blits + 5, 20), "the interface was never drawn from its cache");

        // Both pictures of one frame: same pose, same video frame.
        Texture? fast = null;
        Texture? plain = null;
        world.Hook(FramePhase.EndOfFrame, () =>
        {
            if (fast is not null)
            {
                return;
            }

            fast = backend.CaptureFrame();
            backend.SkipUnseen = false;
            ui.CacheCanvases = false;
            world.Redraw();
            plain = backend.CaptureFrame();
            backend.SkipUnseen = true;
            ui.CacheCanvases = true;
        });
        Assert.True(app.RunUntil(() => plain is not null, 10), "no frame was captured");

        var a = fast!.Pixels;
        var b = plain!.Pixels;
        Assert.Equal(a.Length, b.Length);

        // The card's content is in the picture: the video and the 3D ornaments colour a good part of the middle.
        var coloured = Enumerable.Range(0, a.Length / 4).Count(p => Math.Max(a[p * 4], Math.Max(a[(p * 4) + 1], a[(p * 4) + 2])) - Math.Min(a[p * 4], Math.Min(a[(p * 4) + 1], a[(p * 4) + 2])) > 40);
        Assert.True(coloured > a.Length / 4 / 50, $"only {coloured} coloured pixels: the content is not in view");

        // Translucent interface layers round differently once cached, and a pixel centre on a silhouette edge
        // may belong to a back face alone: a handful of pixels, by little.
        var apart = Enumerable.Range(0, a.Length / 4).Count(p => Enumerable.Range(0, 3).Any(c => Math.Abs(a[(p * 4) + c] - b[(p * 4) + c]) > 2));
        Assert.True(apart <= a.Length / 4 / 2000, $"{apart} of {a.Length / 4} pixels differ by more than 2 between the fast and the plain drawing");
    }

    public void Dispose()
    {
        try
        {
            _root.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
