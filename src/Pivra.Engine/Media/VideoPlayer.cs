namespace Pivra.Engine;

/*
 Plays a video into a texture. The source is `Url` (a path, a "file://" address or an http/https
 address, streamed) or `Clip` (a file name; relative names resolve against the world's media folder).
 ffprobe reads the size, rate and length and ffmpeg decodes to yuv420p, both child processes off the main
 thread; in a window the planes go to the texture as they are and the GPU converts them, headless the
 decoder converts them to RGBA; every frame's Update shows the newest decoded frame whose presentation time the video clock
 has reached. The clock runs on the world's real time from the moment the first frame is shown, holds
 while the decoder has nothing ready (a slow stream), and never waits for the sound, which plays only
 where an audio device is open.

 Events, all raised on the main thread from Update; each is a delegate property, so handlers can be
 added with += or an earlier one replaced with =:
   Prepared          once per opening, when the size is known and the first frame is in TargetTexture.
   FirstFrameReady   once per Play from the stopped state, when the first frame is shown while playing
                     (the video starts showing).
   LoopPointReached  at the end of playback (each pass when IsLooping).
   ErrorReceived     once per opening that cannot be played (no such file, nothing decodable, a decoder
                     that fails part-way), with the reason; playback has stopped. It is raised from the
                     next Update even when the source is refused at once, so handlers added right after
                     Play still hear of it.
 A source that cannot be played is also logged as an error with ffmpeg's reason.
 Stop, disabling, destroying the player and disposing its world end the child processes.
*/
public class VideoPlayer : Behaviour
{
    private string? _url;
    private string? _clip;
    private VideoSession? _session;
    private AudioTrack? _audio;
    private bool _ownsTexture;
    private bool _shownWhilePlaying;
    private bool _pausedByApp;
    private bool _reported;
    private string? _pendingError;
    private long _lastIndex = -1;
    private double _lastRealTime = double.NaN;

    /// <summary>Starts playing at start when a source is set.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    /// <summary>Speed of the video clock (1 = real time).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>
    /// Address of the video: a path, "file://" address or http/https address. Setting it replaces
    /// <see cref="Clip"/>; a playing player goes on with the new video.
    /// </summary>
    public string? Url
    {
        get => _url;
        set => ChangeSource(value, null);
    }

    /// <summary>File name of the video (relative to the folder given to <see cref="MediaEntry.MapMedia"/>); replaces <see cref="Url"/>.</summary>
    public string? Clip
    {
        get => _clip;
        set => ChangeSource(null, value);
    }

    /// <summary>The frames go here; created at the video's size when none is set.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>When set, its main texture is pointed at <see cref="TargetTexture"/> once the video is prepared.</summary>
    public Material? TargetMaterial { get; set; }

    public Action<VideoPlayer>? Prepared { get; set; }

    public Action<VideoPlayer>? FirstFrameReady { get; set; }

    public Action<VideoPlayer>? LoopPointReached { get; set; }

    /// <summary>The source cannot be played; the text is the reason, as logged.</summary>
    public Action<VideoPlayer, string>? ErrorReceived { get; set; }

    /// <summary>The video's shown size in pixels; 0 until known.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames per second of the decoded video; 0 until known.</summary>
    public double FrameRate { get; private set; }

