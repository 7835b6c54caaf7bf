/*
 * Drives the invitation's comment and like panel through SocialRig and checks what is sent, what
 * is shown and what stays after a failure. The shared studio server proves real round trips,
 * CapturingServer records the exact requests, and StagedServer gives prepared answers per path. A
 * test that needs a server names it with UseServer before Start, triggers an exchange, and steps
 * the world until a condition holds or no routine is left. Tests that start with the photo
 * category send nothing by themselves, so the request they trigger is the one they see.
 */
using System.Text;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Invitation;

public sealed class CommentsAndLikesTests : IClassFixture<StudioServerFixture>
{
    private readonly StudioServerFixture _studio;

    public CommentsAndLikesTests(StudioServerFixture studio) => _studio = studio;

    /// <summary>
    /// The class shares one studio server, so a test that expects a card with no comments needs an
    /// id no other test has used.
    /// </summary>
    private static string NewId() => "card-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Follows one card through loading, two comments and a like, then starts it again in a new
    /// rig. The second rig shares nothing with the first but the id and the server, so what it
    /// shows must have been stored.
    /// </summary>
    [Fact]
    public void Comments_and_likes_round_trip_through_the_studio_server()
    {
        var id = NewId();
        using (var rig = new SocialRig(id))
        {
            rig.UseServer(_studio.BaseUrl);
            rig.Start();
            Assert.True(rig.Controller.Social!.ActiveSelf);
            // The like count reads "-" until an answer arrives, so "0" shows that the load is done
            // and not merely that nothing has happened yet.
            Assert.True(rig.World.StepUntil(() => rig.Likes == "0"), string.Join("\n", rig.World.Log.Messages));
            Assert.Equal("0", rig.CommentCount);
            Assert.Equal("Comments (0)", rig.Header);

            // A quote and a backslash stay valid JSON; letters of any script, and beyond the basic plane, arrive unchanged.
            rig.Controller.Name!.Text = "Zoë Müller \"A\" \\ B";
            rig.Controller.Comment!.Text = "Привет, мир 🎉";
            rig.Controller.PostComments();
            // The comment field is emptied when the post succeeds, which makes it the signal to
            // wait for; a failed post would leave the text and run into the step limit.
            Assert.True(rig.World.StepUntil(() => rig.Controller.Comment.Text == ""), string.Join("\n", rig.World.Log.Messages));
            rig.World.Step();
            Assert.Equal([("Привет, мир 🎉", "Commented by Zoë Müller \"A\" \\ B")], rig.Comments);
            Assert.Equal("", rig.Controller.Name.Text);
            Assert.Equal(("1", "Comments (1)"), (rig.CommentCount, rig.Header));

            rig.Controller.Name.Text = "Ben";
            rig.Controller.Comment.Text = "Second";
            rig.Controller.PostComments();
            Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (2)"));
            rig.World.Step();
            // The newest comment comes first on the panel.
            Assert.Equal(["Second", "Привет, мир 🎉"], rig.Comments.Select(c => c.Comment));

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
        Assert.Equal([("Second", "Commented by Ben"), ("Привет, мир 🎉", "Commented by Zoë Müller \"A\" \\ B")], again.Comments);
        Assert.Equal("1", again.Likes);
    }

    /// <summary>
    /// The first rig is never started: its addresses are already in place after construction. The
    /// second one starts as a photo, where nothing may be sent until the content asks for it.
    /// </summary>
    [Fact]
    public void The_addresses_are_the_studio_api_setting_and_only_an_invitation_loads_at_start()
    {
        using var rig = new SocialRig();
        Assert.Equal(rig.World.Settings.StudioApi + "/api/likes_and_comments/", rig.Controller.commentsandlikesurl);
        Assert.Equal(rig.World.Settings.StudioApi + "/api/comment/", rig.Controller.CommentsUrl);
        Assert.Equal(rig.World.Settings.StudioApi + "/api/like/", rig.Controller.LikesUrl);

        using var server = new CapturingServer("""{"metadata":{"comments":[],"likes":3}}""");
        using var photo = new SocialRig();
        photo.UseServer(server.BaseUrl);
        photo.Start(category: "photo");

        // Every request runs in a routine: once none is left, nothing more can be sent.
        Assert.True(photo.World.StepUntilIdle());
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
        { "comment", "/api/comment/", """{"name":"Zo\u00eb \"Z\" \\ O\u0001","comment":"Line 1\nLine\t2 \u263a \ud83c\udf89","udid":"ID","deviceModel":"MODEL","platform":"OS"}""" },
        { "like", "/api/like/", """{"udid":"ID","deviceModel":"MODEL","platform":"OS"}""" },
    };

    /// <summary>
    /// The body is compared as text, so the order of the fields and the lack of blanks between them
    /// are part of the check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Each_exchange_posts_compact_ascii_json_to_its_path_followed_by_the_target_id(string exchange, string path, string expected)
    {
        using var server = new CapturingServer("""{"metadata":{"comments":[],"likes":0}}""");
        using var rig = new SocialRig("T-42");
        rig.UseServer(server.BaseUrl);
        // Set to known words so that the expected body does not depend on the machine.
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
                rig.Controller.Comment!.Text = "Line 1\nLine\t2 ☺ 🎉";
                rig.Controller.PostComments();
                break;
            default:
                rig.Controller.PostLikes();
                break;
        }

        // Waits for the request to arrive, not for its answer to be shown; the request alone is
        // under test.
        Assert.True(rig.World.StepUntil(() => !server.Requests.IsEmpty));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path + "T-42", request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        var body = Encoding.ASCII.GetString(request.Body);
        Assert.Equal(expected.Replace("ID", Device.Id, StringComparison.Ordinal), body);
        // Checked on the raw bytes because ASCII decoding turns a byte above 0x7F into "?" and
        // would hide what was really sent.
        Assert.All(request.Body, b => Assert.True(b < 0x80));
    }

