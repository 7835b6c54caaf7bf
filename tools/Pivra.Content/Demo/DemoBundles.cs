/*
 * Turns a demo card into the named entries of a content bundle: a manifest, one template tree, and
 * the materials, animators, textures and models the tree uses. Entries creates the dictionary and
 * passes it to Invitation or Model, which add their assets while building the node tree and return
 * its root for serialising. Nodes, components, assets and animator states are tied together by
 * strings alone, and nothing here checks them, so renaming one means changing the strings that
 * mention it. Random placement comes from generators seeded by the card, which makes it
 * repeatable.
 */
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using static Pivra.Content.Demo.DemoUi;
using static Pivra.Content.Demo.TreeNode;

namespace Pivra.Content.Demo;

/// <summary>
/// The demo cards' content bundles. Content space is the card's: X to the right, Z towards the top edge,
/// Y out of the card, one unit per card width. Invitations and photo cards carry every object the
/// invitation controller names; their interface is a screen canvas, their video a quad lying on the card.
/// </summary>
internal static class DemoBundles
{
    /// <summary>
    /// Lowest line of a bundle's bottom interface, in reference units: above the main screen's bottom bar
    /// (260 high, 40 up), whose screenshot key stays in content mode.
    /// </summary>
    private const int ContentFloor = 310;

    /// <summary>
    /// With nothing before the #, the reference means the root node, which carries this component
    /// itself. Panels names the Animator on the root's Canvas child in the same notation.
    /// </summary>
    private const string Controller = "#InvitationController";
    private const string Panels = "Canvas#Animator";

    /// <summary>The studio API refuses a commenter's name over 100 characters and a comment over 1000: the fields stop there.</summary>
    public const int NameLimit = 100;

    public const int CommentLimit = 1000;

    /// <summary>Everything on the base camp's turntable lies within this distance of its axis, in the site's units.</summary>
    public const float TurntableRadius = 0.45f;

    /// <summary>
    /// Returns the whole bundle as entry name to bytes. The shared textures go in first, then the
    /// card's own assets. Entries are set through the indexer, so a later one with the same name
    /// silently replaces an earlier one.
    /// </summary>
    public static Dictionary<string, byte[]> Entries(DemoCard card, FontSet fonts)
    {
        // Ordinal comparison makes entry names case-sensitive, so a reference must match its
        // entry's name letter for letter.
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        DemoTextures.AddTo(entries, fonts, card.Palette);
        // Both builders have a side effect besides the returned tree: they write materials,
        // animators and other assets into the entries. An invitation-like card must have a video,
        // because Invitation reads its size without a null check.
        var root = card.IsInvitationLike ? Invitation(card, entries) : Model(card, entries);
        var manifest = new JsonObject
        {
            ["format"] = Pivra.Engine.BundleFormat.Version,
            ["templates"] = new JsonArray(new JsonObject { ["name"] = card.BundleName, ["entry"] = $"templates/{card.BundleName}.json" }),
        };
        // The manifest points to the template by the path under which the next statement stores
        // it. A BundleName of "rings" gives templates/rings.json in both places, so the two
        // strings must change together.
        entries[Pivra.Engine.BundleFormat.ManifestEntry] = Json(manifest);
        entries[$"templates/{card.BundleName}.json"] = Json(root.ToJson());
        return entries;
    }

