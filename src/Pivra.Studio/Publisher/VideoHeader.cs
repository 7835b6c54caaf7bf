namespace Pivra.Studio.Publisher;

/// <summary>Tells an MP4 or WebM file by its first bytes, which is what the app's player opens.</summary>
public static class VideoHeader
{
    public static string? Problem(string path)
    {
        Span<byte> head = stackalloc byte[12];
        int read;
        using (var file = File.OpenRead(path))
        {
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        if (read < head.Length)
        {
            return "The video is too short to be one.";
        }

        var mp4 = head[4..8].SequenceEqual("ftyp"u8);
        var webm = head[..4].SequenceEqual(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 });
        return mp4 || webm ? null : "The video must be an MP4 or a WebM file.";
    }
}