    [Theory]
    [InlineData("a\"b\\c/d\u001f\u007f\u0000", "a\\\"b\\\\c/d\\u001f\u007f\\u0000", "a\"b\\c/d\u001f\u007f\u0000")]
    [InlineData("Zoë Müller", "Zo\\u00eb M\\u00fcller", "Zoë Müller")]
    [InlineData("Привет", "\\u041f\\u0440\\u0438\\u0432\\u0435\\u0442", "Привет")]
    [InlineData("🎉!", "\\ud83c\\udf89!", "🎉!")]
    [InlineData("a<D800>b<DC00>", "a\\ufffdb\\ufffd", "a\ufffdb\ufffd")]
    [InlineData("", "", "")]
    public void The_body_writer_sends_ascii_only_and_every_other_character_as_an_escape_the_server_reads_back(string value, string wire, string read)
    {
        // Lone surrogates are written as tokens: the test runner cannot carry them in case data.
        value = value.Replace("<D800>", "\ud800", StringComparison.Ordinal).Replace("<DC00>", "\udc00", StringComparison.Ordinal);
        var bytes = SocialJson.Body(("k", value), ("e", "x"));
        Assert.All(bytes, b => Assert.True(b < 0x80));
        Assert.Equal("{\"k\":\"" + wire + "\",\"e\":\"x\"}", Encoding.ASCII.GetString(bytes));
        // Reading the bytes back with an independent parser shows that the escapes mean the
        // intended text and not just that they look right.
        using var parsed = System.Text.Json.JsonDocument.Parse(bytes);
        Assert.Equal(read, parsed.RootElement.GetProperty("k").GetString());
    }

    /// <summary>
    /// The comment is checked before the name: with both empty, the message asks for the comment.
    /// </summary>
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
        Assert.True(rig.World.StepUntilIdle());
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Just an empty string is refused. A single blank is neither trimmed nor rejected, so the post
    /// goes out and no popup appears.
    /// </summary>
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