    /// <summary>Length in seconds; 0 until known (or for a stream of unknown length).</summary>
    public double Length { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame in the texture; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Frames shown in the texture since the last opening.</summary>
    public long FramesShown { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPrepared { get; private set; }

    /// <summary>Frames decoded by the current opening's decoder.</summary>
    public long FramesDecoded => _session?.Decoder?.Decoded ?? 0;

    private string? Address => _url ?? _clip;

    /// <summary>Bytes of sound handed to the audio device by the current opening; 0 when silent.</summary>
    internal long AudioBytesFed => _audio?.BytesFed ?? 0;

    /// <summary>Process ids of the current opening's ffmpeg children (tests check they end).</summary>
    internal int[] ChildProcessIds =>
        [.. new[] { _session?.Decoder?.ProcessId, _audio?.ProcessId }.OfType<int>()];

    /// <summary>Opens the source and decodes its first frame without playing.</summary>
    public void Prepare()
    {
        if (_session is not null || IsDestroyed)
        {
            return;
        }

        var media = World.Require().Services.Get<MediaSessions>();
        var source = VideoSource.Resolve(Address ?? "", media.Directory, out var reason);
        if (source is null)
        {
            var message = $"Video \"{Address}\" cannot be played: {reason}";
            Log.Error(message);
            _pendingError = message;
            return;
        }

        _reported = false;
        _lastIndex = -1;
        FramesShown = 0;
        // A window converts the planes on the GPU; headless there is no GPU, so the decoder makes RGBA.
        _session = new VideoSession(source, media, planar: World.Require().Backend is Native.RaylibBackend);
    }

    public void Play()
    {
        if (IsDestroyed)
        {
            return;
        }

        Prepare();
        if (_session is null)
        {
            return;
        }

        IsPlaying = true;
        _lastRealTime = double.NaN;
        if (_shownWhilePlaying)
        {
            _audio?.Resume();
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        _audio?.Pause();
    }

    /// <summary>Ends playback and its child processes; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        IsPlaying = false;
        CloseSession();
        Time = 0;
        Frame = -1;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(Address))
        {
            Play();
        }
    }

    protected internal override void OnEnable()
    {
        // Re-enabled after its first start: play again as at start.
        if (Started && PlayOnAwake && !string.IsNullOrEmpty(Address))
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused && IsPlaying)
        {
            _pausedByApp = true;
            Pause();
        }
        else if (!paused && _pausedByApp)
        {
            _pausedByApp = false;
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        Stop();
        if (_ownsTexture)
        {
            TargetTexture?.Dispose();
        }
    }

    protected internal override void OnCloned()
    {
        // A copy starts unopened: the decoders, the sound and a texture the original made stay with it.
        _session = null;
        _audio = null;
        _pendingError = null;
        if (_ownsTexture)
        {
            TargetTexture = null;
            _ownsTexture = false;
        }

        IsPlaying = false;
        IsPrepared = false;
        _shownWhilePlaying = false;
        _pausedByApp = false;
        Frame = -1;
        Time = 0;
        FramesShown = 0;
        _lastIndex = -1;
        _lastRealTime = double.NaN;
    }

    protected internal override void Update()
    {
        var now = World.Require().Time.RealTime;
        var delta = double.IsNaN(_lastRealTime) ? 0 : Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        if (_pendingError is { } refused)
        {
            _pendingError = null;
            RaiseError(refused);
        }

        if (_session is not { } session)
        {
            return;
        }

        if (session.Failure is { } failure)
        {
            Fail(session, failure);
            return;
        }

        if (session.Probe is { } probe && Width == 0)
        {
            Width = probe.Width;
            Height = probe.Height;
            FrameRate = probe.FrameRate;
            Length = probe.Duration;
        }

        if (session.Decoder is not { } decoder)
        {
            return;
        }

        if (!IsPrepared && !TryPrepare(session, decoder))
        {
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        if (!_shownWhilePlaying)
        {
            // The clock starts with the first frame on screen, so start-up time costs no frames.
            _shownWhilePlaying = true;
            Time = 0;
            _audio?.Play();
            Raise(FirstFrameReady);
        }
        else
        {
            Advance(session, decoder, delta);
        }

        _audio?.Pump();
    }

    private bool TryPrepare(VideoSession session, VideoDecoder decoder)
    {
        if (!decoder.TryTake(out var first))
        {
            if (decoder.IsFinished)
            {
                Fail(session, decoder.Failure ?? "no video frames");
            }

            return false;
        }

        if (TargetTexture is null)
        {
            TargetTexture = new Texture(decoder.Width, decoder.Height) { Name = "Video" };
            _ownsTexture = true;
        }

        Show(decoder, first);
        if (TargetMaterial is { } material)
        {
            material.MainTexture = TargetTexture;
        }

        IsPrepared = true;
        if (session.Probe is { } probe)
        {
            _audio = AudioTrack.TryOpen(session.Source, probe);
        }

        Raise(Prepared);
        return true;
    }

    private void Advance(VideoSession session, VideoDecoder decoder, double delta)
    {
        var rate = FrameRate > 0 ? FrameRate : 30;
        var clock = Time + (delta * Math.Max(0, PlaybackSpeed));
        DecodedFrame? newest = null;
        while (decoder.TryPeek(out var next) && next.Index / rate <= clock)
        {
            decoder.TryTake(out next);
            if (newest is { } dropped)
            {
                decoder.Return(dropped.Pixels);
            }

            newest = next;
        }

        if (newest is { } frame)
        {
            Show(decoder, frame);
        }

        var shownEnds = (_lastIndex + 1) / rate;
        if (!decoder.IsFinished && !decoder.TryPeek(out _))
        {
            // Nothing decoded yet beyond the frame on screen: hold the clock rather than skip ahead.
            clock = Math.Min(clock, shownEnds);
        }

        Time = Length > 0 ? Math.Min(clock, Math.Max(Length, shownEnds)) : clock;
        if (decoder.IsFinished && !decoder.TryPeek(out _) && clock >= shownEnds)
        {
            if (decoder.Failure is { } failure)
            {
                Fail(session, failure);
                return;
            }

            ReachEnd(session);
        }
    }

    private void ReachEnd(VideoSession session)
    {
        if (IsLooping)
        {
            session.Restart();
            _lastIndex = -1;
            Time = 0;
            _audio?.Dispose();
            _audio = session.Probe is { } probe ? AudioTrack.TryOpen(session.Source, probe) : null;
            _audio?.Play();
        }
        else
        {
            IsPlaying = false;
            CloseSession();
        }

        Raise(LoopPointReached);
    }

    private void Show(VideoDecoder decoder, DecodedFrame frame)
    {
        var texture = TargetTexture!;
        var previous = texture.Yuv is { } shown ? shown.Data : texture.Pixels;
        if (decoder.Planar)
        {
            texture.SetYuv(new YuvPlanes(frame.Pixels, decoder.Width, decoder.Height, decoder.Matrix, decoder.FullRange));
        }
        else
        {
            texture.SetPixels(decoder.Width, decoder.Height, frame.Pixels);
        }

        if (!ReferenceEquals(previous, frame.Pixels))
        {
            decoder.Return(previous);
        }

        _lastIndex = frame.Index;
        Frame = frame.Index;
        FramesShown++;
    }

    private void Fail(VideoSession session, string reason)
    {
        string? message = null;
        if (!_reported)
        {
            _reported = true;
            var source = session.Source;

            // ffmpeg repeats the address it was given; the log gets the shown name without tokens.
            message = $"Video \"{source.DisplayName}\" cannot be played: {reason.Replace(source.Input, source.DisplayName, StringComparison.Ordinal)}";
            Log.Error(message);
        }

        IsPlaying = false;
        CloseSession();
        if (message is not null)
        {
            RaiseError(message);
        }
    }

    private void CloseSession()
    {
        _audio?.Dispose();
        _audio = null;
        _session?.Dispose();
        _session = null;
        IsPrepared = false;
        _shownWhilePlaying = false;
    }

    private void ChangeSource(string? url, string? clip)
    {
        if (url == _url && clip == _clip)
        {
            return;
        }

        var wasPlaying = IsPlaying;
        _pendingError = null;
        if (_session is not null)
        {
            Stop();
        }

        _url = string.IsNullOrEmpty(url) ? null : url;
        _clip = string.IsNullOrEmpty(clip) ? null : clip;
        Width = 0;
        Height = 0;
        FrameRate = 0;
        Length = 0;
        if (wasPlaying && Address is not null)
        {
            Play();
        }
    }

    private void RaiseError(string message) =>
        RaiseEach(ErrorReceived, handler => ((Action<VideoPlayer, string>)handler)(this, message));

    private void Raise(Action<VideoPlayer>? handlers) =>
        RaiseEach(handlers, handler => ((Action<VideoPlayer>)handler)(this));

    private static void RaiseEach(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null)
        {
            return;
        }

        // One failing handler must not keep the others from hearing of the event.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
