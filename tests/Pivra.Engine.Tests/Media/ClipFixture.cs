using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

/// <summary>Clips generated once for the media tests, in a temp folder removed afterwards.</summary>
public sealed class ClipFixture : IDisposable
{
    public static readonly Color Background = Color.FromBytes(0x33, 0x66, 0xCC);

    public ClipFixture()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("pivra-video-").FullName;
        Short = Path.Combine(Directory, "short clip.mp4");
        VideoSynth.Generate(Short, 160, 120, 2, 30, "Short: 'clip'", Background, withAudio: true);
        Long = Path.Combine(Directory, "long.mp4");
        VideoSynth.Generate(Long, 64, 48, 20, 25, "Long", Color.FromBytes(200, 40, 40), withAudio: false);
    }

    public string Directory { get; }

    /// <summary>160 × 120, 2 s at 30 fps with a tone.</summary>
    public string Short { get; }

    /// <summary>64 × 48, 20 s at 25 fps, silent.</summary>
    public string Long { get; }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);
}