    /// <summary>
    /// Builds the tree for invitations and photo cards: the controller on the root, the film quad,
    /// the ornaments and the screen canvas. The card's Video must not be null. Paths in the
    /// controller's fields start below the root, so they begin with "Canvas" or "Video" and never
    /// with the bundle's name.
    /// </summary>
    private static TreeNode Invitation(DemoCard card, Dictionary<string, byte[]> entries)
    {
        var p = card.Palette;
        var accent = Hex(p.Accent);
        var ink = Hex(p.Ink);
        // The quad's renderer and the video player's TargetMaterial both name this one material,
        // so the poster it starts with sits on the surface the player targets. The white colour
        // leaves the poster untinted.
        Material(entries, "video", "#FFFFFFFF", DemoTextures.VideoPoster);
        // This animator sits on the Canvas node, so its curve paths start below Canvas, as in
        // "Social/Sheet", unlike the controller's paths from the root. The state names are the
        // arguments of the Play calls on the buttons. Idle has no curves and leaves the panels as
        // the tree sets them up, hidden.
        entries["animators/panels.json"] = Json(DemoAnimators.Controller("Panels", "Idle",
            ("Idle", DemoAnimators.Empty("Idle")),
            ("ShowGallery", DemoAnimators.Toggle("ShowGallery", "Gallery", true)),
            ("HideGallery", DemoAnimators.Toggle("HideGallery", "Gallery", false)),
            ("ShowComments", DemoAnimators.Toggle("ShowComments", "Social/Sheet", true)),
            ("HideComments", DemoAnimators.Toggle("HideComments", "Social/Sheet", false))));
        // The empty curve path means the animator's own node, ButtonParent. In half a second the
        // block rises from 310 - 360 = -50 to 310 while its CanvasGroup fades in. The last key
        // equals the position MenuButtons gives the block, so keep the two in step.
        entries["animators/buttons.json"] = Json(DemoAnimators.Controller("Buttons", "Idle",
            ("Idle", DemoAnimators.Empty("Idle")),
            ("ButtonAnimation", DemoAnimators.Clip("ButtonAnimation", false,
                DemoAnimators.Curve("", "anchoredPosition", (0, [0, ContentFloor - 360]), (0.5f, [0, ContentFloor])),
                DemoAnimators.Curve("", "alpha", (0, [0]), (0.5f, [1]))))));

        // These are child names of ButtonParent, turned into full paths for the controller's
        // "buttons" list below. Website is a button too but isn't listed; a name here without a
        // matching button would leave a dead path.
        var menu = new[] { "Rsvp", "Invite", "Location", "Calendar", "Gallery", "Comments" };

        // The film's surface starts where the controller lays it out once the film's size is known, so it never jumps over the text.
        var placement = VideoPlacement.For(card);
        // The film's pixel size is needed only for its proportions, so that the quad gets the same
        // shape as the picture.
        var (filmWidth, filmHeight) = DemoVideos.SizeOf(card.Video!);
        // X and Z are divided by 400 and the scale by 100 to reach card units, and the small Y
        // lifts the quad off the card's surface. The height is the width times the film's
        // proportions: a scale of 80 with a 1280 by 720 film gives 0.8 by 0.45. Keep the order of
        // the factors: starting from a float avoids a whole-number division of height by width.
        var film = (Position: new[] { placement.X / 400f, 0.005f, placement.Z / 400f }, Scale: new[] { placement.Scale / 100f, placement.Scale / 100f * filmHeight / filmWidth, 1 });
        // A value with # refers to a component and one without it to a node: "player" is the
        // CachedVideoPlayer on Video, while "VideoPlayer" is the Video node itself. The templates
        // named here live under the hidden Templates holder. Canvas children are listed with the
        // full-screen Gallery after the menu and the social bar.
        var root = new TreeNode(card.BundleName)
            .With("InvitationController", new JsonObject
            {
                ["player"] = "Video#CachedVideoPlayer",
                ["CommentObject"] = "Canvas/Social/Sheet/CommentEntry",
                ["CommentsHeader"] = "Canvas/Social/Sheet/Header",
                ["Social"] = "Canvas/Social",
                ["VideoPlayer"] = "Video",
                ["Loading"] = "Canvas/Loading",
                ["List"] = "Canvas/Gallery/Frame/List",
                ["Rsvp"] = "Canvas/ButtonParent/Rsvp",
                ["Invite"] = "Canvas/ButtonParent/Invite",
                ["ButtonParent"] = "Canvas/ButtonParent",
                ["Vendor"] = "Canvas/Vendor",
                ["VendorName"] = "Canvas/Vendor/Name",
                ["VendorLogo"] = "Canvas/Vendor/Logo",
                ["CommentsPrefab"] = "Canvas/Templates/CommentItem",
                ["CommentsParent"] = "Canvas/Social/Sheet/Comments/Content",
                ["LikeCountPrefab"] = "Canvas/Social/Bar/Likes",
                ["CommentsCountPrefab"] = "Canvas/Social/Bar/CommentCount",
                ["Name"] = "Canvas/Social/Sheet/CommentEntry/Name#InputField",
                ["Comment"] = "Canvas/Social/Sheet/CommentEntry/Comment#InputField",
                ["buttons"] = new JsonArray(menu.Select(m => (JsonNode)("Canvas/ButtonParent/" + m)).ToArray()),
            })
            .Add(
                new TreeNode("Video").At(film.Position, [90, 0, 0], film.Scale)
                    .With("MeshFilter", new JsonObject { ["Mesh"] = "primitive:Quad" })
                    .With("MeshRenderer", new JsonObject { ["SharedMaterial"] = "materials/video.json" })
                    .With("CachedVideoPlayer", new JsonObject { ["TargetMaterial"] = "materials/video.json", ["IsLooping"] = false }),
                Decor(card, entries),
                new TreeNode("Canvas").Stretch()
                    .With("Canvas", new JsonObject { ["SortOrder"] = 1 })
                    .With("Animator", new JsonObject { ["Controller"] = "animators/panels.json" })
                    .Add(
                        Picture("Loading", DemoTextures.Spinner, accent).Rect([0.5f, 0.62f], [0.5f, 0.62f], [0, 0], [160, 160])
                            .Add(Label("Label", card.Ui("Loading video…"), 40, ink, bold: true).Rect([0.5f, 0], [0.5f, 0], [0, -50], [600, 60])),
                        Panel("Vendor", "#FFFFFFE6").Rect([0, 1], [1, 1], [0, -60], [-80, 180], [0.5f, 1]).Hidden().Add(
                            Picture("Logo", DemoTextures.Heart, accent).Rect([0, 0.5f], [0, 0.5f], [100, 0], [150, 150]),
                            // The name ends left of the main screen's close key, which stands over the panel's right end: a right-to-left
                            // name, which starts at the right, stays readable.
                            Label("Name", "", 44, ink, "MiddleLeft", bold: true).Rect([0, 0], [1, 1], [30, 0], [-420, 0]),
                            Label("Caption", card.Ui("Printed by"), 26, "#777777FF", "UpperLeft").Rect([0, 1], [1, 1], [30, -14], [-420, 40], [0.5f, 1])),
                        MenuButtons(card, accent).Hidden(),
                        Social(card, accent, ink),
                        Gallery(card),
                        Templates(ink)));
        return root;
    }

