using Pivra.Engine.Native;

namespace Pivra.Engine;

/// <summary>
/// The sound of a video: a second ffmpeg turns the audio track into 16-bit stereo PCM at 44.1 kHz,
/// a background thread keeps a couple of seconds of it ready, and the main thread feeds the window's
/// audio stream whenever it has played a buffer. Only made where an audio device is open; the video's
/// clock never waits for it.
/// </summary>
internal sealed class AudioTrack : IDisposable
{
    private const int SampleRate = 44100;
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * 2;
    private const int BufferFrames = 4096;
    private const int RingBytes = SampleRate * BytesPerFrame * 2;

    private readonly MediaProcess _process;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _cancel = new();
    private readonly byte[] _ring = new byte[RingBytes];
    private readonly byte[] _chunk = new byte[BufferFrames * BytesPerFrame];
    private readonly object _lock = new();
    private readonly AudioStreamOutput _output;
    private int _start;
    private int _count;
    private bool _ended;
    private bool _playing;
    private bool _disposed;

    private AudioTrack(VideoSource source)
    {
        List<string> arguments =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", .. source.InputArguments(),
            "-map", "0:a:0", "-vn", "-ac", "2", "-ar", "44100", "-f", "s16le", "pipe:1",
        ];
        _process = MediaProcess.Start("ffmpeg", arguments);
        _output = AudioStreamOutput.Open(SampleRate, Channels, BufferFrames);
        _thread = new Thread(ReadSamples) { IsBackground = true, Name = "video audio" };
        _thread.Start();
    }

    public int ProcessId => _process.Id;

    /// <summary>Bytes of PCM handed to the audio stream so far.</summary>
    public long BytesFed { get; private set; }

    /// <summary>The video's sound where an audio device is open; null (silence) otherwise.</summary>
    public static AudioTrack? TryOpen(VideoSource source, VideoProbe probe)
    {
        if (!probe.HasAudio)
        {
            return null;
        }

        try
        {
            return AudioStreamOutput.DeviceReady ? new AudioTrack(source) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No native audio library: the video plays silently.
            return null;
        }
    }

    public void Play()
    {
        if (_playing)
        {
            return;
        }

        _playing = true;
        Pump();
        _output.Play();
    }

    public void Pause()
    {
        _playing = false;
        _output.Pause();
    }

    public void Resume()
    {
        _playing = true;
        _output.Resume();
    }

    /// <summary>Main thread, once a frame: refills every buffer the device has finished with.</summary>
    public void Pump()
    {
        if (!_playing || _disposed)
        {
            return;
        }

        var guard = 0;
        while (_output.NeedsData && guard++ < 4)
        {
            var got = Take(_chunk);
            if (got == 0 && Volatile.Read(ref _ended))
            {
                return;
            }

            BytesFed += got;
            Array.Clear(_chunk, got, _chunk.Length - got);
            _output.Write(_chunk, BufferFrames);
        }
    }

    private int Take(byte[] destination)
    {
        lock (_lock)
        {
            var n = Math.Min(destination.Length, _count);
            n -= n % BytesPerFrame;
            for (var i = 0; i < n; i++)
            {
                destination[i] = _ring[(_start + i) % RingBytes];
            }

            _start = (_start + n) % RingBytes;
            _count -= n;
            Monitor.PulseAll(_lock);
            return n;
        }
    }

    private void ReadSamples()
    {
        var token = _cancel.Token;
        var buffer = new byte[16384];
        try
        {
            var output = _process.StandardOutput;
            while (!token.IsCancellationRequested)
            {
                var read = output.Read(buffer);
                if (read <= 0)
                {
                    break;
                }

                var offset = 0;
                while (offset < read && !token.IsCancellationRequested)
                {
                    lock (_lock)
                    {
                        while (_count == RingBytes && !token.IsCancellationRequested)
                        {
                            Monitor.Wait(_lock, 100);
                        }

                        var free = RingBytes - _count;
                        var n = Math.Min(free, read - offset);
                        for (var i = 0; i < n; i++)
                        {
                            _ring[(_start + _count + i) % RingBytes] = buffer[offset + i];
                        }

                        _count += n;
                        offset += n;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process was stopped with the player.
        }
        finally
        {
            Volatile.Write(ref _ended, true);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _cancel.Cancel();
        _process.Kill();
        lock (_lock)
        {
            Monitor.PulseAll(_lock);
        }

        _thread.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _output.Close();
        _cancel.Dispose();
    }
}