    /// <summary>
    /// The list and the like count are judged apart. A comment without a name, a "comments" that is
    /// no array, or none at all keeps the old list and its total of 7, yet the likes of that answer
    /// are still taken. An empty body, broken JSON or a 500 keeps the likes at 9 as well. Likes may
    /// be a number or digits in a string, and "comments_total" outranks the number of items: two
    /// comments with 20000 show 20000.
    /// </summary>
    [Theory]
    [InlineData("""{"metadata":{"comments":[{"comment":"c0","name":"n0"},{"comment":"c1","name":"n1"},{"comment":"c2","name":"n2"}],"likes":12}}""",
        "c2|Commented by n2;c1|Commented by n1;c0|Commented by n0", "3", "Comments (3)", "12")]
    [InlineData("""{"metadata":{"comments":[],"likes":"12"}}""", "", "0", "Comments (0)", "12")]
    [InlineData("""{"metadata":{"comments":[{"comment":"c0","name":"n0"},{"comment":"c1","name":"n1"}],"comments_total":20000,"likes":3}}""",
        "c1|Commented by n1;c0|Commented by n0", "20000", "Comments (20000)", "3")]
    [InlineData("""{"metadata":{"comments":[{"comment":"a","name":"A"},{"comment":"b","extra":1},{"comment":"c","name":"C"}],"likes":5}}""",
        "old|Commented by old", "7", "Comments (7)", "5")]
    [InlineData("""{"metadata":{"comments":{"comment":"a","name":"A"},"likes":6}}""", "old|Commented by old", "7", "Comments (7)", "6")]
    [InlineData("""{"metadata":{"likes":4}}""", "old|Commented by old", "7", "Comments (7)", "4")]
    [InlineData("", "old|Commented by old", "7", "Comments (7)", "9")]
    [InlineData("not json", "old|Commented by old", "7", "Comments (7)", "9")]
    [InlineData("500:{\"metadata\":{\"comments\":[],\"likes\":1}}", "old|Commented by old", "7", "Comments (7)", "9")]
    public void A_load_renders_a_good_answer_last_comment_first_and_any_other_answer_keeps_the_list(string answer, string items, string count, string header, string likes)
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        // Comes before the load so that a kept value can be told from a new one.
        Seed(rig);

        // The "500:" prefix is this test's own mark for the status; it is cut off before the body
        // is staged.
        var status = answer.StartsWith("500:", StringComparison.Ordinal) ? 500 : 200;
        server.Add("/api/likes_and_comments/" + rig.TargetId, Encoding.UTF8.GetBytes(status == 500 ? answer[4..] : answer), status);
        rig.Controller.GetLikesAndComments();
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal(1, server.HitCount("/api/likes_and_comments/" + rig.TargetId));