    /// <summary>
    /// Lays out the menu as three columns by two rows in a block 300 high, standing on
    /// ContentFloor. The caller hides the block. Rsvp and Invite are given the same cell, so they
    /// cover each other when both are active. Gallery and Comments carry two calls, the
    /// controller's loading first and the panel's opening second.
    /// </summary>
    private static TreeNode MenuButtons(DemoCard card, string accent)
    {
        // Anchors are fractions of the block measured from its bottom left corner, so row 0 is the
        // upper half. Column 1, row 0 spans 1/3 to 2/3 across and 0.5 to 1 upwards. The negative
        // size takes 24 units off the cell, leaving a button 126 high in a 150 high row.
        TreeNode Slot(TreeNode button, int column, int row) =>
            button.Rect([column / 3f, row == 0 ? 0.5f : 0], [(column + 1) / 3f, row == 0 ? 1 : 0.5f], [0, 0], [-24, -24]);
        // Only the wording depends on the mail address; the button makes the same RsvpController
        // call either way.
        var rsvpLabel = card.Ui(card.Email is null ? "RSVP" : "RSVP by mail");
        return new TreeNode("ButtonParent").Rect([0, 0], [1, 0], [0, ContentFloor], [-40, 300], [0.5f, 0])
            .With("CanvasGroup")
            .With("Animator", new JsonObject { ["Controller"] = "animators/buttons.json" })
            .Add(
                Slot(Button("Rsvp", rsvpLabel, accent, Call(Controller, "RsvpController")), 0, 0),
                Slot(Button("Invite", card.Ui("Invitation"), accent, Call(Controller, "OpenUrl", $"https://example.org/invitations/{card.Name}")), 0, 0),
                Slot(Button("Location", card.Ui("Venue map"), accent, Call(Controller, "Location")), 1, 0),
                Slot(Button("Calendar", card.Ui("Save the date"), accent, Call(Controller, "AddEvent")), 2, 0),
                Slot(Button("Gallery", card.Ui("Gallery"), accent, Call(Controller, "GalleryLoader"), Call(Panels, "Play", "ShowGallery")), 0, 1),
                Slot(Button("Comments", card.Ui("Comments"), accent, Call(Controller, "GetLikesAndComments"), Call(Panels, "Play", "ShowComments")), 1, 1),
                Slot(Button("Website", card.Ui("Our story"), accent, Call(Controller, "OpenUrl", "https://example.org/our-story")), 2, 1));
    }

    /// <summary>
    /// Builds the bar of like and comment counts together with the comment sheet, which is a child
    /// of the same node. Both Social and Sheet start hidden, and the sheet can show only while
    /// Social itself is active. The input limits come from NameLimit and CommentLimit, so longer
    /// text is stopped while typing.
    /// </summary>
    private static TreeNode Social(DemoCard card, string accent, string ink)
    {
        // The inputs need their own full path from the root, hence this prefix, which must follow
        // the nesting below. The bar's offset of 310 + 320 = 630 leaves 20 units above the menu,
        // whose top is at 610. The sheet hangs from the bar's top at 750 and is moved down 440,
        // which puts its lower edge at 310, exactly ContentFloor; changing the bar's height or
        // offset therefore needs a new sheet offset.
        const string entry = "Canvas/Social/Sheet/CommentEntry";
        // The open sheet rises from the content's floor, over the bar and the menu buttons, as a bottom sheet does.
        return new TreeNode("Social").Rect([0, 0], [1, 0], [0, ContentFloor + 320], [-40, 120], [0.5f, 0]).Hidden().Add(
            Panel("Bar", "#000000A0").Stretch().Add(
                Count("Likes", DemoTextures.Heart, "#FF6B81FF").Rect([0, 0], [0.25f, 1], [0, 0], [0, 0]),
                Count("CommentCount", DemoTextures.Bubble, "#FFFFFFFF").Rect([0.25f, 0], [0.5f, 1], [0, 0], [0, 0]),
                Button("Like", card.Ui("Like"), "#FF6B81FF", Call(Controller, "PostLikes")).Rect([0.5f, 0], [0.75f, 1], [0, 0], [-20, -20]),
                Button("Open", card.Ui("Write"), accent, Call(Panels, "Play", "ShowComments")).Rect([0.75f, 0], [1, 1], [0, 0], [-20, -20])),
            Panel("Sheet", "#FFFFFFF2").Rect([0, 1], [1, 1], [0, -440], [0, 1100], [0.5f, 0]).Hidden().Add(
                Label("Header", "Comments (0)", 48, ink, "MiddleLeft", bold: true).Rect([0, 1], [1, 1], [30, -20], [-60, 80], [0.5f, 1]),
                Button("Close", card.Ui("Close"), "#888888FF", Call(Panels, "Play", "HideComments")).Rect([1, 1], [1, 1], [-20, -20], [200, 80], [1, 1]),
                new TreeNode("Comments").Rect([0, 0], [1, 1], [0, 60], [-40, -480])
                    .With("Image", new JsonObject { ["Color"] = "#00000000", ["RaycastTarget"] = true })
                    .With("ScrollList", new JsonObject { ["Content"] = "Canvas/Social/Sheet/Comments/Content", ["Spacing"] = 12, ["PaddingTop"] = 10 })
                    .Add(new TreeNode("Content").Rect([0, 1], [1, 1], [0, 0], [0, 0], [0.5f, 1])),
                Panel("CommentEntry", "#EEEEEEFF").Rect([0, 0], [1, 0], [0, 0], [-20, 320], [0.5f, 0]).Add(
                    Input("Name", entry + "/Name", card.Ui("Your name"), NameLimit).Rect([0, 1], [1, 1], [0, -20], [-40, 80], [0.5f, 1]),
                    Input("Comment", entry + "/Comment", card.Ui("Write a comment"), CommentLimit).Rect([0, 1], [1, 1], [0, -120], [-40, 80], [0.5f, 1]),
                    Button("Send", card.Ui("Send"), accent, Call(Controller, "PostComments")).Rect([1, 0], [1, 0], [-20, 20], [240, 80], [1, 0]),
                    Button("Cancel", card.Ui("Done"), "#888888FF", Call(Controller, "CommentClose")).Rect([1, 0], [1, 0], [-280, 20], [200, 80], [1, 0]))));
    }

