/*
 * Checks the demo cards' layout by geometry alone, in a headless world. Mesh vertices are
 * projected onto the card's plane, reduced to bounding rectangles and compared with the text boxes
 * and photo area that CardPainter reports in the same coordinates. Covering joins these steps for
 * the two tests about printed text, and SeenArea serves the film test as well. The remaining tests
 * place a card and inspect its InvitationController, its buttons and its input fields.
 */
using System.Numerics;
using Pivra.App;
using Pivra.Content.Demo;
using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>The demo cards as a designer checks them: what the content puts over a card leaves its printed text readable.</summary>
public sealed class CardLayoutTests(DemoContentFixture demo) : IClassFixture<DemoContentFixture>
{
    /// <summary>Where the text is seen from: straight down (the footprint) and from a phone held 1.5 card widths above the card's centre.</summary>
    public static TheoryData<string, string, float> CardsAndViews()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var card in DemoCatalog.Cards)
        {
            // Infinity stands for the straight-down view, and OnCard tests for exactly this value.
            data.Add(card.Name, "footprint", float.PositiveInfinity);
            data.Add(card.Name, "phone above the centre", 1.5f);
        }

        return data;
    }

    private static DemoCard Card(string name) => DemoCatalog.Cards.Single(c => c.Name == name);

    /// <summary>
    /// Paints the card only to learn where its text lands. The bitmap is released at once and the
    /// fonts on return; the boxes are used after both are gone.
    /// </summary>
    private static IReadOnlyList<CardArea> TextBoxes(DemoCard card)
    {
        using var fonts = FontSet.Load();
        var painted = new CardPainter(fonts).Paint(card);
        painted.Bitmap.Dispose();
        return painted.TextBoxes;
    }

    private SceneObject Placed(ContentWorld world, DemoCard card) => world.Place(demo, card);

    /// <summary>A point of content space as seen on the card's plane from an eye <paramref name="eyeHeight"/> above its centre.</summary>
    private static Vector2 OnCard(Vector3 p, float eyeHeight)
    {
        // Similar triangles: the ray from the eye through p meets the card at p scaled by h / (h -
        // y). From 1.5 above, a point 0.3 high gives 1.5 / 1.2 = 1.25, so x = 0.4 is seen at 0.5.
        // The point must lie below the eye. Infinity is handled apart because infinity divided by
        // infinity is not a number.
        var k = float.IsPositiveInfinity(eyeHeight) ? 1 : eyeHeight / (eyeHeight - p.Y);
        return new Vector2(p.X * k, p.Z * k);
    }

    /// <summary>
    /// The Y of these points is the card's Z. An empty sequence makes Min throw, so a mesh without
    /// vertices fails the test instead of counting as covering nothing.
    /// </summary>
    private static CardArea Bounds(IEnumerable<Vector2> points)
    {
        var list = points.ToArray();
        return new CardArea(list.Min(p => p.X), list.Min(p => p.Y), list.Max(p => p.X), list.Max(p => p.Y));
    }

    private static CardArea SeenArea(MeshFilter filter, float eyeHeight)
    {
        var world = filter.Transform.WorldMatrix;
        // The rectangle encloses the whole projected mesh, so it can be larger than the visible
        // outline. A slanted model may therefore be reported over text that it only comes close
        // to.
        return Bounds(filter.Mesh!.Vertices.Select(v => OnCard(Vector3.Transform(v, world), eyeHeight)));
    }

    [Fact]
    public void The_painter_records_every_line_it_prints_on_the_card()
    {
        foreach (var card in DemoCatalog.Cards)
        {
            var boxes = TextBoxes(card);

            // Heading, at least one title line, every body line and the small print.
            Assert.True(boxes.Count >= card.Lines.Length + 3, $"{card.Name}: {boxes.Count} text boxes");
            // The minimum width and height keep an empty or collapsed box from passing as a
            // recorded line.
            Assert.All(boxes, b => Assert.True(CardArea.Whole(card).Contains(b) && b.Width > 0.02f && b.Height > 0.005f, $"{card.Name}: text box {b}"));
            Assert.All(boxes, b => Assert.False(b.Overlaps(CardPainter.PhotoArea(card)), $"{card.Name}: text box {b} lies on the photo frame"));
        }
    }

    /// <summary>
    /// Looks at the content as placed, without running it any further, so this covers the starting
    /// pose; the turntable's other angles have their own test.
    /// </summary>
    [Theory]
    [MemberData(nameof(CardsAndViews))]
    public void No_model_covers_the_printed_text(string name, string view, float eyeHeight)
    {
        var card = Card(name);
        using var world = new ContentWorld();
        var placed = Placed(world, card);
        var covering = Covering(placed, TextBoxes(card), eyeHeight);
        Assert.True(covering.Length == 0, $"{name}, {view}: " + string.Join("; ", covering));
    }

    /// <summary>The base camp turns on its turntable: at every angle it stays off the text (a pinch may enlarge it over the text, as the user asks).</summary>
    [Theory]
    [InlineData("footprint", float.PositiveInfinity)]
    [InlineData("phone above the centre", 1.5f)]
    public void The_turning_base_camp_never_covers_the_printed_text(string view, float eyeHeight)
    {
        var card = Card("habitat-card");
        var boxes = TextBoxes(card);
        using var world = new ContentWorld();
        var placed = Placed(world, card);
        var turntable = placed.Transform.Find("Site/Turntable")!;
        // Tries 24 angles, 15 degrees apart. The rotation is set directly and the world is not
        // stepped in between, so no script or physics alters the pose before it is measured.
        for (var angle = 0; angle < 360; angle += 15)
        {
            turntable.LocalRotation = MathX.FromEulerDegrees(0, angle, 0);
            var covering = Covering(placed, boxes, eyeHeight);
            Assert.True(covering.Length == 0, $"{view}, turned {angle}°: " + string.Join("; ", covering));
        }
    }

    private static string[] Covering(SceneObject placed, IReadOnlyList<CardArea> boxes, float eyeHeight)
    {
        // Objects with a video player are left out because the film has its own test against the
        // photo frame.
        var models = placed.GetComponentsInChildren<MeshFilter>()
            .Where(f => f.Mesh is not null && f.SceneObject.GetComponent<CachedVideoPlayer>() is null)
            .ToArray();

        // Without this check a card with no models would give an empty list and pass as if nothing
        // covered the text.
        Assert.NotEmpty(models);
        // Yields one message for each pair of model and text box that overlap, so an empty array
        // means the text is clear.
        return [.. from m in models
                   let seen = SeenArea(m, eyeHeight)
                   from box in boxes
                   where seen.Overlaps(box)
                   select $"{m.SceneObject.Name} ({seen}) over text at {box}"];
    }

    [Theory]
    [InlineData("wedding-card")]
    [InlineData("birthday-card")]
    [InlineData("photo-card")]
    [InlineData("engagement-card")]
    public void The_film_lies_on_the_cards_photo_frame(string name)
    {
        var card = Card(name);
        using var world = new ContentWorld();
        var placed = Placed(world, card);
        var controller = placed.GetComponent<InvitationController>()!;
        var metadata = JsonValue.Parse(File.ReadAllText(demo.PathOf($"metadata/{card.Id}.json")));
        // Cuts off the host marker to get the file's path in the generated folder:
        // "{{HOST}}/a/b.mp4" becomes "www/a/b.mp4".
        var (width, height) = FilmSize(demo.PathOf("www" + metadata["invitationVideo"].Text["{{HOST}}".Length..]));

        // The controller's own layout, with the ratio the player reports once the film's size is known.
        controller.player = null;
        controller.targetMetadata = metadata;
        // The ratio is height over width, so a 1280 by 720 film gives 0.5625. The cast prevents an
        // integer division, which would give 0. It has to be set, like the metadata, before
        // GetRatio is called.
        controller.ResizeValue = (float)height / width;
        controller.GetRatio();

        Assert.True(controller.RatioSet);
        var quad = SeenArea(controller.VideoPlayer!.GetComponent<MeshFilter>()!, float.PositiveInfinity);
        var frame = CardPainter.PhotoArea(card);
        Assert.True(frame.Contains(quad), $"{name}: the film at {quad} leaves the photo frame {frame}");
        // A film that fits the frame fills either its width or its height, and the smaller of the
        // two areas is the one that fits. With a frame of 0.8 by 0.4 and a 16:9 film they are 0.36
        // and about 0.284, so the quad must cover more than 0.142.
        Assert.True(quad.Width * quad.Height > 0.5f * Math.Min(frame.Width * frame.Width * height / width, frame.Height * frame.Height * width / height), $"{name}: the film at {quad} is much smaller than the frame {frame}");
        Assert.True(CardArea.Whole(card).Contains(quad));
    }

    [Theory]
    [InlineData("wedding-card", true)]
    [InlineData("wedding-card", false)]
    [InlineData("birthday-card", true)]
    [InlineData("birthday-card", false)]
    [InlineData("engagement-card", true)]
    [InlineData("engagement-card", false)]
    public void An_invitation_shows_one_add_to_calendar_control_with_rsvp_on_or_off(string name, bool rsvp)
    {
        var card = Card(name);
        using var world = new ContentWorld();
        var placed = Placed(world, card);
        var controller = placed.GetComponent<InvitationController>()!;
        // The metadata holds nothing but the rsvp flag, so the two cases differ in that alone.
        controller.targetMetadata = JsonValue.Parse($$"""{"rsvp": {{(rsvp ? "true" : "false")}}}""");

        controller.RSVP();

        // Inactive buttons are fetched too and then filtered by their own ActiveSelf, so a button
        // counts when it is itself switched on, even under a parent that is hidden for now. It
        // must also call AddEvent on this very controller.
        var calendar = controller.ButtonParent!.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(b => b.SceneObject.ActiveSelf && b.OnClick.Calls.Any(c => ReferenceEquals(c.Target, controller) && c.Method == "AddEvent"))
            .Select(b => b.SceneObject.Name)
            .ToArray();
        Assert.True(calendar.Length == 1, $"{name}, rsvp {rsvp}: calendar controls {string.Join(", ", calendar)}");
    }

    [Fact]
    public void The_comment_fields_take_what_the_studio_accepts()
    {
        // The limits are compared with the endpoints' own constants, so a change to the studio's
        // limits fails here until the card templates follow.
        foreach (var card in DemoCatalog.Cards.Where(c => c.Category == "invitation"))
        {
            using var world = new ContentWorld();
            var controller = Placed(world, card).GetComponent<InvitationController>()!;

            Assert.Equal(Pivra.Studio.Social.StudioApiEndpoints.MaxNameLength, controller.Name!.CharacterLimit);
            Assert.Equal(Pivra.Studio.Social.StudioApiEndpoints.MaxCommentLength, controller.Comment!.CharacterLimit);
        }
    }

    private static (int Width, int Height) FilmSize(string film)
    {
        // Probe returns the two numbers on one line, so "1280,720" becomes (1280, 720).
        var size = DemoContentTests.Probe(film, "v:0", "width,height").Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (size[0], size[1]);
    }
}