        Assert.Equal(items, string.Join(";", rig.Comments.Select(c => c.Comment + "|" + c.Author)));
        Assert.Equal(count, rig.CommentCount);
        Assert.Equal(header, rig.Header);
        Assert.Equal(likes, rig.Likes);
    }

    /// <summary>
    /// Guards against answers that arrive out of order. The load's answer describes the card before
    /// the post, with no comments and no likes; applied on arrival, it would wipe the posted
    /// comment and set the likes back to 0.
    /// </summary>
    [Fact]
    public void A_load_answered_after_a_later_post_leaves_the_posted_list_and_a_later_like_count_on_show()
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        Seed(rig);

        // The load goes first and its answer, from before the post, trickles in long after the others.
        server.Add("/api/likes_and_comments/" + rig.TargetId, Encoding.UTF8.GetBytes("""{"metadata":{"comments":[],"comments_total":0,"likes":0}}"""), chunk: 8, pauseMs: 250);
        server.Add("/api/comment/" + rig.TargetId, Encoding.UTF8.GetBytes("""{"metadata":{"comments":[{"comment":"Hi","name":"Ann"}],"comments_total":1,"likes":4}}"""));
        // The post's answer says 4 likes and this one 5. The like was sent last, so 5 must remain
        // whichever of the answers comes in last.
        server.Add("/api/like/" + rig.TargetId, Encoding.UTF8.GetBytes("""{"metadata":{"likes":5}}"""));
        rig.Controller.GetLikesAndComments();
        rig.Controller.Comment!.Text = "Hi";
        rig.Controller.Name!.Text = "Ann";
        rig.Controller.PostComments();
        rig.Controller.PostLikes();
        Assert.True(rig.World.StepUntil(() => rig.Likes == "5"));
        // Seeing "5" is not enough: the slow load is still to finish, and its answer has to have
        // been handled before the panel is checked.
        Assert.True(rig.World.StepUntilIdle());

        Assert.Equal(1, server.HitCount("/api/likes_and_comments/" + rig.TargetId));
        Assert.Equal([("Hi", "Commented by Ann")], rig.Comments);
        Assert.Equal(("Comments (1)", "1", "5"), (rig.Header, rig.CommentCount, rig.Likes));
    }

    /// <summary>
    /// Tells two failures apart. An answer without a count means the like was received but its
    /// result is unknown, while a 500 means it was not sent. The old count of 9 stays in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("""{"metadata":{"likes":12}}""", "12", "")]
    [InlineData("""{"metadata":{"likes":"13"}}""", "13", "")]
    [InlineData("""{"metadata":{}}""", "9", "Like count not updated: the server's answer was not understood")]
    [InlineData("", "9", "Like not sent: the server answered 500")]
    public void A_like_shows_the_count_of_its_answer_and_a_failure_keeps_the_old_one_and_says_so(string answer, string likes, string popup)
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start(category: "photo");
        Seed(rig);
        // An empty answer in the row stands for the status 500.
        server.Add("/api/like/" + rig.TargetId, Encoding.UTF8.GetBytes(answer), status: answer.Length == 0 ? 500 : 200);
        rig.Controller.PostLikes();
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal(1, server.HitCount("/api/like/" + rig.TargetId));
        Assert.Equal(likes, rig.Likes);
        Assert.Equal("Comments (7)", rig.Header);
        // "New State" is where the animator rests when no popup has been played.
        Assert.Equal(popup.Length == 0 ? "New State" : "PopupAnimation", rig.PopupAnimator.CurrentState);
        Assert.Equal(popup, rig.PopupText.Value);
    }

    /// <summary>
    /// A fault is "refused" or a status, a colon and a body. The popup shows the server's own
    /// message when the error has one, otherwise the status. The last row differs in its opening
    /// words: the answer is well-formed JSON, but one comment lacks its name, so it is the list
    /// that could not be updated and not the comment that was not sent.
    /// </summary>
    public static TheoryData<string, string> PostFaults => new()
    {
        { "refused", "Comment not sent: the server could not be reached" },
        { "400:{\"error\":\"name_too_long\",\"message\":\"A name has at most 100 characters.\"}", "Comment not sent: A name has at most 100 characters." },
        { "502:<html>Bad gateway</html>", "Comment not sent: the server answered 502" },
        { "200:not json", "Comment not sent: the server's answer was not understood" },
        { "200:{\"metadata\":{\"comments\":[{\"comment\":\"x\"}]}}", "Comments not updated: the server's answer was not understood" },
    };

    [Theory]
    [MemberData(nameof(PostFaults))]
    public void A_failed_post_keeps_the_list_the_panel_and_both_texts_and_says_what_failed(string fault, string message)
    {
        using var server = new StagedServer();
        using var rig = new SocialRig();
        if (fault == "refused")
        {
            // A free port has no listener, so the connection is refused at once.
            rig.UseServer($"http://127.0.0.1:{Pivra.Testing.LoopbackListener.FreePort()}");
        }
        else
        {
            rig.UseServer(server.BaseUrl);
            // Only the first colon separates, since the JSON bodies contain more of them.
            var colon = fault.IndexOf(':', StringComparison.Ordinal);
            server.Add("/api/comment/" + rig.TargetId, Encoding.UTF8.GetBytes(fault[(colon + 1)..]), status: int.Parse(fault[..colon], System.Globalization.CultureInfo.InvariantCulture));
        }

        rig.Start(category: "photo");
        Seed(rig);
        var panel = rig.Controller.CommentObject!.RectTransform!;
        // The panel is put in its raised position first, so that an unwanted close after the
        // failure would show as a change from 200.
        panel.AnchoredPosition = new System.Numerics.Vector2(0, 200);
        rig.Controller.Comment!.Text = "Hi";
        rig.Controller.Name!.Text = "Ann";
        rig.Controller.PostComments();
        Assert.True(rig.World.StepUntilIdle());

        Assert.Equal(message, rig.PopupText.Value);
        Assert.Equal("PopupAnimation", rig.PopupAnimator.CurrentState);
        Assert.Equal([("old", "Commented by old")], rig.Comments);
        Assert.Equal(("Comments (7)", "7"), (rig.Header, rig.CommentCount));
        // Both texts remain so that the user can send again without typing them anew.
        Assert.Equal(("Hi", "Ann"), (rig.Controller.Comment.Text, rig.Controller.Name.Text));
        Assert.Equal(200, panel.AnchoredPosition.Y);
        // The log repeats the part before the colon, here "Comment not sent: " or "Comments not
        // updated: ", but what follows may be worded differently from the popup.
        Assert.Contains(rig.World.Log.Messages, m => m.StartsWith(message.Split(':')[0] + ": ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The panel moves over several steps: after 3 it is on its way, and within 60 more it stands
    /// at exactly 200. The way back is checked the same way, after 6 and 30 steps.
    /// </summary>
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
        // Positions along the way are whole numbers, not fractions.
        Assert.Equal(MathF.Round(rising), rising);
        rig.World.Step(60);
        Assert.Equal(200, panel.AnchoredPosition.Y);

        // Focus is given up before the close, because a focused field is what raises the panel.
        rig.Controller.Comment.DeactivateInputField();
        rig.Controller.CommentClose();
        rig.World.Step(6);
        Assert.InRange(panel.AnchoredPosition.Y, 1, 199);
        rig.World.Step(30);
        Assert.Equal(0, panel.AnchoredPosition.Y);
    }

    /// <summary>
    /// Nothing was received, so the list, its total and the likes stay as they were and the reason
    /// goes to the log.
    /// </summary>
    [Fact]
    public void A_refused_load_keeps_the_list_and_its_counts()
    {
        using var rig = new SocialRig();
        rig.UseServer($"http://127.0.0.1:{Pivra.Testing.LoopbackListener.FreePort()}");
        rig.Start(category: "photo");
        Seed(rig);
        rig.Controller.GetLikesAndComments();
        Assert.True(rig.World.StepUntilIdle());
        Assert.Equal([("old", "Commented by old")], rig.Comments);
        Assert.Equal(("Comments (7)", "7", "9"), (rig.Header, rig.CommentCount, rig.Likes));
        Assert.Contains(rig.World.Log.Messages, m => m.StartsWith("Comments and likes not loaded: the server could not be reached", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs against the real server, so the shortened name is shown to be accepted and not merely
    /// cut.
    /// </summary>
    [Fact]
    public void The_entry_fields_take_no_more_than_the_server_accepts_so_a_long_name_is_cut_and_sent()
    {
        using var rig = new SocialRig(NewId());
        rig.UseServer(_studio.BaseUrl);
        rig.Start();
        Assert.True(rig.World.StepUntilIdle());

        // The content allows 200 characters in both fields; the server takes 100 for a name, so the name
        // field is clamped, while the comment field's 200 is already within the server's 1000.
        Assert.Equal((100, 200), (rig.Controller.Name!.CharacterLimit, rig.Controller.Comment!.CharacterLimit));
        // The limits hold for text set by code too: 150 characters become 100 and 1200 become 200.
        rig.Controller.Name.Text = new string('n', 150);
        rig.Controller.Comment.Text = new string('c', 1200);
        Assert.Equal((100, 200), (rig.Controller.Name.Text.Length, rig.Controller.Comment.Text.Length));
        rig.Controller.PostComments();
        Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (1)"), string.Join("\n", rig.World.Log.Messages));
        rig.World.Step();
        Assert.Equal([(new string('c', 200), "Commented by " + new string('n', 100))], rig.Comments);
        Assert.Equal("", rig.PopupText.Value);
    }

    /// <summary>
    /// Left unescaped, "?" would start a query and "#" a fragment, and the path would end at "abc".
    /// That is why the card "abc" is looked at last: it would then have received the comment.
    /// </summary>
    [Fact]
    public void A_card_id_goes_into_the_address_as_one_escaped_segment_and_reaches_the_server_whole()
    {
        const string id = "abc?x=1#frag &é";
        using (var server = new CapturingServer("""{"metadata":{"comments":[],"likes":0}}"""))
        using (var rig = new SocialRig(id))
        {
            rig.UseServer(server.BaseUrl);
            rig.Start();
            Assert.True(rig.World.StepUntilIdle());
            // The path is compared as sent, before decoding: a blank is %20 and é its two UTF-8
            // bytes, %C3%A9.
            Assert.Equal("/api/likes_and_comments/abc%3Fx%3D1%23frag%20%26%C3%A9", Assert.Single(server.Requests).Path);
        }

        using (var poster = new SocialRig(id))
        {
            poster.UseServer(_studio.BaseUrl);
            poster.Start();
            poster.Controller.Name!.Text = "Ann";
            poster.Controller.Comment!.Text = "on the odd card";
            poster.Controller.PostComments();
            Assert.True(poster.World.StepUntil(() => poster.Header == "Comments (1)"), string.Join("\n", poster.World.Log.Messages));
        }

        // The server kept the comment under the whole id: another start of the card finds it, another card does not.
        using var reader = new SocialRig(id);
        reader.UseServer(_studio.BaseUrl);
        reader.Start();
        Assert.True(reader.World.StepUntilIdle());
        Assert.Equal([("on the odd card", "Commented by Ann")], reader.Comments);
        using var other = new SocialRig("abc");
        other.UseServer(_studio.BaseUrl);
        other.Start();
        Assert.True(other.World.StepUntilIdle());
        Assert.Equal(("Comments (0)", "0"), (other.Header, other.Likes));
    }

    /// <summary>
    /// A slash or backslash could split the id into two segments, "." and ".." would be resolved
    /// away as steps in the path, and an empty id would leave no segment at all.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a\\b")]
    public void A_card_id_that_is_not_one_path_segment_sends_nothing_and_says_why(string id)
    {
        using var server = new CapturingServer("""{"metadata":{"comments":[],"likes":0}}""");
        // Serializing the id and cutting off the outer quotes gives the form it needs inside a
        // JSON string, so a\b goes in as a\\b and is read back with one backslash.
        using var rig = new SocialRig(System.Text.Json.JsonSerializer.Serialize(id)[1..^1]);
        rig.UseServer(server.BaseUrl);
        rig.Start();
        rig.Controller.Name!.Text = "Ann";
        rig.Controller.Comment!.Text = "Hi";
        rig.Controller.PostComments();
        // Read without a step in between, so the refusal has to show within the call itself.
        Assert.Equal("Comment not sent: this card has no usable identifier", rig.PopupText.Value);
        rig.Controller.PostLikes();

        // Each routine ends before it makes a request, so once none is left nothing can have been sent.
        Assert.True(rig.World.StepUntilIdle());
        Assert.Empty(server.Requests);
        // Three messages for three attempts: the load at the start, the comment and the like. Each
        // names the id as the card has it, unescaped.
        Assert.Equal(3, rig.World.Log.Messages.Count(m => m.EndsWith($"the card id \"{id}\" is not a single path segment.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With 150 comments and a cap of 100, the items run from c149 down to c50 and the oldest 50
    /// are left out. The answer has no "comments_total", so the header's 150 comes from counting
    /// the whole list and not the items built.
    /// </summary>
    [Fact]
    public void The_panel_builds_at_most_its_cap_of_items_newest_first_and_shows_the_true_total()
    {
        var comments = string.Join(",", Enumerable.Range(0, 150).Select(i => $"{{\"comment\":\"c{i}\",\"name\":\"n{i}\"}}"));
        using var server = new CapturingServer($"{{\"metadata\":{{\"comments\":[{comments}],\"likes\":1}}}}");
        using var rig = new SocialRig();
        rig.UseServer(server.BaseUrl);
        rig.Start();
        Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (150)"));
        Assert.Equal(Enumerable.Range(50, 100).Reverse().Select(i => "c" + i), rig.Comments.Select(c => c.Comment));
        Assert.Equal(InvitationController.MaxCommentItems, rig.Comments.Length);
        Assert.Equal("150", rig.CommentCount);
    }

    /// <summary>
    /// The server is set to return three comments per answer. After five posts the panel holds the
    /// last three, while the header and the count show 5, which the client can know only from the
    /// total in the answer.
    /// </summary>
    [Fact]
    public async Task A_busy_card_on_the_real_server_shows_its_newest_comments_and_their_true_number()
    {
        var dir = Directory.CreateTempSubdirectory("pivra-studio-busy-");
        try
        {
            // The host and the rig are declared inside the try block, so both are disposed before
            // the finally block deletes the data folder the server writes to.
            await using var host = await Pivra.Studio.StudioHost.StartAsync(new Pivra.Studio.StudioOptions { DataDir = dir.FullName, CommentsPerAnswer = 3 });
            using var rig = new SocialRig(NewId());
            rig.UseServer(host.BaseUrl);
            rig.Start();
            Assert.True(rig.World.StepUntil(() => rig.Header == "Comments (0)"));
            foreach (var text in new[] { "one", "two", "three", "four", "five" })
            {
                rig.Controller.Name!.Text = "Ann";
                rig.Controller.Comment!.Text = text;
                rig.Controller.PostComments();
                // Each post has to finish before the next one fills the fields, which also fixes
                // the order in which the server receives them.
                Assert.True(rig.World.StepUntil(() => rig.Controller.Comment.Text == ""), string.Join("\n", rig.World.Log.Messages));
            }

            rig.World.Step();
            Assert.Equal(["five", "four", "three"], rig.Comments.Select(c => c.Comment));
            Assert.Equal(("Comments (5)", "5"), (rig.Header, rig.CommentCount));
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted is left behind, so that cleaning up does not
                // hide the result of the test.
                dir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>An earlier answer on display: one item, seven comments, nine likes.</summary>
    private static void Seed(SocialRig rig)
    {
        // In the item prefab the first child holds the comment and the second its author.
        var item = SceneObject.Instantiate(rig.Controller.CommentsPrefab!, rig.Controller.CommentsParent!.Transform);
        item.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = "old";
        item.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Value = "Commented by old";
        // One item but a total of 7: the two differ so that a total worked out again from the
        // items would show up as 1.
        rig.Controller.CommentsHeader!.GetComponent<Text>()!.Value = "Comments (7)";
        rig.Controller.CommentsCountPrefab!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value = "7";
        rig.Controller.LikeCountPrefab!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()!.Value = "9";
    }
}