    /// <summary>
    /// Covers the screen with the picture list, hidden until the panels animator plays ShowGallery.
    /// The Close button takes 310 to 410 from the bottom. The frame is 670 shorter than the screen
    /// and shifted up 95, so about its centre it leaves 335 + 95 = 430 below, just clear of the
    /// button, and 240 above for the title. ListController gets its item from the Templates holder.
    /// </summary>
    private static TreeNode Gallery(DemoCard card) =>
        Panel("Gallery", "#101010F0").Stretch().Hidden().Add(
            Label("Title", card.Ui("Gallery"), 56, "#FFFFFFFF", bold: true).Rect([0, 1], [1, 1], [0, -60], [0, 100], [0.5f, 1]),
            Picture("Frame", DemoTextures.GalleryLoading, "#FFFFFFFF", raycast: true).Rect([0, 0], [1, 1], [0, 95], [-80, -670])
                .With("ScrollList", new JsonObject { ["Content"] = "Canvas/Gallery/Frame/List", ["Spacing"] = 24, ["PaddingTop"] = 24, ["PaddingLeft"] = 24, ["PaddingRight"] = 24 })
                .Add(new TreeNode("List").Rect([0, 1], [1, 1], [0, 0], [0, 0], [0.5f, 1])
                    .With("ListController", new JsonObject { ["listPrefab"] = "Canvas/Templates/GalleryItem", ["spriteBlack"] = DemoTextures.Black })),
            Button("Close", card.Ui("Close"), "#888888FF", Call(Panels, "Play", "HideGallery")).Rect([0.5f, 0], [0.5f, 0], [0, ContentFloor], [320, 100], [0.5f, 0]));

    /// <summary>Item templates kept under an inactive holder; the templates themselves are active so copies show.</summary>
    private static TreeNode Templates(string ink) =>
        new TreeNode("Templates").Stretch().Hidden().Add(
            Panel("CommentItem", "#F6F6F6FF").Rect([0, 1], [1, 1], [0, 0], [0, 150], [0.5f, 1]).Add(
                Label("Comment", "", 36, ink, "UpperLeft").Rect([0, 0], [1, 1], [0, -10], [-40, -60]),
                Label("Author", "Commented by", 26, "#777777FF", "LowerRight").Rect([0, 0], [1, 0], [0, 10], [-40, 40], [0.5f, 0])),
            Picture("GalleryItem", DemoTextures.VideoPoster, "#FFFFFFFF").Rect([0, 1], [1, 1], [0, 0], [0, 620], [0.5f, 1])
                .With("GaleryController"));

