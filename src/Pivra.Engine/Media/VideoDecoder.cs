using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;

namespace Pivra.Engine;

/// <summary>
/// Decodes a video with ffmpeg into raw RGBA frames on a background thread. Frames wait in a short
/// queue for the main thread, which takes the ones that are due; a full queue holds the decoder back, so
/// memory stays bounded however far ahead ffmpeg could run. Pixel buffers circulate through a pool:
/// the main thread hands each frame's buffer to the texture and gives the one it replaced back.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int QueueLength = 4;

    private readonly Channel<DecodedFrame> _frames;
    private readonly ConcurrentQueue<byte[]> _pool = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly MediaProcess _process;
    private readonly Thread _thread;
    private readonly int _frameBytes;
    private long _decoded;
    private volatile bool _finished;
    private volatile string? _failure;

    public VideoDecoder(VideoSource source, VideoProbe probe)
    {
        Width = probe.Width;
        Height = probe.Height;
        _frameBytes = checked(Width * Height * 4);
        _frames = Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(QueueLength)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });

        // A constant output rate makes frame n's presentation time n / rate; the forced size keeps every
        // frame exactly the length the reader expects.
        List<string> arguments =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", .. source.InputArguments(),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-fps_mode", "cfr", "-r", probe.FrameRate.ToString("R", CultureInfo.InvariantCulture),
            "-s", $"{Width}x{Height}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        _process = MediaProcess.Start("ffmpeg", arguments);
        _thread = new Thread(ReadFrames) { IsBackground = true, Name = "video decoder" };
        _thread.Start();
    }

    public int ProcessId => _process.Id;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames read from ffmpeg so far.</summary>
    public long Decoded => Interlocked.Read(ref _decoded);

    /// <summary>True once ffmpeg's output ended (or it failed); queued frames may still wait.</summary>
    public bool IsFinished => _finished;

    /// <summary>ffmpeg's reason when it ended with an error; null on a clean end.</summary>
    public string? Failure => _failure;

    public bool TryPeek(out DecodedFrame frame) => _frames.Reader.TryPeek(out frame);

    public bool TryTake(out DecodedFrame frame) => _frames.Reader.TryRead(out frame);

    /// <summary>Gives a pixel buffer back for reuse; buffers of another size are left to the collector.</summary>
    public void Return(byte[]? pixels)
    {
        if (pixels is not null && pixels.Length == _frameBytes && _pool.Count < QueueLength + 2)
        {
            _pool.Enqueue(pixels);
        }
    }

    private void ReadFrames()
    {
        var token = _cancel.Token;
        var output = _process.StandardOutput;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var buffer = _pool.TryDequeue(out var pooled) ? pooled : new byte[_frameBytes];
                try
                {
                    output.ReadExactly(buffer);
                }
                catch (EndOfStreamException)
                {
                    break;
                }

                var frame = new DecodedFrame(Decoded, buffer);
                Interlocked.Increment(ref _decoded);
                while (!_frames.Writer.TryWrite(frame))
                {
                    if (!_frames.Writer.WaitToWriteAsync(token).AsTask().GetAwaiter().GetResult())
                    {
                        return;
                    }
                }
            }

            if (!token.IsCancellationRequested && _process.TryWaitForExit(TimeSpan.FromSeconds(10), out var exitCode) && exitCode != 0)
            {
                _failure = VideoProbe.LastLine(_process.ErrorText, $"ffmpeg exited with code {exitCode}");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!token.IsCancellationRequested)
            {
                _failure = e.Message;
            }
        }
        finally
        {
            _finished = true;
        }
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _process.Kill();
        _frames.Writer.TryComplete();
        _thread.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _cancel.Dispose();
    }
}
