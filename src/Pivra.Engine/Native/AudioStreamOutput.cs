using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// One 16-bit PCM stream on the process's audio device, fed a buffer at a time from the main thread.
/// The device is opened by the window (or a test), not here.
/// </summary>
internal sealed unsafe class AudioStreamOutput
{
    private AudioStream _stream;

    private AudioStreamOutput(AudioStream stream)
    {
        _stream = stream;
    }

    /// <summary>True while an audio device is open; throws when the native audio library is missing.</summary>
    public static bool DeviceReady => Raylib.IsAudioDeviceReady();

    /// <summary>True when the device has played a buffer and wants the next one.</summary>
    public bool NeedsData => Raylib.IsAudioStreamProcessed(_stream);

    public static AudioStreamOutput Open(int sampleRate, int channels, int bufferFrames)
    {
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        return new AudioStreamOutput(Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels));
    }

    public void Play() => Raylib.PlayAudioStream(_stream);

    public void Pause() => Raylib.PauseAudioStream(_stream);

    public void Resume() => Raylib.ResumeAudioStream(_stream);

    /// <summary>Hands the device one buffer of <paramref name="frames"/> interleaved frames.</summary>
    public void Write(byte[] pcm, int frames)
    {
        fixed (byte* data = pcm)
        {
            Raylib.UpdateAudioStream(_stream, data, frames);
        }
    }

    public void Close()
    {
        // A device closed first (the window went) took its streams with it.
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }

        _stream = default;
    }
}