    /// <summary>The 3D objects of a card: a few ornaments in the card's colours around the video.</summary>
    private static TreeNode Decor(DemoCard card, Dictionary<string, byte[]> entries)
    {
        // The three materials written next are the ones the shapes below refer to by name; a shape
        // with another material name would need its own entry.
        var p = card.Palette;
        Material(entries, "accent", Hex(p.Accent));
        Material(entries, "accent2", Hex(p.Accent2));
        Material(entries, "ink", Hex(p.Ink));
        // Half the card's height measured in card widths, which is the Z of the top edge because
        // the origin is at the card's centre. A card 100 mm wide and 150 mm high gives 0.75.
        var top = (float)(card.HeightMm / card.WidthMm / 2);
        var decor = new TreeNode("Decor");
        // The seed makes a card's ornaments come out the same on each build. Only the balloons
        // draw from it, one number per balloon, so an extra draw in their loop would change the
        // heights that follow.
        var random = new DeterministicRandom(card.Seed + 9);
        // Every ornament stands where the card has no print: beside the title, above the photo frame, in a corner.
        switch (card.Motif)
        {
            // The two flat discs lie at the left and right near the top edge, mirrored about the
            // card's middle line and set at slightly different heights.
            case CardMotif.Rings:
                decor.Add(
                    Shape("RingLeft", "Cylinder", "accent", [-0.42f, 0.02f, top - 0.25f], [0, 0, 0], [0.1f, 0.01f, 0.1f]),
                    Shape("RingRight", "Cylinder", "accent2", [0.42f, 0.03f, top - 0.25f], [0, 0, 0], [0.1f, 0.01f, 0.1f]));
                break;
            case CardMotif.Balloons:
                // A bunch floating over the top edge of the photo frame, on the card's half without text.
                for (var i = 0; i < 4; i++)
                {
                    // The four balloons stand at -0.4, -0.31, -0.22 and -0.13, all left of the
                    // middle.
                    var x = -0.4f + (i * 0.09f);
                    // Odd balloons are set 0.02 nearer the top edge, so the bunch isn't a straight
                    // row.
                    var z = top - 0.07f + (i % 2 * 0.02f);
                    // This is the height of the balloon's centre above the card: a draw of 0.5
                    // gives 0.12 + 0.04 = 0.16.
                    var height = 0.12f + (random.NextFloat() * 0.08f);
                    // The string is centred at half the balloon's height and scaled by that same
                    // half. The cylinder primitive is two units tall, so the string reaches from
                    // the card's surface to the balloon's centre, whatever the height drawn.
                    decor.Add(
                        Shape($"Balloon{i}", "Sphere", i % 2 == 0 ? "accent" : "accent2", [x, height, z], [0, 0, 0], [0.07f, 0.085f, 0.07f]),
                        Shape($"String{i}", "Cylinder", "ink", [x, height / 2, z], [0, 0, 0], [0.004f, height / 2, 0.004f]));
                }

                break;
            // The body is 0.05 thick and centred at 0.025, so it rests on the card. The lens spans
            // 0.048 to 0.072 and thus starts just inside the body, which leaves no gap between
            // them.
            case CardMotif.Camera:
                // A camera lying on the top corner, its lens pointing up at the viewer.
                decor.Add(
                    Shape("CameraBody", "Cube", "ink", [0.36f, 0.025f, top - 0.09f], [0, 15, 0], [0.12f, 0.05f, 0.07f]),
                    Shape("CameraLens", "Cylinder", "accent", [0.36f, 0.06f, top - 0.09f], [0, 0, 0], [0.045f, 0.012f, 0.045f]));
                break;
            // Motifs without a case of their own get a tilted cube over a flat band. It follows
            // the photo frame's centre, so it moves along when CardPainter places the frame
            // elsewhere.
            default:
                var frame = CardPainter.PhotoArea(card);
                decor.Add(
                    Shape("Gem", "Cube", "accent2", [frame.CentreX, 0.07f, top - 0.07f], [45, 0, 45], [0.05f, 0.05f, 0.05f]),
                    Shape("Band", "Cylinder", "accent", [frame.CentreX, 0.02f, top - 0.07f], [0, 0, 0], [0.09f, 0.006f, 0.09f]));
                break;
        }

        // Whatever the motif, four flattened spheres mark the corners. Even numbers go left and
        // odd ones right; 0 and 1 lie at the top edge, 2 and 3 at the bottom. At 0.44 with a half
        // width of 0.025 they end at 0.465, inside the card's edge at 0.5.
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * 0.44f;
            var z = (i < 2 ? 1 : -1) * (top - 0.06f);
            decor.Add(Shape($"Flower{i}", "Sphere", i % 2 == 0 ? "accent2" : "accent", [x, 0.02f, z], [0, 0, 0], [0.05f, 0.03f, 0.05f]));
        }

