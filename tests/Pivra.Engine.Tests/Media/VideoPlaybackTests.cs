/*
 * Plays real clips through VideoPlayer in a headless world and checks its events, clock, picture,
 * error reports and decoder processes. A test typically builds a MediaWorld, adds a player,
 * attaches handlers and then steps real frames until a condition holds, because decoding runs in
 * child processes and takes real time. Where something must not happen, a second player acts as
 * witness: once it has shown enough frames, the event or movement would have been seen. The clips
 * come from one ClipFixture shared by the class, and the helpers at the end read pixels back from
 * the texture.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

/// <summary>
/// The shared collection keeps these tests from running beside other player tests. The fixture's
/// folder is shared too, and a test that adds files to it must give them unique names; they are
/// deleted with the folder.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class VideoPlaybackTests(ClipFixture clips) : IClassFixture<ClipFixture>
{
    [Fact]
    public void Plays_a_clip_to_the_end_into_its_texture_raising_each_event_once()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Short);
        var prepared = 0;
        var firstFrames = 0;
        var ends = 0;
        var sizeAtFirstFrame = (0, 0);
        player.Prepared += _ => prepared++;
        player.FirstFrameReady += p =>
        {
            firstFrames++;
            // Read inside the handler to prove that the size is already known when the event is
            // raised, not only later.
            sizeAtFirstFrame = (p.Width, p.Height);
        };
        player.LoopPointReached += _ => ends++;
        var barPositions = new HashSet<int>();
        var textureVersions = new HashSet<int>();

        // Samples the texture after each step: a changing version shows that frames are uploaded,
        // and a moving bar shows that their content differs.
        Assert.True(t.StepUntil(() => ends > 0, eachFrame: () =>
        {
            if (player.TargetTexture is { } texture)
            {
                textureVersions.Add(texture.Version);
                barPositions.Add(BarStart(texture));
            }
        }));
        // Keeps the world running past the end, long enough for a wrongly repeated event to raise
        // one of the counters.
        t.StepWhileAWitnessPlays(clips.Short, 10);

        Assert.Equal((1, 1, 1), (prepared, firstFrames, ends));
        Assert.Equal((160, 120), sizeAtFirstFrame);
        Assert.Equal((160, 120), (player.Width, player.Height));
        Assert.Equal(30, player.FrameRate, 3);
        Assert.Equal(2, player.Length, 1);
        Assert.False(player.IsPlaying);
        Assert.InRange(player.Time, 1.9, 2.1);
        // Two seconds at 30 fps are frames 0 to 59, so the last one shown may fall a few short of
        // 59. FramesShown has a wider range because a slow machine may skip frames to keep time.
        Assert.InRange(player.Frame, 55, 59);
        Assert.InRange(player.FramesShown, 20, 60);
        var texture = player.TargetTexture!;
        Assert.Equal((160, 120), (texture.Width, texture.Height));
        AssertNear(ClipFixture.Background, Pixel(texture, 4, 4));
        AssertNear(ClipFixture.Background, Pixel(texture, 155, 115));
        Assert.True(textureVersions.Count >= 20, $"{textureVersions.Count} texture updates");
        Assert.True(barPositions.Count >= 10, $"bar seen at {barPositions.Count} places");
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Playback_keeps_to_the_clip_s_own_clock()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Long);
        // Waits until playback is really moving, so that the time spent opening the clip is not
        // measured.
        Assert.True(t.StepUntil(() => player.Frame >= 0 && player.IsPlaying && player.Time > 0));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var startFrame = player.Frame;
        t.StepFor(1.5);
        // Uses the time that really passed, not the 1.5 s asked for. At exactly 1.5 s this is 37.5
        // frames, and an advance of 30 to 40 is accepted; the player may lag further than it may
        // lead.
        var expected = watch.Elapsed.TotalSeconds * 25;

        Assert.InRange(player.Frame - startFrame, expected - 8, expected + 3);
    }

    /// <summary>Marks a case whose file is the first kilobytes of a real clip: a header and no decodable frame.</summary>
    private const string CutClip = "<cut clip>";

    /// <summary>
    /// Each row is a file name or address and the content to write there. Null writes nothing,
    /// which leaves a missing file or an address that is no path.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "garbage.mp4", "not a video at all" },
        { "empty.mp4", "" },
        { "cut.mp4", CutClip },
        { "missing.mp4", null! },
        { "ftp://127.0.0.1/video.mp4", null! },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_source_is_logged_and_raises_only_its_error_event(string name, string? content)
    {
        using var t = new MediaWorld();
        // The random prefix keeps cases apart in the shared folder, while the name stays at the
        // end with its .mp4 extension.
        var address = name.Contains("://", StringComparison.Ordinal) ? name : Path.Combine(clips.Directory, Guid.NewGuid().ToString("N") + name);
        if (content == CutClip)
        {
            File.WriteAllBytes(address, File.ReadAllBytes(clips.Short)[..2048]);
        }
        else if (content is not null)
        {
            File.WriteAllText(address, content);
        }

        // AddPlayer does not step the world, so the handlers below are attached before the next
        // frame runs.
        var player = t.AddPlayer(address);
        var events = 0;
        var errors = new List<(VideoPlayer Source, string Reason)>();
        player.Prepared += _ => events++;
        player.FirstFrameReady += _ => events++;
        player.LoopPointReached += _ => events++;
        player.ErrorReceived += (source, reason) => errors.Add((source, reason));

        Assert.True(t.StepUntil(() => errors.Count > 0, 30));

        // The session is closed with the error, so nothing can follow it.
        var error = Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(name.Contains("://", StringComparison.Ordinal) ? name : Path.GetFileName(address), error.Message);
        Assert.Matches("cannot be played: .+", error.Message);
        var raised = Assert.Single(errors);
        Assert.Same(player, raised.Source);
        // The log entry and the event carry the same text, so a handler can show the reason
        // without reading the log.
        Assert.Equal(error.Message, raised.Reason);
        Assert.Equal(0, events);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        Assert.Empty(player.ChildProcessIds);
    }

    [Fact]
    public void An_error_handler_added_after_play_hears_of_a_source_refused_at_once()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer("ftp://127.0.0.1/refused.mp4", playOnAwake: false);
        // The address is refused during this call, before a handler exists, so the error has to
        // wait for a later step to be heard.
        player.Play();
        string? reason = null;
        player.ErrorReceived += (_, r) => reason = r;
        Assert.True(t.StepUntil(() => reason is not null, 5));
        Assert.Contains("refused.mp4", reason);

        // A new source set before the next update drops the old refusal: the new one plays.
        var second = t.AddPlayer("ftp://127.0.0.1/old.mp4", playOnAwake: false);
        second.Play();
        var heard = 0;
        var ended = false;
        second.ErrorReceived += (_, _) => heard++;
        second.LoopPointReached += _ => ended = true;
        second.Url = clips.Short;
        second.Play();
        // Waiting for the end of the new clip gives the old refusal a whole playback in which to
        // surface.
        Assert.True(t.StepUntil(() => ended, 30));
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_raises_the_end_of_each_pass()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Short);
        player.IsLooping = true;
        var ends = 0;
        var firstFrames = 0;
        player.LoopPointReached += _ => ends++;
        player.FirstFrameReady += _ => firstFrames++;

        Assert.True(t.StepUntil(() => ends == 2));
        // A pass has 60 frames, so a frame from 1 to 29 after the second end can only belong to a
        // third pass.
        Assert.True(t.StepUntil(() => player.Frame is > 0 and < 30));

        Assert.True(player.IsPlaying);
        // The first frame is announced once per playback, not once per pass.
        Assert.Equal(1, firstFrames);
        player.Stop();
        Assert.False(player.IsPlaying);
        // No step lies between Stop and this check: the list must be empty as soon as Stop
        // returns.
        Assert.Empty(player.ChildProcessIds);
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_clock_until_play()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Long);
        Assert.True(t.StepUntil(() => player.Frame >= 5));

        player.Pause();
        // One step runs before the snapshot, so that whatever it still changes does not count as
        // movement during the pause.
        t.World.Step();
        var (frame, time, version) = (player.Frame, player.Time, player.TargetTexture!.Version);
        // The witness plays the same clip for 12 frames, about half a second at 25 fps, in which
        // an unpaused player would have moved on.
        t.StepWhileAWitnessPlays(clips.Long, 12);
        Assert.Equal((frame, time, version), (player.Frame, player.Time, player.TargetTexture.Version));
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(t.StepUntil(() => player.Frame > frame + 5, 10));
        // The clock goes on from the held time, so it may not fall below it.
        Assert.InRange(player.Time, time, time + 5);
    }

    [Fact]
    public void Minimising_the_app_pauses_playback_and_restoring_it_resumes()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Long);
        Assert.True(t.StepUntil(() => player.Frame >= 3));

        var window = (HeadlessBackend)t.World.Backend;
        window.Minimised = true;
        // The player reacts to the window's state during a step, so each change of Minimised needs
        // one before it is checked.
        t.World.Step();
        var frame = player.Frame;

        // Pausing is immediate; that a paused player holds its picture is shown by the pause test.
        Assert.False(player.IsPlaying);
        t.World.Step();
        Assert.Equal(frame, player.Frame);

        window.Minimised = false;
        t.World.Step();
        // Playback resumes without a call to Play.
        Assert.True(player.IsPlaying);
        Assert.True(t.StepUntil(() => player.Frame > frame + 3, 10));
    }

    [Fact]
    public void Prepare_shows_the_first_frame_without_playing()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Long, playOnAwake: false);
        var firstFrames = 0;
        player.FirstFrameReady += _ => firstFrames++;
        t.World.Step();
        player.Prepare();

        Assert.True(t.StepUntil(() => player.IsPrepared));
        t.StepWhileAWitnessPlays(clips.Long, 8);

        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(0, player.Frame);
        Assert.False(player.IsPlaying);
        // The picture is already in the texture, yet preparing alone does not raise
        // FirstFrameReady.
        Assert.Equal(0, firstFrames);
        AssertNear(Color.FromBytes(200, 40, 40), Pixel(player.TargetTexture!, 2, 2));
    }

    [Fact]
    public void A_texture_and_material_set_in_the_scene_receive_the_frames_and_outlive_the_player()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Long, playOnAwake: false);
        // Deliberately the wrong size: the player must resize this very texture to 64 × 48 and not
        // swap in another.
        var texture = new Texture(4, 4);
        var material = new Material();
        player.TargetTexture = texture;
        player.TargetMaterial = material;
        player.Play();

        Assert.True(t.StepUntil(() => player.Frame >= 3));
        SceneObject.Destroy(player.SceneObject);
        t.World.Step();

        Assert.Same(texture, material.MainTexture);
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        AssertNear(Color.FromBytes(200, 40, 40), Pixel(texture, 2, 2));
        // A texture handed to the player stays the caller's to dispose; one the player made itself
        // goes with it, as the decoder test below checks.
        Assert.False(texture.IsDisposed);
    }

    [Fact]
    public void Stopping_destroying_and_disposing_the_world_end_the_decoders()
    {
        // Not a using declaration, because disposing the world is itself a step under test.
        var t = new MediaWorld();
        var stopped = t.AddPlayer(clips.Long);
        var destroyed = t.AddPlayer(clips.Long);
        var left = t.AddPlayer(clips.Long);
        Assert.True(t.StepUntil(() => new[] { stopped, destroyed, left }.All(p => p.Frame >= 0)));
        // ToArray reads the process ids now, while the decoders run. A lazy query would ask again
        // after Stop, find no ids and let the later checks pass on nothing.
        var pids = new[] { stopped, destroyed, left }.Select(p => p.ChildProcessIds).ToArray();
        Assert.All(pids, ids => Assert.All(ids, id => Assert.True(MediaWorld.IsRunning(id))));

        stopped.Stop();
        SceneObject.Destroy(destroyed.SceneObject);
        t.World.Step();
        Assert.All(pids[0].Concat(pids[1]), id => Assert.False(MediaWorld.IsRunning(id)));
        Assert.True(destroyed.TargetTexture!.IsDisposed);
        // The third player's decoders must survive, which shows that stopping and destroying touch
        // only their own player.
        Assert.All(pids[2], id => Assert.True(MediaWorld.IsRunning(id)));

        t.Dispose();
        Assert.All(pids[2], id => Assert.False(MediaWorld.IsRunning(id)));
    }

    [Fact]
    public void A_copy_of_a_playing_player_opens_the_video_for_itself()
    {
        using var t = new MediaWorld();
        var original = t.AddPlayer(clips.Long);
        Assert.True(t.StepUntil(() => original.Frame >= 2));

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<VideoPlayer>()!;
        Assert.True(t.StepUntil(() => copy.Frame >= 2));

        // Sharing a texture or a decoder would let the copy draw over the original, or end it when
        // stopped.
        Assert.NotSame(original.TargetTexture, copy.TargetTexture);
        Assert.Empty(original.ChildProcessIds.Intersect(copy.ChildProcessIds));
        copy.Stop();
        t.World.Step();
        Assert.True(original.IsPlaying);
        Assert.True(t.StepUntil(() => original.Frame >= 10));
    }

    [Fact]
    public void A_clip_name_resolves_against_the_media_directory_and_a_new_name_replaces_the_video()
    {
        using var t = new MediaWorld(mediaDirectory: clips.Directory);
        var player = t.AddPlayer(clips.Long);
        Assert.True(t.StepUntil(() => player.Frame >= 2));
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        // Set during playback: the name replaces the address, so Url becomes null, and the new
        // clip plays without another call to Play.
        player.Clip = Path.GetFileName(clips.Short);

        Assert.Null(player.Url);
        Assert.True(player.IsPlaying);
        Assert.True(t.StepUntil(() => ends == 1));
        // The size tells the clips apart: 160 × 120 is the short one, where the long one is 64 ×
        // 48.
        Assert.Equal((160, 120), (player.Width, player.Height));
    }

    /// <summary>Left edge of the white bar on its row, or -1 when it is not seen.</summary>
    private static int BarStart(Texture texture)
    {
        // Just below two thirds of the height: 120 * 2 / 3 + 1 = row 81 in the short clip.
        var row = (texture.Height * 2 / 3) + 1;
        for (var x = 0; x < texture.Width; x++)
        {
            // Looks at red alone, which is enough here: the background's red is 0x33 = 51, far
            // below 240.
            if (texture.Pixels[((row * texture.Width) + x) * 4] > 240)
            {
                return x;
            }
        }

        return -1;
    }

    private static Color Pixel(Texture texture, int x, int y)
    {
        // Four bytes a pixel, row by row: (4, 4) in a texture 160 wide starts at (4 * 160 + 4) * 4
        // = 2576.
        var i = ((y * texture.Width) + x) * 4;
        return Color.FromBytes(texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Encoding and conversion shift colours a little, so each channel may be off by 0.06,
        // about 15 of 255 levels; alpha must be practically opaque.
        var ok = MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f
            && MathF.Abs(expected.B - actual.B) < 0.06f && actual.A > 0.99f;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }
}
