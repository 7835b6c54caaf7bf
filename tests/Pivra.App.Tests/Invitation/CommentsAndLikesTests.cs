using System.Text;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Invitation;

public sealed class CommentsAndLikesTests : IClassFixture<StudioServerFixture>
{
    private readonly StudioServerFixture _studio;

    public CommentsAndLikesTests(StudioServerFixture studio) => _studio = studio;

    private static string NewId() => "card-" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public void Comments_and_likes_round_trip_through_the_studio_server()
    {
        var id = NewId();
        using (var rig = new SocialRig(id))
        {
            rig.UseServer(_studio.BaseUrl);
            rig.Start();
            Assert.True(rig.Controller.Social!.ActiveSelf);
            Assert.True(rig.World.StepUntil(() => rig.Likes == "0"), string.Join("\n", rig.World.Log.Messages));
            Assert.Equal("0", rig.CommentCount);
            Assert.Equal("Comments (0)", rig.Header);

            // A quote and a backslash stay valid JSON; a non-Latin script arrives as question marks.
            rig.Controller.Name!.Text = "Ann \"A\" \\ B";
            rig.Controller.Comment!.Text = "Привет, мир";
            rig.Controller.PostComments();
            Assert.True(rig.World.StepUntil(() => rig.Controller.Comment.Text == ""), string.Join("\n", rig.World.Log.Messages));
            rig.World.Step();
            Assert.Equal([("??????, ???", "Commented by Ann \"A\" \\ B")], rig.Comments);
            Assert.Equal("", rig.Controller.Name.Text);
            Assert.Equal(("1", "Comments (1)"), (rig.CommentCount, rig.Header));

            rig.Controller.Name.Text = "Ben";
            rig.Controller.Comment.Text = "Second";
            rig.Controller.PostComments();
            Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (2)"));
            rig.World.Step();
            Assert.Equal(["Second", "??????, ???"], rig.Comments.Select(c => c.Comment));

            rig.Controller.PostLikes();
            Assert.True(rig.World.StepUntil(() => rig.Likes == "1"));
            Assert.Contains(rig.World.Log.Messages, m => m == "1");
        }

        // Another start of the same card loads what is on the server.
        using var again = new SocialRig(id);
        again.UseServer(_studio.BaseUrl);
        again.Start();
        Assert.True(again.World.StepUntil(() => again.Header == "Comments (2)"));
        again.World.Step();
        Assert.Equal([("Second", "Commented by Ben"), ("??????, ???", "Commented by Ann \"A\" \\ B")], again.Comments);
        Assert.Equal("1", again.Likes);
    }

    [Fact]
    public void The_addresses_are_the_studio_api_setting_and_only_an_invitation_loads_at_start()
    {
        using var rig = new SocialRig();
        Assert.Equal(AppSettings.Current.StudioApi + "/api/likes_and_comments/", rig.Controller.commentsandlikesurl);
        Assert.Equal(AppSettings.Current.StudioApi + "/api/comment/", rig.Controller.CommentsUrl);
        Assert.Equal(AppSettings.Current.StudioApi + "/api/like/", rig.Controller.LikesUrl);

        using var server = new CapturingServer("""{"metadata":{"comments":[],"likes":3}}""");
        using var photo = new SocialRig();
        photo.UseServer(server.BaseUrl);
        photo.Start(category: "photo");
        photo.World.Step(20);
        Thread.Sleep(200);
        photo.World.Step(5);
        Assert.Empty(server.Requests);
        Assert.Equal("-", photo.Likes);

        // A control of the content may still load them.
        photo.Controller.GetLikesAndComments();
        Assert.True(photo.World.StepUntil(() => photo.Likes == "3"));
        Assert.Single(server.Requests);
    }