        return decor;
    }

    /// <summary>
    /// The card of placed 3D content only: a small base camp on a rust-red ground. The camp stands on a
    /// turntable that a swipe spins (a rigid body whose spin dies down) and a pinch scales; its menu plays
    /// the camp's animations, opens the mission page, recolours the habitat and fades parts of it.
    /// </summary>
    private static TreeNode Model(DemoCard card, Dictionary<string, byte[]> entries)
    {
        // The texture is painted rather than loaded: a plain fill, then 60 translucent darker
        // spots. It has a generator of its own, so changing the number of spots doesn't move the
        // rocks, which use another seed.
        entries["textures/ground.png"] = DemoTextures.Draw(256, 256, c =>
        {
            var random = new DeterministicRandom(card.Seed);
            c.Clear(new SKColor(0xB0, 0x50, 0x30));
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 60; i++)
            {
                // The draws happen in the order written: opacity, then the two coordinates, then
                // the radius. Reordering them changes the picture for the same seed. The opacity
                // range has to stay within 0 to 255 because of the cast to byte.
                paint.Color = new SKColor(0x70, 0x30, 0x1C, (byte)random.Range(60, 160));
                c.DrawCircle(random.Range(0, 256), random.Range(0, 256), random.Range(2, 14), paint);
            }
        });
        Material(entries, "ground", "#FFFFFFFF", "textures/ground.png");
        // The rover brings its own colour inside the model, and its node refers to that material
        // as "models/rover.glb#0" instead of to a materials entry.
        entries["models/rover.glb"] = GlbWriter.Write("Rover", Rover(), new Pivra.Engine.Color(0.88f, 0.43f, 0.2f));
        Material(entries, "white", "#F2F2F2FF");
        // Glass and signal have an alpha below FF, so they show what lies behind them, and they
        // alone set a render queue; the opaque materials leave it out.
        Material(entries, "glass", "#7FC8F8B0", renderQueue: 3000);
        Material(entries, "signal", "#9FE0FF80", renderQueue: 3000);
        Material(entries, "orange", "#E06D32FF");
        Material(entries, "dark", "#2B254FFF");
        Material(entries, "rock", "#6E3B2AFF");
        // This path runs from the root, because the camp's animator sits there. It has to match
        // the nesting of Site, Turntable and Camp further down, as the animator, ColorChange and
        // FadeObject all rely on it.
        const string camp = "Site/Turntable/Camp";
        // The same position serves as the rover's place in the tree and as the first and last key
        // of Survey, so the drive starts and ends without a jump.
        var rover = new[] { -0.25f, 0.03f, -0.15f };
        // Spin is the default and loops: the antenna turns once in four seconds, and 360 degrees
        // looks the same as 0, so the restart isn't visible. Survey runs once, two seconds out and
        // two back. AnimBtns names these three states on the root, so they must be renamed in both
        // places.
        entries["animators/camp.json"] = Json(DemoAnimators.Controller("Camp", "Spin",
            ("Spin", DemoAnimators.Clip("Spin", true, DemoAnimators.Curve(camp + "/Antenna", "rotation", (0, [0, 0, 0]), (2, [0, 180, 0]), (4, [0, 360, 0])))),
            ("Still", DemoAnimators.Empty("Still")),
            ("Survey", DemoAnimators.Clip("Survey", false,
                DemoAnimators.Curve(camp + "/Rover", "position", (0, rover), (2, [-0.1f, 0.03f, -0.34f]), (4, rover)),
                DemoAnimators.Curve(camp + "/Rover", "rotation", (0, [0, 30, 0]), (2, [0, 60, 0]), (4, [0, 30, 0]))))));

        // The camp stands on a patch of ground over the card's picture, leaving the printed text readable at
        // any turn: everything on the turntable lies within TurntableRadius of its axis, and the turntable is
        // shrunk so that circle (with room for the view from a phone above) fits the frame. Rocks lie still in
        // the frame's two wide ends, clear of the turning camp.
        var frame = CardPainter.PhotoArea(card);
        // The shorter side of the frame decides. A frame 0.9 by 0.5 gives 0.25 / 0.45 * 0.9 = 0.5,
        // so the turntable's circle has a radius of 0.225 on the card, nine tenths of the 0.25
        // available.
        var k = Math.Min(frame.Width, frame.Height) / 2 / TurntableRadius * 0.9f;
        var random = new DeterministicRandom(card.Seed + 1);
        // Dividing by k turns the frame's size into the site's units. For the 0.9 by 0.5 frame,
        // rock centres may lie 0.51 to 0.82 from the middle sideways and up to 0.42 either way in
        // depth. The 0.08 taken off exceeds half a rock's greatest width, 0.045, and so keeps
        // rocks inside the frame.
        var ends = (Inner: TurntableRadius + 0.06f, Outer: (frame.Width / 2 / k) - 0.08f, Depth: (frame.Height / 2 / k) - 0.08f);
        // A square or upright frame has no room at its ends: Outer comes to 0.42, below Inner at
        // 0.51, and no rocks are made. Otherwise even rocks go left and odd ones right. ToArray
        // runs the lazy query once, so the random numbers are drawn a single time and in order.
        var rocks = ends.Outer <= ends.Inner ? [] : Enumerable.Range(0, 6).Select(i =>
            Shape($"Rock{i}", "Sphere", "rock", [(i % 2 == 0 ? -1 : 1) * random.Range(ends.Inner, ends.Outer), 0.015f, random.Range(-ends.Depth, ends.Depth)], [0, random.Range(0, 90), 0], [random.Range(0.05f, 0.09f), 0.03f, random.Range(0.05f, 0.08f)])).ToArray();
        // These names become the renderer paths that FadeObject fades for the X-ray button. They
        // must match shapes placed under Camp.
        var solid = new[] { "Habitat", "Module", "Tank" };
        // The ground's size is divided by ten because the plane primitive is ten units across.
        // Rocks is a sibling of Turntable, so spinning and pinching leave it still. Objects under
        // Camp are shifted by -0.03 and -0.05, which counts towards TurntableRadius: the tank's
        // centre ends at 0.29, 0.27, about 0.40 from the axis, and its edge at about 0.43. Check
        // new objects, and the reach of their clips, the same way.
        return new TreeNode(card.BundleName)
            .With("Animator", new JsonObject { ["Controller"] = "animators/camp.json" })
            .With("AnimBtns", new JsonObject
            {
                ["anim"] = "#Animator",
                ["anim1"] = "Spin",
                ["anim2"] = "Still",
                ["Transition"] = "Survey",
                ["button1"] = "https://example.org/mars-base-camp",
            })
            .With("ColorChange", new JsonObject
            {
                ["gameobject"] = camp + "/Habitat",
                ["colorfrom"] = 0.6f,
                ["Red"] = 0.85f, ["Green"] = 0.2f, ["Blue"] = 0.15f, ["Alpha"] = 1,
                ["Red_2"] = 0.2f, ["Green_2"] = 0.45f, ["Blue_2"] = 0.9f, ["Alpha_2"] = 1,
                ["Red_3"] = 0.95f, ["Green_3"] = 0.95f, ["Blue_3"] = 0.95f, ["Alpha_3"] = 1,
            })
            .Add(
                Shape("Ground", "Plane", "ground", [frame.CentreX, 0.002f, frame.CentreZ], [0, 0, 0], [frame.Width / 10, 1, frame.Height / 10]),
                new TreeNode("Site").At([frame.CentreX, 0, frame.CentreZ], null, [k, k, k]).Add(
                    new TreeNode("Rocks").Add(rocks),
                    new TreeNode("Turntable")
                        .With("Rigidbody", new JsonObject { ["AngularDamping"] = 0.8f, ["Inertia"] = 1 })
                        .With("RotationScript", new JsonObject { ["horizontalsmooth"] = true, ["torque"] = 0.5f, ["rb"] = "Site/Turntable#Rigidbody" })
                        .With("PinchZoom", new JsonObject { ["MinScale"] = 0.5f, ["MaxScale"] = 1.6f })
                        .With("FadeObject", new JsonObject
                        {
                            ["IsVisible"] = true,
                            ["FadeDuration"] = 2.5f,
                            ["RenderersToFade"] = new JsonArray(solid.Select(n => (JsonNode)$"{camp}/{n}#MeshRenderer").ToArray()),
                        })
                        .Add(
                            new TreeNode("Camp").At([-0.03f, 0, -0.05f]).Add(
                                Shape("Habitat", "Sphere", "white", [-0.1f, 0, 0.2f], [0, 0, 0], [0.36f, 0.24f, 0.36f]),
                                Shape("Window", "Sphere", "glass", [-0.1f, 0.05f, 0.04f], [0, 0, 0], [0.1f, 0.06f, 0.04f]),
                                Shape("Module", "Cylinder", "white", [0.18f, 0.05f, 0.2f], [0, 0, 90], [0.1f, 0.12f, 0.1f]),
                                Shape("Tank", "Cylinder", "orange", [0.32f, 0.08f, 0.32f], [0, 0, 0], [0.06f, 0.08f, 0.06f]),
                                Shape("Antenna", "Cube", "dark", [-0.1f, 0.2f, 0.2f], [0, 0, 0], [0.2f, 0.01f, 0.03f]),
                                Shape("Signal", "Sphere", "signal", [-0.1f, 0.2f, 0.2f], [0, 0, 0], [0.16f, 0.06f, 0.16f]),
                                Shape("Drill", "Cylinder", "dark", [0.3f, 0.12f, -0.15f], [0, 0, 0], [0.03f, 0.12f, 0.03f])
                                    .With("DrillController", new JsonObject { ["IsDrilling"] = true }),
                                new TreeNode("Rover").At(rover, [0, 30, 0], [0.1f, 0.1f, 0.1f])
                                    .With("MeshFilter", new JsonObject { ["Mesh"] = "models/rover.glb" })
                                    .With("MeshRenderer", new JsonObject { ["SharedMaterial"] = "models/rover.glb#0" }),
                                new TreeNode("Astronaut").At([0.05f, 0, -0.25f]).Add(
                                    Shape("Suit", "Cylinder", "white", [0, 0.05f, 0], [0, 0, 0], [0.04f, 0.05f, 0.04f]),
                                    Shape("Helmet", "Sphere", "glass", [0, 0.12f, 0], [0, 0, 0], [0.045f, 0.045f, 0.045f]))))),
                new TreeNode("Canvas").Stretch().With("Canvas").Add(
                    Panel("Info", "#000000A0").Rect([0, 0], [1, 0], [0, ContentFloor], [-40, 420], [0.5f, 0]).Add(
                        Label("Title", card.Title, 44, "#FFFFFFFF", "UpperCenter", bold: true).Rect([0, 1], [1, 1], [0, -12], [-40, 60], [0.5f, 1]),
                        CampMenu())));
    }

    /// <summary>
    /// The camp's buttons in three rows of four. The menu is authored slightly turned and shrunk, as a layout
    /// tool may leave it, and straightened by its ResetTransform when the content starts.
    /// </summary>
    private static TreeNode CampMenu()
    {
        // The two signal buttons each carry their own Fading component and call it on themselves,
        // so their calls need the button's full path. Keep this prefix in line with the Canvas,
        // Info and Menu nodes.
        const string signal = "Canvas/Info/Menu/";
        // Row 0 is the top third, since anchors count from the bottom. SignalOn at column 1, row 2
        // spans 0.25 to 0.5 across and 0 to 1/3 upwards. The ten buttons leave the last two cells
        // of the bottom row empty.
        TreeNode Slot(TreeNode button, int column, int row) =>
            button.Rect([column / 4f, (2 - row) / 3f], [(column + 1) / 4f, (3 - row) / 3f], [0, 0], [-16, -14]);
        var menu = new TreeNode("Menu").Rect([0, 0], [1, 1], [0, 0], [-20, -90]).Turned([0, 0, 4], [0.9f, 0.9f, 1]).With("ResetTransform");
        // Calls starting with # go to components on the root, while X-ray goes to the turntable's
        // FadeObject and passes 0.2 as its argument. Both signal buttons fade the same sphere with
        // separate settings, one with "fadeout" and the other with "fromstart".
        return menu.Add(
            Slot(Button("Spin", "Spin antenna", "#E06D32FF", Call("#AnimBtns", "Animation1")), 0, 0),
            Slot(Button("Still", "Stop", "#2B254FFF", Call("#AnimBtns", "Animation2")), 1, 0),
            Slot(Button("Survey", "Survey", "#3E7D5AFF", Call("#AnimBtns", "TransitionAnim")), 2, 0),
            Slot(Button("Mission", "Mission", "#5A4FA0FF", Call("#AnimBtns", "Function1")), 3, 0),
            Slot(Button("Red", "Red", "#C0392BFF", Call("#ColorChange", "Colorchange_1")), 0, 1),
            Slot(Button("Blue", "Blue", "#2E6FD8FF", Call("#ColorChange", "Colorchange_2")), 1, 1),
            Slot(Button("White", "White", "#8C8C8CFF", Call("#ColorChange", "Colorchange_3")), 2, 1),
            Slot(Button("Xray", "X-ray", "#2B254FFF", Call("Site/Turntable#FadeObject", "SetInitialOpacity", 0.2f)), 3, 1),
            Slot(Button("SignalOff", "Signal off", "#2B254FFF", Call(signal + "SignalOff#Fading", "Fade"))
                .With("Fading", new JsonObject { ["gameobject"] = "Site/Turntable/Camp/Signal", ["fadetime"] = 1, ["fadefrom"] = 0, ["fadeout"] = true }), 0, 2),
            Slot(Button("SignalOn", "Signal on", "#E06D32FF", Call(signal + "SignalOn#Fading", "Fade"))
                .With("Fading", new JsonObject { ["gameobject"] = "Site/Turntable/Camp/Signal", ["fadetime"] = 1.5f, ["fadefrom"] = 0, ["fromstart"] = true }), 1, 2));
    }

    /// <summary>A rover of a body and four wheels, one unit long, as a glTF model of the bundle.</summary>
    private static Pivra.Engine.Mesh Rover()
    {
        // Two primitives are reused for the six parts. The body is 1.4 long on X, which the rover
        // node's scale of 0.1 brings down to 0.14 in the site's units.
        var cube = Pivra.Engine.Meshes.Create(Pivra.Engine.PrimitiveType.Cube);
        var wheel = Pivra.Engine.Meshes.Create(Pivra.Engine.PrimitiveType.Cylinder);
        // System.Numerics applies the left matrix first: scale, then turn, then move. The order
        // matters for the wheels: 0.1 flattens the cylinder along its own axis before the 90
        // degree turn lays that axis along Z, across the body. The angle is given in degrees and
        // converted here.
        System.Numerics.Matrix4x4 Place(float x, float y, float z, float sx, float sy, float sz, float rotX = 0) =>
            System.Numerics.Matrix4x4.CreateScale(sx, sy, sz) * System.Numerics.Matrix4x4.CreateRotationX(rotX * MathF.PI / 180) * System.Numerics.Matrix4x4.CreateTranslation(x, y, z);
        // The parts are placed to touch: the cab's underside at 0.65 - 0.15 = 0.5 meets the body's
        // top at 0.3 + 0.2, and the wheels reach from 0.4 to 0.6 on each side, overlapping the
        // body's side at 0.45.
        return GlbWriter.Combine("Rover",
            (cube, Place(0, 0.3f, 0, 1.4f, 0.4f, 0.9f)),
            (cube, Place(0.3f, 0.65f, 0, 0.3f, 0.3f, 0.5f)),
            (wheel, Place(0.5f, 0, 0.5f, 0.4f, 0.1f, 0.4f, 90)),
            (wheel, Place(0.5f, 0, -0.5f, 0.4f, 0.1f, 0.4f, 90)),
            (wheel, Place(-0.5f, 0, 0.5f, 0.4f, 0.1f, 0.4f, 90)),
            (wheel, Place(-0.5f, 0, -0.5f, 0.4f, 0.1f, 0.4f, 90)));
    }

    /// <summary>
    /// Makes a node that draws one built-in primitive. The material is a bare name from which the
    /// entry path is formed, so Material must be called with the same name somewhere in the same
    /// bundle.
    /// </summary>
    private static TreeNode Shape(string name, string primitive, string material, float[] position, float[] rotation, float[] scale) =>
        new TreeNode(name).At(position, rotation, scale)
            .With("MeshFilter", new JsonObject { ["Mesh"] = "primitive:" + primitive })
            .With("MeshRenderer", new JsonObject { ["SharedMaterial"] = $"materials/{material}.json" });

    /// <summary>
    /// Writes one material entry under the path Shape refers to. The texture and render queue are
    /// left out of the JSON when null, rather than written as null. Reusing a name replaces the
    /// earlier material.
    /// </summary>
    private static void Material(Dictionary<string, byte[]> entries, string name, string color, string? texture = null, int? renderQueue = null)
    {
        var material = new JsonObject { ["name"] = name, ["color"] = color };
        if (texture is not null)
        {
            material["mainTexture"] = texture;
        }

        if (renderQueue is { } queue)
        {
            material["renderQueue"] = queue;
        }

        entries[$"materials/{name}.json"] = Json(material);
    }

    /// <summary>
    /// Alpha comes last, so an opaque B0, 50, 30 becomes #B05030FF. SKColor's own text form puts
    /// alpha first and can't be used in its place.
    /// </summary>
    private static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";

    private static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
}
