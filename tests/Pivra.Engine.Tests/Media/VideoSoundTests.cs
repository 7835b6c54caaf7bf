/*
 * Plays a short clip through a MediaWorld once with an audio device open and once without,
 * stepping frames until the player reports its loop point. The first test points ALSA at a null
 * device by way of a config file, so sound is really fed; the second expects no bytes fed and no
 * warning.
 */
using System.Runtime.InteropServices;
using Pivra.Engine;
using Raylib_cs;

namespace Pivra.Engine.Tests.Media;

[Collection(PlayerCollection.Name)]
public sealed partial class VideoSoundTests(ClipFixture clips) : IClassFixture<ClipFixture>
{
    [Fact]
    public void With_an_audio_device_the_sound_track_is_fed_to_it_and_the_video_plays_to_its_end()
    {
        // ALSA's null device: a real audio device that discards what it plays, present on any machine.
        var config = Path.Combine(clips.Directory, "null-alsa.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA looks the path up when a device is opened, so the file and the variable must be in
        // place before InitAudioDevice.
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", config, 1));
        Raylib.InitAudioDevice();
        try
        {
            Assert.True(Raylib.IsAudioDeviceReady());
            using var t = new MediaWorld();
            var player = t.AddPlayer(clips.Short);
            var ends = 0;
            var fed = 0L;
            var children = 0;
            player.LoopPointReached += _ => ends++;

            // Peaks are kept frame by frame, because the child processes are gone by the time the
            // clip has ended.
            Assert.True(t.StepUntil(() => ends > 0, eachFrame: () =>
            {
                fed = Math.Max(fed, player.AudioBytesFed);
                children = Math.Max(children, player.ChildProcessIds.Length);
            }));

            Assert.Equal(2, children);
            Assert.True(fed > 44100 * 4, $"{fed} bytes of sound fed");
            Assert.InRange(player.Frame, 55, 59);
            Assert.Empty(player.ChildProcessIds);
            Assert.DoesNotContain(t.LogSink.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before the device closes.
            Raylib.CloseAudioDevice();
        }
    }

    [Fact]
    public void Without_an_audio_device_a_video_with_sound_plays_silently()
    {
        using var t = new MediaWorld();
        var player = t.AddPlayer(clips.Short);
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        Assert.True(t.StepUntil(() => ends > 0));

        Assert.Equal(0, player.AudioBytesFed);
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    // The runtime's own environment setter does not reach the C library that ALSA reads.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