    public static TheoryData<string, string, string> Exchanges => new()
    {
        { "load", "/api/likes_and_comments/", """{"name":"name","comment":"comment","udid":"ID"}""" },
        { "comment", "/api/comment/", """{"name":"Zoë \"Z\" \\ O\u0001","comment":"Line 1\nLine\t2 ☺","udid":"ID","deviceModel":"MODEL","platform":"OS"}""" },
        { "like", "/api/like/", """{"udid":"ID","deviceModel":"MODEL","platform":"OS"}""" },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Each_exchange_posts_compact_ascii_json_to_its_path_followed_by_the_target_id(string exchange, string path, string expected)
    {
        using var server = new CapturingServer("""{"metadata":{"comments":[],"likes":0}}""");
        using var rig = new SocialRig("T-42");
        rig.UseServer(server.BaseUrl);
        rig.World.World.Platform.DeviceModel = "MODEL";
        rig.World.World.Platform.OperatingSystem = "OS";
        rig.Start(category: "photo");
        switch (exchange)
        {
            case "load":
                rig.Controller.GetLikesAndComments();
                break;
            case "comment":
                rig.Controller.Name!.Text = "Zoë \"Z\" \\ O\u0001";
                rig.Controller.Comment!.Text = "Line 1\nLine\t2 ☺";
                rig.Controller.PostComments();
                break;
            default:
                rig.Controller.PostLikes();
                break;
        }

        Assert.True(rig.World.StepUntil(() => !server.Requests.IsEmpty));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path + "T-42", request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        var body = Encoding.ASCII.GetString(request.Body);
        Assert.Equal(expected.Replace("ID", Device.Id, StringComparison.Ordinal).Replace("Zoë", "Zo?", StringComparison.Ordinal).Replace("☺", "?", StringComparison.Ordinal), body);
        Assert.All(request.Body, b => Assert.True(b < 0x80));
    }

    [Fact]
    public void The_body_writer_escapes_only_what_json_needs_and_sends_every_other_character_as_a_question_mark()
    {
        var body = Encoding.ASCII.GetString(SocialJson.Body(("k", "a\"b\\c/d\u001f\u007fé\u0000"), ("e", "")));
        Assert.Equal("{\"k\":\"a\\\"b\\\\c/d\\u001f\u007f?\\u0000\",\"e\":\"\"}", body);
        using var parsed = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal("a\"b\\c/d\u001f\u007f?\u0000", parsed.RootElement.GetProperty("k").GetString());
    }

    [Theory]
    [InlineData("", "", "Please Enter your comment")]
    [InlineData("", "Ann", "Please Enter your comment")]
    [InlineData("Hello", "", "Please Enter your name")]
    public void An_empty_comment_or_name_shows_its_message_and_sends_nothing(string comment, string name, string message)
    {
        using var server = new CapturingServer("{}");
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        rig.Controller.Comment!.Text = comment;
        rig.Controller.Name!.Text = name;
        rig.Controller.PostComments();
        Assert.Equal(message, rig.PopupText.Value);
        Assert.Equal("PopupAnimation", rig.PopupAnimator.CurrentState);
        Assert.Contains(message, rig.World.Log.Messages);
        rig.World.Step(10);
        Thread.Sleep(100);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Blanks_count_as_text_and_are_sent()
    {
        using var server = new CapturingServer("""{"metadata":{"comments":[{"comment":" ","name":" "}]}}""");
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        rig.Controller.Comment!.Text = " ";
        rig.Controller.Name!.Text = " ";
        rig.Controller.PostComments();
        Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (1)"));
        Assert.Equal("", rig.PopupText.Value);
    }

    [Theory]
    [InlineData("""{"metadata":{"comments":[{"comment":"c0","name":"n0"},{"comment":"c1","name":"n1"},{"comment":"c2","name":"n2"}],"likes":12}}""",
        "c2|Commented by n2;c1|Commented by n1;c0|Commented by n0", "3", "Comments (3)", "12")]
    [InlineData("""{"metadata":{"comments":[],"likes":"12"}}""", "", "0", "Comments (0)", "12")]
    [InlineData("""{"metadata":{"comments":[{"comment":"a","name":"A"},{"comment":"b","extra":1},{"comment":"c","name":"C"}],"likes":5}}""",
        "c|Commented by C;b|Commented by", "7", "Comments (7)", "5")]
    [InlineData("""{"metadata":{"likes":4}}""", "", "7", "Comments (7)", "4")]
    [InlineData("", "", "7", "Comments (7)", "9")]
    [InlineData("not json", "old|Commented by old", "7", "Comments (7)", "9")]
    public void A_load_renders_the_answer_last_comment_first_and_keeps_what_a_failure_leaves(string answer, string items, string count, string header, string likes)
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        Seed(rig);

        server.Add("/api/likes_and_comments/" + rig.TargetId, Encoding.UTF8.GetBytes(answer));
        rig.Controller.GetLikesAndComments();
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal(1, server.HitCount("/api/likes_and_comments/" + rig.TargetId));

        Assert.Equal(items, string.Join(";", rig.Comments.Select(c => c.Comment + "|" + c.Author)));
        Assert.Equal(count, rig.CommentCount);
        Assert.Equal(header, rig.Header);
        Assert.Equal(likes, rig.Likes);
    }

    [Theory]
    [InlineData("""{"metadata":{"likes":12}}""", "12")]
    [InlineData("""{"metadata":{"likes":"13"}}""", "13")]
    [InlineData("""{"metadata":{}}""", "9")]
    [InlineData("", "9")]
    public void A_like_shows_the_count_of_its_answer_and_a_failure_keeps_the_old_one(string answer, string likes)
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        Seed(rig);
        server.Add("/api/like/" + rig.TargetId, Encoding.UTF8.GetBytes(answer), status: answer.Length == 0 ? 500 : 200);
        rig.Controller.PostLikes();
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal(1, server.HitCount("/api/like/" + rig.TargetId));
        Assert.Equal(likes, rig.Likes);
        Assert.Equal("Comments (7)", rig.Header);
    }

