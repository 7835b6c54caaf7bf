using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;

namespace Pivra.Engine;

/// <summary>
/// Decodes a video with ffmpeg on background threads: one reads ffmpeg's planar yuv420p frames from its
/// stdout with ReadExactly and, when <see cref="Planar"/>, queues them as they are (a window converts them
/// on the GPU); otherwise a second thread turns them into RGBA first (the headless backend). Frames wait in
/// a short queue for the main thread, which takes the ones that are due; a full queue holds the decoder
/// back, so memory stays bounded however far ahead ffmpeg could run. Pixel buffers circulate through
/// pools: the main thread hands each frame's buffer to the texture and gives the one it replaced back.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    // Frames waiting for the main thread: a slow frame there (a software GL drawing a large window) must not
    // hold ffmpeg back, so the queue holds up to QueueBytes of frames, at least MinQueue and at most MaxQueue.
    private const int MinQueue = 4;
    private const int MaxQueue = 32;
    private const int QueueBytes = 32 << 20;

    // The system's usual ceiling for an unprivileged pipe (/proc/sys/fs/pipe-max-size).
    private const int PipeBytes = 1 << 20;

    private readonly Channel<DecodedFrame> _frames;
    private readonly Channel<byte[]> _planar;
    private readonly ConcurrentQueue<byte[]> _pool = new();
    private readonly ConcurrentQueue<byte[]> _planarPool = new();
    private readonly YuvConverter _converter;
    private readonly Thread? _convertThread;
    private readonly CancellationTokenSource _cancel = new();
    private readonly MediaProcess _process;
    private readonly Thread _thread;
    private readonly int _frameBytes;
    private readonly int _queueLength;
    private long _decoded;
    private volatile bool _finished;
    private volatile string? _failure;

    public VideoDecoder(VideoSource source, VideoProbe probe, bool planar)
    {
        Width = probe.Width;
        Height = probe.Height;
        Planar = planar;
        Matrix = probe.Matrix;
        FullRange = probe.FullRange;
        _converter = new YuvConverter(Width, Height, probe.Matrix, probe.FullRange);
        _frameBytes = planar ? _converter.FrameBytes : checked(Width * Height * 4);
        _queueLength = Math.Clamp(QueueBytes / _frameBytes, MinQueue, MaxQueue);
        _frames = Channel.CreateBounded<DecodedFrame>(Options(_queueLength));
        _planar = Channel.CreateBounded<byte[]>(Options(MinQueue));

        // A constant output rate makes frame n's presentation time n / rate; the forced size keeps every
        // frame exactly the length the reader expects.
        List<string> arguments =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", .. source.InputArguments(),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-fps_mode", "cfr", "-r", probe.FrameRate.ToString("R", CultureInfo.InvariantCulture),
            "-s", $"{Width}x{Height}", "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1",
        ];
        _process = MediaProcess.Start("ffmpeg", arguments);
        PipeCapacity.TryWiden(_process.StandardOutput, PipeBytes);
        _thread = new Thread(ReadFrames) { IsBackground = true, Name = "video decoder" };
        _convertThread = planar ? null : new Thread(ConvertFrames) { IsBackground = true, Name = "video converter" };
        _thread.Start();
        _convertThread?.Start();
    }

    private static BoundedChannelOptions Options(int length) => new(length)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    };

    public int ProcessId => _process.Id;

    public int Width { get; }

    public int Height { get; }

    /// <summary>True when frames carry the yuv420p planes rather than RGBA.</summary>
    public bool Planar { get; }

    public YuvMatrix Matrix { get; }

    public bool FullRange { get; }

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
        if (pixels is not null && pixels.Length == _frameBytes && _pool.Count < _queueLength + 2)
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
                var pool = Planar ? _pool : _planarPool;
                var buffer = pool.TryDequeue(out var pooled) ? pooled : new byte[_converter.FrameBytes];
                try
                {
                    output.ReadExactly(buffer);
                }
                catch (EndOfStreamException)
                {
                    break;
                }

                if (Planar)
                {
                    var frame = new DecodedFrame(Decoded, buffer);
                    Interlocked.Increment(ref _decoded);
                    if (!Write(_frames.Writer, frame, token))
                    {
                        return;
                    }
                }
                else if (!Write(_planar.Writer, buffer, token))
                {
                    return;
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
            _planar.Writer.TryComplete();
            if (Planar)
            {
                _finished = true;
            }
        }
    }

    private void ConvertFrames()
    {
        var token = _cancel.Token;
        try
        {
            while (_planar.Reader.WaitToReadAsync(token).AsTask().GetAwaiter().GetResult())
            {
                while (_planar.Reader.TryRead(out var planar))
                {
                    var rgba = _pool.TryDequeue(out var pooled) ? pooled : new byte[_frameBytes];
                    _converter.Convert(planar, rgba);
                    _planarPool.Enqueue(planar);
                    var frame = new DecodedFrame(Decoded, rgba);
                    Interlocked.Increment(ref _decoded);
                    if (!Write(_frames.Writer, frame, token))
                    {
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _finished = true;
        }
    }

    private static bool Write<T>(ChannelWriter<T> writer, T item, CancellationToken token)
    {
        while (!writer.TryWrite(item))
        {
            if (!writer.WaitToWriteAsync(token).AsTask().GetAwaiter().GetResult())
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _process.Kill();
        _frames.Writer.TryComplete();
        _planar.Writer.TryComplete();
        _thread.Join(TimeSpan.FromSeconds(5));
        _convertThread?.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _cancel.Dispose();
    }
}