    [Fact]
    public void A_failed_post_keeps_the_panel_open_and_both_texts()
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        Seed(rig);
        var panel = rig.Controller.CommentObject!.RectTransform!;
        panel.AnchoredPosition = new System.Numerics.Vector2(0, 200);
        server.Add("/api/comment/" + rig.TargetId, Encoding.UTF8.GetBytes("""{"error":"x"}"""), status: 400);
        rig.Controller.Comment!.Text = "Hi";
        rig.Controller.Name!.Text = "Ann";
        rig.Controller.PostComments();
        // The answer clears the list and fails at its first key.
        Assert.True(rig.World.StepUntil(() => rig.Comments.Length == 0));
        Assert.True(rig.World.StepUntil(() => rig.World.Log.Messages.Any(m => m.Contains("no key \"metadata\"", StringComparison.Ordinal))));
        rig.World.Step(30);
        Assert.Equal(("Hi", "Ann"), (rig.Controller.Comment.Text, rig.Controller.Name.Text));
        Assert.Equal(200, panel.AnchoredPosition.Y);
        Assert.Equal("Comments (7)", rig.Header);
    }

    [Fact]
    public void The_entry_panel_rises_to_200_while_the_comment_field_is_focused_and_goes_back_on_close()
    {
        using var rig = new SocialRig();
        rig.Start(category: "photo");
        rig.Controller.Social!.SetActive(true);
        var panel = rig.Controller.CommentObject!.RectTransform!;
        rig.Controller.Comment!.ActivateInputField();
        Assert.True(rig.Controller.Comment.IsFocused);
        rig.World.Step(3);
        var rising = panel.AnchoredPosition.Y;
        Assert.InRange(rising, 1, 199);
        Assert.Equal(MathF.Round(rising), rising);
        rig.World.Step(60);
        Assert.Equal(200, panel.AnchoredPosition.Y);

        rig.Controller.Comment.DeactivateInputField();
        rig.Controller.CommentClose();
        rig.World.Step(6);
        Assert.InRange(panel.AnchoredPosition.Y, 1, 199);
        rig.World.Step(30);
        Assert.Equal(0, panel.AnchoredPosition.Y);
    }

    /// <summary>An earlier answer on display: one item, seven comments, nine likes.</summary>
    private static void Seed(SocialRig rig)
    {
        var item = SceneObject.Instantiate(rig.Controller.CommentsPrefab!, rig.Controller.CommentsParent!.Transform);
        item.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = "old";
        item.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Value = "Commented by old";
        rig.Controller.CommentsHeader!.GetComponent<Text>()!.Value = "Comments (7)";
        rig.Controller.CommentsCountPrefab!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value = "7";
        rig.Controller.LikeCountPrefab!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value = "9";
    }
}
